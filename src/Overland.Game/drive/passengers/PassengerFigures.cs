/*
 * Builds the people of the game from coloured boxes and keeps their limbs moving. Register files a
 * builder under each figure's path, and Templates loads the figures back. Building draws a Look
 * from the index, sets up eleven bones, adds boxes around the bone each belongs to, and puts
 * renderer, animator, FigureSkin and Passenger on one root. Passenger then sets the animator's
 * bools, the animator turns the bones, and FigureSkin notes the new pose in LateUpdate and works
 * out the vertices when the mesh is read. Bone names, bone numbers and clip paths have to agree
 * across these steps.
 */
using Overland.Engine.Animation;

namespace Overland;

/// <summary>
/// The passenger figures under "Passengers/Figure00"...: low-poly people built in code, each of its
/// own build, skin, hair and clothes, with a skeleton of named limbs that the animator poses
/// ("Idle", "Walk" with root motion, "Sit", driven by the bools "walking" and "sitting") and a
/// single skinned mesh, so a figure draws in one call.
/// </summary>
public static class PassengerFigures
{
    public const string Folder = "Passengers/";
    public const int Count = 16;
    /// <summary>Metres per second of the walk at scale 1.</summary>
    public const float WalkSpeed = 1.45f;

    /// <summary>
    /// Look.For picks from these palettes by position, and BuildOfficer takes Skins[1], Hairs[0]
    /// and Shoes[0] directly, so reordering or lengthening an array changes how existing figures
    /// look.
    /// </summary>
    static readonly Color[] Skins = { Color.Hex("#F1D3B8"), Color.Hex("#E3B48F"), Color.Hex("#C98F65"), Color.Hex("#A8724A"), Color.Hex("#7C4E31"), Color.Hex("#F5DCC4") };
    /// <summary>
    /// Look.For also forces the grey at index 5 on certain figures, so that entry has to keep its
    /// place.
    /// </summary>
    static readonly Color[] Hairs = { Color.Hex("#1E1A17"), Color.Hex("#3B2A1E"), Color.Hex("#6B4A2B"), Color.Hex("#A9783F"), Color.Hex("#D9C08A"), Color.Hex("#9A9A9A") };
    static readonly Color[] Tops = { Color.Hex("#C8452F"), Color.Hex("#2A9D8F"), Color.Hex("#E9C46A"), Color.Hex("#1F3A5F"), Color.Hex("#6A4C93"), Color.Hex("#F4F1EA"), Color.Hex("#3C6E47"), Color.Hex("#D96C8A"), Color.Hex("#4A90C2"), Color.Hex("#8C5A3C") };
    /// <summary>
    /// Jacket colours are picked from this palette too.
    /// </summary>
    static readonly Color[] Bottoms = { Color.Hex("#2B3340"), Color.Hex("#3D4F6B"), Color.Hex("#5B4636"), Color.Hex("#1C1C1C"), Color.Hex("#7A7F86"), Color.Hex("#C2B59B") };
    static readonly Color[] Shoes = { Color.Hex("#1A1A1A"), Color.Hex("#5A3B25"), Color.Hex("#E8E8E8"), Color.Hex("#7A1F1F") };
    static readonly Color[] Bags = { Color.Hex("#2F2F33"), Color.Hex("#8E3B2E"), Color.Hex("#3F6E8C"), Color.Hex("#C9A227") };

    /// <summary>
    /// Built on first use by Controller, and built again if the cached one has been destroyed.
    /// </summary>
    static AnimatorController? controller;

    /// <summary>
    /// Two digits in the invariant culture, so Path(3) is "Passengers/Figure03" under any system
    /// language.
    /// </summary>
    public static string Path(int index) => Folder + "Figure" + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public static void Register()
    {
        for (int i = 0; i < Count; i++)
        {
            // The lambda needs its own copy: a for loop has one shared i, and a builder that ran
            // after the loop would see 16 instead of its figure's index.
            int k = i;
            Resources.RegisterTemplate(Path(k), () => Build(k));
        }
    }

    /// <summary>Every figure template, in order.</summary>
    public static List<GameObject> Templates()
    {
        var list = new List<GameObject>(Count);
        for (int i = 0; i < Count; i++)
        {
            var t = Resources.Load<GameObject>(Path(i));
            // A path that loads nothing is skipped, so the list can be shorter than Count and a
            // position in it need not be the figure's index.
            if (t != null) list.Add(t);
        }
        return list;
    }

    /// <summary>The states and transitions every figure's animator shares.</summary>
    public static AnimatorController Controller => controller is { IsDestroyed: false } ? controller : controller = BuildController();

    /// <summary>
    /// The state and bool names are the ones Passenger uses. Passenger clears one bool before it
    /// sets the other, so "sitting" and "walking" are not both true at once, and the way back to
    /// Idle is the current state's own bool going false.
    /// </summary>
    static AnimatorController BuildController()
    {
        var c = new AnimatorController("Passenger");
        c.AddState("Idle", IdleClip());
        c.AddState("Walk", WalkClip());
        c.AddState("Sit", SitClip());
        c.AddTransition("", "Sit", "sitting", true);
        c.AddTransition("", "Walk", "walking", true);
        c.AddTransition("Walk", "Idle", "walking", false);
        c.AddTransition("Sit", "Idle", "sitting", false);
        return c;
    }

    /// <summary>
    /// Curve paths spell out the bone names given in Build, so renaming a bone there means renaming
    /// it here. First and last keys are equal, which keeps the loop from jumping. The head turns at
    /// 1.1 and 2.2 s while the torso turns at 1.6 s, so they do not move in step.
    /// </summary>
    static AnimationClip IdleClip()
    {
        var clip = new AnimationClip { Name = "Idle", Length = 3.2f, Loop = true };
        clip.Curve("Hips/Torso", AnimatedProperty.LocalEuler).Key(0, new Vector3(0, 0, 0)).Key(1.6f, new Vector3(2.5f, 3f, 0)).Key(3.2f, new Vector3(0, 0, 0));
        clip.Curve("Hips/Torso/Head", AnimatedProperty.LocalEuler).Key(0, Vector3.Zero).Key(1.1f, new Vector3(-3, -8, 0)).Key(2.2f, new Vector3(2, 6, 0)).Key(3.2f, Vector3.Zero);
        clip.Curve("Hips/Torso/ArmL", AnimatedProperty.LocalEuler).Key(0, new Vector3(0, 0, -4)).Key(1.6f, new Vector3(3, 0, -6)).Key(3.2f, new Vector3(0, 0, -4));
        clip.Curve("Hips/Torso/ArmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(0, 0, 4)).Key(1.6f, new Vector3(3, 0, 6)).Key(3.2f, new Vector3(0, 0, 4));
        return clip;
    }

    /// <summary>
    /// One cycle carries the figure 1.45 m, as RootSpeed is metres per second and the clip lasts
    /// one second. Changing the length or the speed alone makes the feet slide.
    /// </summary>
    static AnimationClip WalkClip()
    {
        // one stride per leg a second; swings about x, the knee bends on the way forward
        const float len = 1.0f;
        var clip = new AnimationClip { Name = "Walk", Length = len, Loop = true, RootSpeed = WalkSpeed };
        // Negative x swings a leg forward. The legs run half a cycle apart: at 0 s the left is at
        // -26 and the right at 24, and at 0.5 s they have changed places.
        clip.Curve("Hips/LegL", AnimatedProperty.LocalEuler).Key(0, new Vector3(-26, 0, 0)).Key(0.5f, new Vector3(24, 0, 0)).Key(len, new Vector3(-26, 0, 0));
        clip.Curve("Hips/LegR", AnimatedProperty.LocalEuler).Key(0, new Vector3(24, 0, 0)).Key(0.5f, new Vector3(-26, 0, 0)).Key(len, new Vector3(24, 0, 0));
        // The left leg comes forward between 0.5 and 1 s, so its knee bends most, 48 degrees, at
        // 0.75 s. The right knee does the same at 0.25 s.
        clip.Curve("Hips/LegL/ShinL", AnimatedProperty.LocalEuler).Key(0, new Vector3(10, 0, 0)).Key(0.25f, new Vector3(4, 0, 0)).Key(0.5f, new Vector3(8, 0, 0)).Key(0.75f, new Vector3(48, 0, 0)).Key(len, new Vector3(10, 0, 0));
        clip.Curve("Hips/LegR/ShinR", AnimatedProperty.LocalEuler).Key(0, new Vector3(8, 0, 0)).Key(0.25f, new Vector3(48, 0, 0)).Key(0.5f, new Vector3(10, 0, 0)).Key(0.75f, new Vector3(4, 0, 0)).Key(len, new Vector3(8, 0, 0));
        // Each arm swings against the leg on its own side: the left arm is back at 22 while the
        // left leg is forward at -26.
        clip.Curve("Hips/Torso/ArmL", AnimatedProperty.LocalEuler).Key(0, new Vector3(22, 0, -4)).Key(0.5f, new Vector3(-22, 0, -4)).Key(len, new Vector3(22, 0, -4));
        clip.Curve("Hips/Torso/ArmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(-22, 0, 4)).Key(0.5f, new Vector3(22, 0, 4)).Key(len, new Vector3(-22, 0, 4));
        clip.Curve("Hips/Torso/ArmL/ForearmL", AnimatedProperty.LocalEuler).Key(0, new Vector3(-12, 0, 0)).Key(0.5f, new Vector3(-28, 0, 0)).Key(len, new Vector3(-12, 0, 0));
        clip.Curve("Hips/Torso/ArmR/ForearmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(-28, 0, 0)).Key(0.5f, new Vector3(-12, 0, 0)).Key(len, new Vector3(-28, 0, 0));
        // The hips bob twice per cycle, lowest when the legs are furthest apart (0 and 0.5 s) and
        // highest as they pass. The keys are offsets from the rest position, not heights above the
        // ground.
        clip.Curve("Hips", AnimatedProperty.LocalPosition).Key(0, new Vector3(0, -0.02f, 0)).Key(0.25f, new Vector3(0, 0.025f, 0)).Key(0.5f, new Vector3(0, -0.02f, 0)).Key(0.75f, new Vector3(0, 0.025f, 0)).Key(len, new Vector3(0, -0.02f, 0));
        clip.Curve("Hips/Torso", AnimatedProperty.LocalEuler).Key(0, new Vector3(4, 4, 0)).Key(0.5f, new Vector3(4, -4, 0)).Key(len, new Vector3(4, 4, 0));
        return clip;
    }

    /// <summary>
    /// With a single key per curve the pose stands still, so FigureSkin finds nothing to rewrite
    /// once the figure has settled.
    /// </summary>
    static AnimationClip SitClip()
    {
        // thighs forward, shins down, hands on the knees, the body lowered onto the seat
        var clip = new AnimationClip { Name = "Sit", Length = 1f, Loop = true };
        // Lowers the hips from 0.95 to 0.53 m. The thigh at -88 and the shin at 86 nearly cancel,
        // leaving the shin upright with the sole about 2 cm above the figure's ground level.
        clip.Curve("Hips", AnimatedProperty.LocalPosition).Key(0, new Vector3(0, -0.42f, -0.05f));
        clip.Curve("Hips/LegL", AnimatedProperty.LocalEuler).Key(0, new Vector3(-88, 0, -3));
        clip.Curve("Hips/LegR", AnimatedProperty.LocalEuler).Key(0, new Vector3(-88, 0, 3));
        clip.Curve("Hips/LegL/ShinL", AnimatedProperty.LocalEuler).Key(0, new Vector3(86, 0, 0));
        clip.Curve("Hips/LegR/ShinR", AnimatedProperty.LocalEuler).Key(0, new Vector3(86, 0, 0));
        clip.Curve("Hips/Torso/ArmL", AnimatedProperty.LocalEuler).Key(0, new Vector3(-35, 0, -4));
        clip.Curve("Hips/Torso/ArmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(-35, 0, 4));
        clip.Curve("Hips/Torso/ArmL/ForearmL", AnimatedProperty.LocalEuler).Key(0, new Vector3(-30, 0, 0));
        clip.Curve("Hips/Torso/ArmR/ForearmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(-30, 0, 0));
        return clip;
    }

    /// <summary>
    /// Kept apart from the passengers' controller because the officer has other states; cached and
    /// rebuilt in the same way.
    /// </summary>
    static AnimatorController? officerController;

    /// <summary>The weigh bridge officer's states: "Idle", "Waving" (stop!) and "Patting" (move on).</summary>
    public static AnimatorController OfficerController => officerController is { IsDestroyed: false } ? officerController : officerController = BuildOfficerController();

    /// <summary>
    /// No transitions or bools are added here, so setting "walking" or "sitting" has no state to
    /// lead to; a change of state has to be asked for by name.
    /// </summary>
    static AnimatorController BuildOfficerController()
    {
        var c = new AnimatorController("Officer");
        c.AddState("Idle", IdleClip());
        var wave = new AnimationClip { Name = "Waving", Length = 0.9f, Loop = true };
        // Turning about z lifts the right arm sideways: 0 hangs down, 90 points outward, and 120
        // to 150 is above the shoulder. The forearm swings the other way over the same keys.
        wave.Curve("Hips/Torso/ArmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(0, 0, 150)).Key(0.45f, new Vector3(0, 0, 120)).Key(0.9f, new Vector3(0, 0, 150));
        wave.Curve("Hips/Torso/ArmR/ForearmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(0, 0, 20)).Key(0.45f, new Vector3(0, 0, -25)).Key(0.9f, new Vector3(0, 0, 20));
        c.AddState("Waving", wave);
        var pat = new AnimationClip { Name = "Patting", Length = 1.2f, Loop = true };
        pat.Curve("Hips/Torso/ArmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(-70, 0, 10)).Key(0.6f, new Vector3(-70, 40, 10)).Key(1.2f, new Vector3(-70, 0, 10));
        pat.Curve("Hips/Torso/ArmR/ForearmR", AnimatedProperty.LocalEuler).Key(0, new Vector3(-20, 0, 0)).Key(0.6f, new Vector3(-50, 0, 0)).Key(1.2f, new Vector3(-20, 0, 0));
        c.AddState("Patting", pat);
        return c;
    }

    /// <summary>A traffic officer in uniform and cap, with the officer's animator.</summary>
    public static GameObject BuildOfficer()
    {
        // There is no backpack, so the bag colour shows on the cap, which Build paints with it.
        var look = new Look
        {
            gender = Passenger.Gender.Male, height = 1.02f, width = 1.05f,
            skin = Skins[1], hair = Hairs[0], top = Color.Hex("#1F3A5F"), bottom = Color.Hex("#1B2433"), shoes = Shoes[0], bag = Color.Hex("#14213A"),
            jacket = true, jacketColor = Color.Hex("#1F3A5F"), hat = true,
        };
        // Index -1 leaves the name empty. Build also adds the passengers' controller, component
        // and tag, which the next lines replace or remove.
        var go = Build(look, "Officer", -1);
        var anim = go.GetComponent<Animator>()!;
        anim.Controller = OfficerController;
        var p = go.GetComponent<Passenger>();
        // Destroyed at once rather than later, so the returned officer has no Passenger that could
        // walk him off or set his animator's bools.
        if (p != null) DestroyImmediateComponent(p);
        // PassengerAnimation reacts to the tag "Passenger"; without it the officer is not posed or
        // moved by its trigger.
        go.Tag = "Untagged";
        return go;
    }

    static void DestroyImmediateComponent(Component c) => EngineObject.DestroyImmediate(c);

    /// <summary>The look of one figure, drawn from its index so every run shows the same people.</summary>
    public sealed class Look
    {
        public Passenger.Gender gender;
        /// <summary>
        /// Height scales the whole figure; width further scales it from side to side.
        /// </summary>
        public float height = 1f, width = 1f;
        public Color skin, hair, top, bottom, shoes, bag;
        public bool longHair, skirt, jacket, backpack, hat, glasses;
        public Color jacketColor;

        public static Look For(int index)
        {
            // A fixed seed per index (7919 for figure 0, 15838 for figure 1) repeats the same
            // draws. The look depends on the order of the calls below: a draw added or moved
            // changes what comes after it.
            var r = new Random(7919 * (index + 1));
            T Pick<T>(T[] a) => a[r.Next(a.Length)];
            var l = new Look
            {
                gender = index % 2 == 0 ? Passenger.Gender.Male : Passenger.Gender.Female,
                height = 0.88f + (float)r.NextDouble() * 0.2f,
                width = 0.9f + (float)r.NextDouble() * 0.28f,
                skin = Pick(Skins), hair = Pick(Hairs), top = Pick(Tops), bottom = Pick(Bottoms), shoes = Pick(Shoes), bag = Pick(Bags),
            };
            bool female = l.gender == Passenger.Gender.Female;
            // The drawn range of 0.88 to 1.08 becomes about 0.84 to 1.03 for women.
            if (female) l.height *= 0.95f;
            l.longHair = female ? r.NextDouble() < 0.75 : r.NextDouble() < 0.1;
            // For a man && stops before the draw, so his later draws come one place earlier in the
            // sequence than a woman's. The hat below skips its draw in the same way when the hair
            // is long.
            l.skirt = female && r.NextDouble() < 0.45;
            l.jacket = r.NextDouble() < 0.35;
            l.jacketColor = Pick(Bottoms);
            l.backpack = r.NextDouble() < 0.4;
            l.hat = !l.longHair && r.NextDouble() < 0.25;
            l.glasses = r.NextDouble() < 0.3;
            // Figures 5 and 12 become grey and a little shorter. This comes after the draws, so it
            // shifts none of them. Figure 5 is a woman, so both factors apply: 0.95 * 0.96 = 0.912
            // of the drawn height.
            if (index % 7 == 5) { l.hair = Hairs[5]; l.height *= 0.96f; }
            return l;
        }
    }

    /// <summary>Builds figure <paramref name="index"/>: its skeleton, its mesh, its animator and its passenger component.</summary>
    public static GameObject Build(int index) => Build(Look.For(index), "Passenger" + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture), index);

    static GameObject Build(Look look, string name, int index)
    {
        var root = new GameObject(name) { Tag = "Passenger" };
        // Width multiplies height on x: width 1.1 and height 0.9 give a scale of (0.99, 0.9, 0.9).
        root.Transform.LocalScale = new Vector3(look.width * look.height, look.height, look.height);

        // the skeleton: hips at 0.95 m, torso and head above, arms from the shoulders, legs from the hips
        var hips = Bone("Hips", root.Transform, new Vector3(0, 0.95f, 0));
        var torso = Bone("Torso", hips, new Vector3(0, 0.04f, 0));
        var head = Bone("Head", torso, new Vector3(0, 0.6f, 0));
        var armL = Bone("ArmL", torso, new Vector3(-0.25f, 0.53f, 0));
        var foreL = Bone("ForearmL", armL, new Vector3(0, -0.29f, 0));
        var armR = Bone("ArmR", torso, new Vector3(0.25f, 0.53f, 0));
        var foreR = Bone("ForearmR", armR, new Vector3(0, -0.29f, 0));
        var legL = Bone("LegL", hips, new Vector3(-0.1f, 0, 0));
        var shinL = Bone("ShinL", legL, new Vector3(0, -0.46f, 0));
        var legR = Bone("LegR", hips, new Vector3(0.1f, 0, 0));
        var shinR = Bone("ShinR", legR, new Vector3(0, -0.46f, 0));
        // A bone's place in this array is the number handed to Part, Arm and Leg below, so the two
        // must change together. Parents stand before their children, which lets Fill reuse the
        // parent's finished matrix.
        var bones = new[] { hips, torso, head, armL, foreL, armR, foreR, legL, shinL, legR, shinR };

        var mb = new MeshBuilder();
        var ranges = new List<(int bone, int from, int to)>();
        // Notes which vertices a build step added by reading the count before and after it. Boxes
        // are placed relative to their bone's origin, not the figure's, so the raw mesh has its
        // parts piled up until FigureSkin spreads them out. A box added outside Part would count
        // as bone 0, the hips.
        void Part(int bone, Action build)
        {
            int from = mb.VertexCount;
            build();
            ranges.Add((bone, from, mb.VertexCount));
        }
        // Under a jacket the top's own colour remains only as the strip down the chest.
        var top = look.jacket ? look.jacketColor : look.top;
        var sleeve = look.jacket ? look.jacketColor : look.top;
        bool female = look.gender == Passenger.Gender.Female;
        Part(0, () =>
        {
            // pelvis, and a skirt that hangs from it
            mb.Box(new Vector3(0, -0.02f, 0), new Vector3(0.34f, 0.16f, 0.2f), look.bottom);
            // Hangs from the hips rather than a thigh, so it does not swing with either leg.
            if (look.skirt) mb.Box(new Vector3(0, -0.2f, 0.005f), new Vector3(0.4f, 0.34f, 0.26f), look.bottom, look.bottom, look.bottom);
        });
        Part(1, () =>
        {
            float shoulder = female ? 0.36f : 0.42f;
            mb.Box(new Vector3(0, 0.16f, 0), new Vector3(0.34f, 0.3f, 0.2f), top);
            mb.Box(new Vector3(0, 0.42f, 0), new Vector3(shoulder, 0.24f, 0.22f), top);
            // The strip's front face lies at z 0.113, 3 mm ahead of the chest at 0.11; any further
            // back and the chest would hide it.
            if (look.jacket) mb.Box(new Vector3(0, 0.3f, 0.108f), new Vector3(0.12f, 0.46f, 0.01f), look.top);
            mb.Box(new Vector3(0, 0.57f, 0), new Vector3(0.1f, 0.07f, 0.1f), look.skin);
            if (look.backpack)
            {
                mb.Box(new Vector3(0, 0.3f, -0.17f), new Vector3(0.3f, 0.36f, 0.14f), look.bag);
                mb.Box(new Vector3(0, 0.4f, -0.245f), new Vector3(0.22f, 0.14f, 0.02f), Shade(look.bag, 0.8f));
            }
        });
        Part(2, () =>
        {
            mb.Box(new Vector3(0, 0.12f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f), look.skin);
            // hair: a cap over the top and back, long hair down the back
            mb.Box(new Vector3(0, 0.255f, -0.005f), new Vector3(0.22f, 0.06f, 0.24f), look.hair);
            mb.Box(new Vector3(0, 0.16f, -0.1f), new Vector3(0.22f, 0.18f, 0.05f), look.hair);
            if (look.longHair) mb.Box(new Vector3(0, 0.02f, -0.115f), new Vector3(0.23f, 0.3f, 0.05f), look.hair);
            if (look.hat)
            {
                mb.Box(new Vector3(0, 0.3f, 0), new Vector3(0.24f, 0.08f, 0.26f), look.bag);
                mb.Box(new Vector3(0, 0.27f, 0.14f), new Vector3(0.22f, 0.02f, 0.1f), look.bag);
            }
            // eyes, or glasses
            var eye = look.glasses ? Color.Hex("#222222") : Color.Hex("#2B2420");
            // The face ends at z 0.12 and this box at 0.1235, so it shows. Glasses are wider eye
            // boxes, from 0.015 to 0.085 on each side, which leaves a 3 cm bridge.
            mb.Box(new Vector3(-0.05f, 0.14f, 0.121f), new Vector3(look.glasses ? 0.07f : 0.03f, 0.03f, 0.005f), eye);
            mb.Box(new Vector3(0.05f, 0.14f, 0.121f), new Vector3(look.glasses ? 0.07f : 0.03f, 0.03f, 0.005f), eye);
        });
        // Side is -1 for the left and 1 for the right and shifts the boxes 2 cm outward. Without a
        // jacket the forearm is bare, as in short sleeves.
        void Arm(int upper, int lower, float side)
        {
            Part(upper, () => mb.Box(new Vector3(side * 0.02f, -0.14f, 0), new Vector3(0.1f, 0.3f, 0.11f), sleeve));
            Part(lower, () =>
            {
                mb.Box(new Vector3(side * 0.02f, -0.12f, 0), new Vector3(0.09f, 0.25f, 0.1f), look.jacket ? sleeve : look.skin);
                mb.Box(new Vector3(side * 0.02f, -0.28f, 0.01f), new Vector3(0.08f, 0.09f, 0.09f), look.skin);
            });
        }
        Arm(3, 4, -1);
        Arm(5, 6, 1);
        void Leg(int upper, int lower)
        {
            // A skirt leaves the legs bare; otherwise they take the trousers' colour.
            var thigh = look.skirt ? look.skin : look.bottom;
            Part(upper, () => mb.Box(new Vector3(0, -0.22f, 0), new Vector3(0.15f, 0.46f, 0.17f), thigh));
            Part(lower, () =>
            {
                mb.Box(new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.42f, 0.14f), look.skirt ? look.skin : look.bottom);
                mb.Box(new Vector3(0, -0.45f, 0.04f), new Vector3(0.13f, 0.09f, 0.26f), look.shoes);
            });
        }
        Leg(7, 8);
        Leg(9, 10);

        var mesh = mb.Build(name);
        // The ranges were counted in the builder, so the finished mesh has to keep the vertices in
        // the order they were added.
        var boneOf = new byte[mesh.VertexCount];
        foreach (var (bone, from, to) in ranges)
            for (int i = from; i < to; i++) boneOf[i] = (byte)bone;
        var model = new FigureModel(mesh, boneOf);

        root.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = SceneKit.VertexLit; r.Shadow = ShadowMode.Blob; });
        // Root motion starts off; Passenger turns it on when the figure walks.
        var animator = root.AddComponent<Animator>(a => { a.Controller = Controller; a.ApplyRootMotion = false; });
        root.AddComponent<FigureSkin>(s => { s.model = model; s.bones = bones; });
        // The modulo wraps indices past the list, so figure 16 would share its name with figure 0.
        root.AddComponent<Passenger>(p => { p.gender = look.gender; p.animator = animator; p.nameSurname = index >= 0 ? Names[index % Names.Length] : ""; });
        return root;
    }

    /// <summary>
    /// Scales red, green and blue and makes the result opaque, whatever the alpha of c.
    /// </summary>
    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>
    /// Sets no rotation, so limbs hang straight at rest and the clips' angles count from there.
    /// </summary>
    static Transform Bone(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    /// <summary>
    /// As many names as Count, so no two of the registered figures share one.
    /// </summary>
    static readonly string[] Names =
    {
        "Li Wei", "Wang Fang", "Zhang Min", "Liu Yang", "Chen Jie", "Yang Lin", "Zhao Lei", "Huang Mei",
        "Zhou Tao", "Wu Xia", "Xu Qiang", "Sun Li", "Ma Jun", "Zhu Hong", "Hu Bin", "Guo Ying",
    };
}

/// <summary>The shared data of a figure model: its rest mesh in bone space and the bone of each vertex.</summary>
public sealed class FigureModel : EngineObject
{
    public readonly Vector3[] vertices;
    public readonly Vector3[] normals;
    public readonly Color32[] colors;
    public readonly Vector2[] uv;
    public readonly int[] triangles;
    public readonly byte[] boneOf;

    /// <summary>
    /// Needs one boneOf entry per vertex of rest, each a valid place in the bones array of the
    /// FigureSkin that uses the model.
    /// </summary>
    public FigureModel(Mesh rest, byte[] boneOf)
    {
        Name = rest.Name;
        vertices = rest.Vertices;
        normals = rest.Normals;
        colors = rest.Colors;
        uv = rest.UV;
        triangles = rest.Triangles;
        this.boneOf = boneOf;
    }
}

/// <summary>
/// Rigid skinning on the processor: after the animator has posed the limbs, each vertex follows
/// its bone into the figure's own mesh, which the renderer updates in place. A pose that did not
/// change (a seated figure) is not written again, and a changed pose is written only when the mesh
/// is next read (a figure nobody draws is not skinned).
/// </summary>
public sealed class FigureSkin : Behaviour, IMeshFill
{
    public FigureModel? model;
    public Transform[] bones = Array.Empty<Transform>();

    [NonSerialized] Mesh? mesh;
    /// <summary>
    /// Fill writes the posed vertices straight into this array and the next without assigning them
    /// to the mesh again, so they must stay the arrays the mesh was given.
    /// </summary>
    [NonSerialized] Vector3[] skinned = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] skinnedNormals = Array.Empty<Vector3>();
    [NonSerialized] Matrix4x4[] boneMatrices = Array.Empty<Matrix4x4>();
    [NonSerialized] Vector3[] lastPos = Array.Empty<Vector3>();
    [NonSerialized] Quaternion[] lastRot = Array.Empty<Quaternion>();
    /// <summary>
    /// False forces the next Skin call to ask for a fill even if no bone has moved.
    /// </summary>
    [NonSerialized] bool posed;
    // the figure's stamp when the bones were last compared, and whether all of them lie under the figure
    [NonSerialized] long skinStamp;
    [NonSerialized] Transform[]? bonesChecked;
    [NonSerialized] int bonesCheckedAt;
    [NonSerialized] bool bonesInside;

    public Mesh? SkinnedMesh => mesh;

    /// <summary>
    /// Model and bones must be set before this runs. Without a model no mesh is made, and Skin
    /// returns at once from then on.
    /// </summary>
    protected override void Awake()
    {
        if (model == null) return;
        int n = model.vertices.Length;
        skinned = new Vector3[n];
        skinnedNormals = new Vector3[n];
        // Copied because Fill overwrites these arrays on each new pose, while the model's rest
        // vertices must stay as they are for the next one.
        Array.Copy(model.vertices, skinned, n);
        Array.Copy(model.normals, skinnedNormals, n);
        mesh = new Mesh(model.Name + "_Skin")
        {
            Vertices = skinned,
            Normals = skinnedNormals,
            UV = model.uv,
            Colors = model.colors,
            Triangles = model.triangles,
            IsDynamic = true,
        };
        // Set by hand, as the vertices are still in bone space here and would give a wrong box. At
        // rest the top of a hat reaches 1.93 m, below the 2.1 m limit.
        mesh.Bounds = Bounds.FromMinMax(new Vector3(-0.8f, -0.1f, -0.8f), new Vector3(0.8f, 2.1f, 0.8f));
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Mesh = mesh;
        // Sized once, so a longer bones array put in later would run past the end of these three.
        boneMatrices = new Matrix4x4[bones.Length];
        lastPos = new Vector3[bones.Length];
        lastRot = new Quaternion[bones.Length];
        posed = false;
    }

    /// <summary>
    /// LateUpdate does not run while the component is disabled, so the pose may have changed
    /// unseen.
    /// </summary>
    protected override void OnEnable() => posed = false;

    /// <summary>
    /// The mesh belongs to this figure alone and goes with it; the model is left for others.
    /// </summary>
    protected override void OnDestroy()
    {
        if (mesh != null) Destroy(mesh);
    }

    protected override void LateUpdate() => Skin();

    /// <summary>Notes a new pose for the mesh when a limb moved since the last time; the vertices follow when read.</summary>
    public void Skin()
    {
        if (model == null || mesh == null) return;
        // The stamp below covers the figure's own subtree, so it can stand in for comparing bones
        // only if they all lie in it. That is checked again when the array is replaced or the
        // hierarchy changes.
        if (bonesChecked != bones || bonesCheckedAt != Transform.HierarchyChanges)
        {
            bonesChecked = bones;
            bonesCheckedAt = Transform.HierarchyChanges;
            bonesInside = true;
            foreach (var t in bones) if (t == null || !t.IsChildOf(Transform)) { bonesInside = false; break; }
        }
        // no bone moved under the figure since they were last compared
        long stamp = Transform.SubtreePoseStamp;
        if (posed && bonesInside && stamp == skinStamp) return;
        skinStamp = stamp;
        bool changed = !posed;
        for (int b = 0; b < bones.Length; b++)
        {
            var t = bones[b];
            var p = t.LocalPosition; var q = t.LocalRotation;
            // Local values are compared, so a figure that merely moves or turns as a whole is not
            // skinned again. The loop runs on after the first difference so that every bone's last
            // pose is recorded.
            if (p != lastPos[b] || q != lastRot[b]) { changed = true; lastPos[b] = p; lastRot[b] = q; }
        }
        if (!changed) return;
        posed = true;
        // Fill reads the bones as they stand when the mesh is read, so several new poses between
        // two reads cost one fill.
        mesh.FillOnRead(this);
    }

    void IMeshFill.Fill(Mesh target)
    {
        // The fill was asked for earlier, and the figure may have been destroyed since.
        if (model == null || target != mesh || IsDestroyed) return;
        // each bone's matrix into the root's space, parents first (the bones are listed after their parents)
        var rootT = Transform;
        for (int b = 0; b < bones.Length; b++)
        {
            var t = bones[b];
            // Vectors are rows here, so the bone's rotation comes first, then its offset, then the
            // parent's matrix on the right. At rest the left forearm's origin lands at (-0.25,
            // 1.23, 0), as 0.95 + 0.04 + 0.53 - 0.29 = 1.23. A bone's scale is not taken into
            // account.
            var local = Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            var parent = t.Parent;
            int pi = -1;
            // Looks among the bones already done. A parent that is not there still gives the right
            // matrix, through the slower climb in RelativeToRoot; the hips, directly under the
            // root, need their local matrix alone.
            for (int k = 0; k < b; k++) if (bones[k] == parent) { pi = k; break; }
            boneMatrices[b] = pi >= 0 ? local * boneMatrices[pi] : parent == rootT ? local : local * RelativeToRoot(parent, rootT);
        }
        var src = model.vertices; var srcN = model.normals; var of = model.boneOf;
        for (int i = 0; i < src.Length; i++)
        {
            ref readonly var m = ref boneMatrices[of[i]];
            skinned[i] = Vector3.Transform(src[i], m);
            // Takes the rotation without the offset. The matrices hold no scale, so normals keep
            // their length and need no normalising.
            skinnedNormals[i] = Vector3.TransformNormal(srcN[i], m);
        }
    }

    /// <summary>
    /// Multiplies the local matrices from t upward, child before parent, and leaves out the root's
    /// own. A null t gives the identity.
    /// </summary>
    static Matrix4x4 RelativeToRoot(Transform? t, Transform root)
    {
        var m = Matrix4x4.Identity;
        while (t != null && t != root)
        {
            m *= Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            t = t.Parent;
        }
        return m;
    }
}
