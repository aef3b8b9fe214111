/*
 * Sets up small scenes for the props, materials, sounds, motions, toggles and trigger zones that
 * dress a drive, and checks what each component does to them. A test builds its objects, lets the
 * GameHost run for some steps or seconds, then reads transforms, active states or Prefs. Where a
 * component acts as soon as it becomes active, its object is created inactive, filled in and only
 * then switched on. Random choices are checked as sets or ranges, so the results do not hang on
 * one particular draw.
 */
namespace Overland.Tests;

/// <summary>Random props, materials, sounds and activations, the decorative motions, and the small scene helpers.</summary>
public sealed class SceneryTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    static GameObject Template(string name)
    {
        // Makes an inactive prop to copy from, with a collider and a child named "shadow" for the
        // spawner's two switches to act on.
        var t = new GameObject(name);
        var s = new GameObject("shadow", t.Transform);
        t.AddComponent<BoxCollider>();
        t.SetActive(false);
        _ = s;
        return t;
    }

    static RandomSpawner Spawner(int points, IEnumerable<GameObject?> templates, Action<RandomSpawner>? setUp = null)
    {
        // The root stays inactive until its points and templates are in place; switching it on at
        // the end lets the spawner find them all.
        var root = new GameObject("Spawner", null, false);
        for (int i = 0; i < points; i++) new GameObject("P" + i, root.Transform);
        var s = root.AddComponent<RandomSpawner>(r => { foreach (var t in templates) r.list.Add(t!); setUp?.Invoke(r); });
        root.SetActive(true);
        return s;
    }

    /// <summary>
    /// Gives the template name of the prop at a point by cutting off the "(Clone)" suffix, or an
    /// empty text if the point has none.
    /// </summary>
    static string Placed(Transform point) => point.ChildCount == 0 ? "" : point.GetChild(0).Name.Replace("(Clone)", "");

    [Fact]
    public void A_spawner_with_more_points_than_templates_uses_each_once_before_any_repeats()
    {
        Rng.Seed(7);
        var templates = new[] { Template("A"), Template("B"), Template("C") };
        var s = Spawner(7, templates);
        var names = Enumerable.Range(0, 7).Select(i => Placed(s.Transform.GetChild(i))).ToList();
        // Seven points and three templates make two full rounds and one extra. Names are sorted
        // because the order within a round is random.
        Assert.Equal(new[] { "A", "B", "C" }, names.Take(3).OrderBy(n => n));
        Assert.Equal(new[] { "A", "B", "C" }, names.Skip(3).Take(3).OrderBy(n => n));
        Assert.Contains(names[6], new[] { "A", "B", "C" });
    }

    [Fact]
    public void Spawned_props_can_take_a_scale_lose_their_collider_and_their_shadow()
    {
        var s = Spawner(2, new[] { Template("A") }, r => { r.originalSize = false; r.localScale = new Vector3(2, 2, 2); r.colliderEnabled = false; r.shadowEnabled = false; });
        // Reads the prop on the second point, which with a single template is already a repeat, so
        // the settings must reach repeats too.
        var prop = s.Transform.GetChild(1).GetChild(0);
        Assert.Equal(new Vector3(2, 2, 2), prop.LocalScale);
        Assert.False(prop.GameObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(prop.Find("shadow")!.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, prop.LocalPosition);
    }

    // degenerate lists neither hang nor throw
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 0)]
    [InlineData(-1, 3)]
    public void A_spawner_with_nothing_to_place_or_nowhere_to_place_it_places_nothing(int templates, int points)
    {
        // A count of -1 stands for a list of two null entries, which is different from the empty
        // list that 0 gives.
        var list = templates < 0 ? new GameObject?[] { null, null } : Enumerable.Range(0, templates).Select(i => (GameObject?)Template("T" + i)).ToArray();
        var s = Spawner(points, list);
        for (int i = 0; i < s.Transform.ChildCount; i++) Assert.Equal(0, s.Transform.GetChild(i).ChildCount);
    }

    /// <summary>
    /// Gives a renderer with two slots, "Frame" and "Face", and the materials M0, M1 and so on,
    /// whose names show which index was chosen.
    /// </summary>
    static (MeshRenderer rend, Material[] mats) Rendered(int count)
    {
        var mats = Enumerable.Range(0, count).Select(i => new Material("M" + i)).ToArray();
        var go = new GameObject("Sign");
        var rend = go.AddComponent<MeshRenderer>(r => r.SharedMaterials = new[] { new Material("Frame"), new Material("Face") });
        return (rend, mats);
    }

    [Fact]
    public void A_random_material_differs_from_the_one_shown_on_the_drive_before()
    {
        var (rend, mats) = Rendered(3);
        // No material has an empty name, so the first drive passes the comparison below whatever
        // it picks.
        string last = "";
        for (int drive = 0; drive < 30; drive++)
        {
            // Each drive gets a new component, so the previous choice can only be known through
            // the index stored in Prefs under "Billboard".
            var go = new GameObject("Billboard", null, false);
            go.AddComponent<RandomMaterial>(m => { m.rend = rend; m.materialIndex = 1; m.materials = mats; m.prefName = "Billboard"; });
            go.SetActive(true);
            var shown = rend.SharedMaterials[1].Name;
            Assert.NotEqual(last, shown);
            // With materialIndex 1 only the second slot may change.
            Assert.Equal("Frame", rend.SharedMaterials[0].Name);
            Assert.Equal(shown, "M" + Prefs.GetInt("Billboard"));
            last = shown;
        }
    }

    // fewer than two materials cannot differ: one is simply taken, none leaves the slot; no name writes nothing
    [Theory]
    [InlineData(0, "Pick")]
    [InlineData(1, "Pick")]
    [InlineData(2, "")]
    public void A_random_material_with_few_entries_or_no_name_neither_hangs_nor_writes_an_empty_key(int count, string pref)
    {
        var (rend, mats) = Rendered(count);
        var go = new GameObject("Billboard", null, false);
        var m = go.AddComponent<RandomMaterial>(m => { m.rend = rend; m.materialIndex = 1; m.materials = mats; m.prefName = pref; });
        go.SetActive(true);
        // Asks for a pick again on the same component, after the one made on activation, so a loop
        // that waits for a different material would hang here.
        m.Work();
        // Without materials the slot keeps "Face"; with one, M0 is taken even though it repeats.
        Assert.Equal(count == 0 ? "Face" : count == 1 ? "M0" : rend.SharedMaterials[1].Name, rend.SharedMaterials[1].Name);
        Assert.False(Prefs.HasKey(""));
        if (count < 2) Assert.False(Prefs.HasKey("Pick"));
    }

    [Fact]
    public void A_random_activation_switches_one_of_its_list_on_and_leaves_the_others_alone()
    {
        var items = Enumerable.Range(0, 4).Select(i => { var g = new GameObject("V" + i); g.SetActive(false); return g; }).ToList();
        items[3].SetActive(true);
        new GameObject("Variant").AddComponent<RandomActivate>(r => r.list.AddRange(items));
        // The count is 1 if the pick falls on V3, which was already on, and 2 if it falls on one
        // of the others.
        Assert.InRange(items.Count(i => i.ActiveSelf), 1, 2);
        Assert.True(items[3].ActiveSelf);
        // Has no assertion of its own: an empty list simply must not throw.
        new GameObject("Empty").AddComponent<RandomActivate>();
    }

    [Fact]
    public void A_random_sound_set_plays_every_clip_before_it_starts_a_new_round_in_the_player_s_language()
    {
        var english = Enumerable.Range(0, 3).Select(i => AudioClip.Create("en" + i, 100, 1, 44100)).ToList();
        var turkish = new List<AudioClip> { AudioClip.Create("tr0", 100, 1, 44100) };
        var s = new GameObject("Voice").AddComponent<RandomSound>(r =>
        {
            // A chance of 1 makes each request play, so six requests give two full rounds.
            r.soundPlayChance = 1f;
            r.playerSounds.Add(new LanguageSound { language = LanguageSound.Language.Turkish, audioClips = turkish });
            r.playerSounds.Add(new LanguageSound { language = LanguageSound.Language.English, audioClips = english });
        });
        // A step has to pass before the component's audio source is used.
        game.Steps(1);
        var played = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // A request is ignored while a clip is playing, so the source is stopped first.
            s.source!.Stop();
            s.PlayRandomSound();
            played.Add(s.source.Clip!.Name);
        }
        Assert.Equal(new[] { "en0", "en1", "en2" }, played.Take(3).OrderBy(n => n));
        Assert.Equal(new[] { "en0", "en1", "en2" }, played.Skip(3).OrderBy(n => n));
        // while a clip plays nothing new starts
        s.source!.Play();
        var playing = s.source.Clip;
        s.PlayRandomSound();
        Assert.Same(playing, s.source.Clip);
    }

    [Fact]
    public void The_motions_turn_move_swing_and_bob_with_time()
    {
        var spin = new GameObject("Spin"); spin.AddComponent<Rotator>(r => r.rotationSpeed = 90f);
        var slide = new GameObject("Slide"); slide.AddComponent<TransformTranslate>(t => { t.speed = new Vector3(0, 0, 2); t.space = Space.World; });
        var swing = new GameObject("Swing"); swing.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Only y differs between the start (1, 0, 0) and the target (1, 4, 0). At speed 0.5 one
        // way takes 2 seconds, so y is 4 after 2 seconds and back to 0 after 4.
        swing.AddComponent<ObjectMovePingPong>(p => { p.speed = 0.5f; p.to = new Vector3(1, 4, 0); });
        var boat = new GameObject("Boat"); var b = boat.AddComponent<Buoyancy>();
        game.RunFor(1f);
        // The comparison rounds to whole degrees, since the turn is added up frame by frame.
        Assert.Equal(90f, spin.Transform.EulerAngles.Y, 0);
        Assert.Equal(2f, slide.Transform.Position.Z, 1);
        Assert.InRange(b.posAmount, 0.3f, 0.7f);
        Assert.InRange(b.rotAmount, 2f, 3f);
        Assert.InRange(b.randomF, 0.5f, 1.5f);
        // The bob can reach no further than posAmount, whose upper limit is 0.7.
        Assert.InRange(boat.Transform.LocalPosition.Y, -0.7f, 0.7f);
        // there and back in 2 / speed seconds
        game.RunFor(1f);
        Assert.Equal(4f, swing.Transform.LocalPosition.Y, 0);
        game.RunFor(2f);
        Assert.Equal(0f, swing.Transform.LocalPosition.Y, 0);
    }

    [Fact]
    public void Water_takes_its_layers_colours_and_tiling_and_its_texture_drifts()
    {
        var b = new SegmentBuilder("WaterTest", 100f);
        var water = PropKit.WaterSurface(b, -50, 50, -20, 20, 0);
        var bottom = water.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The top layer is the first child of the water object and needs its own material, or its
        // colour and drift would show on the bottom layer too.
        var top = water.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(bottom, top);
        Assert.Equal(water.colorTopLayer, top.Color);
        Assert.Equal(water.tilingBottom, bottom.MainTextureScale);
        Assert.Equal(-0.5f, top.GetFloat(Water.ScrollProperty + "X"));
        // The offset is read before the run, so the last check compares it with the one after two
        // seconds.
        var start = top.MainTextureOffset;
        game.RunFor(2f);
        Assert.NotEqual(start, top.MainTextureOffset);
    }

    [Fact]
    public void Terminals_stand_a_random_prop_on_each_forecourt_spot_and_turbines_turn()
    {
        using var d = new DriveKit();
        var spawners = EngineObject.FindObjectsOfType<RandomSpawner>(true).Where(s => s.Name == "ForecourtProps").ToList();
        // Makes sure there is an active spawner, since the loop below would otherwise pass without
        // checking anything.
        Assert.Contains(spawners, s => s.GameObject.ActiveInHierarchy);
        foreach (var s in spawners.Where(s => s.GameObject.ActiveInHierarchy))
        {
            Assert.All(s.spawnPoints, p => Assert.Equal(1, p.Transform.ChildCount));
            var names = s.spawnPoints.Select(p => Placed(p.Transform)).ToList();
            // As many points as there are props must hold different ones: none may repeat before
            // the whole set has been used.
            Assert.Equal(PropKit.ForecourtProps.Length, names.Take(PropKit.ForecourtProps.Length).Distinct().Count());
        }
    }

    /// <summary>
    /// The first case follows x and z and leaves y at 0. In the second, 0.99 is still below the
    /// limit, so x stays at 0 and only y is copied.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 5f, 0f, 7f)]
    [InlineData(0.99f, 1f, 0f, 0f, 3f, 0f)]
    public void A_transform_copy_follows_only_the_axes_switched_to_one_or_more(float x, float y, float z, float ex, float ey, float ez)
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(5, 3, 7);
        var follower = new GameObject("Follower");
        follower.AddComponent<TransformCopy>(c => { c.copy = target.Transform; c.copyPosition = new Vector3(x, y, z); });
        game.Steps(1);
        Assert.Equal(new Vector3(ex, ey, ez), follower.Transform.Position);
    }

    [Fact]
    public void Freezers_hold_the_chosen_world_axes_and_a_reset_returns_on_each_enable()
    {
        var go = new GameObject("Frozen");
        // Only y is frozen, so the 9 in x and z must have no effect and the object keeps 1 and 3
        // there.
        go.AddComponent<FreezeWorldPos>(f => { f.target = new Vector3(9, 9, 9); f.freezeY = true; });
        // The target's components are read as plain degrees, not as a rotation: y = 45 means a yaw
        // of 45. Taken as a real quaternion, (0, 45, 0, 1) would be a turn of about 177 degrees.
        go.AddComponent<FreezeWorldRotation>(f => { f.target = new Quaternion(0, 45, 0, 1); f.freezeY = true; });
        go.Transform.Position = new Vector3(1, 2, 3);
        game.Steps(1);
        Assert.Equal(new Vector3(1, 9, 3), go.Transform.Position);
        Assert.Equal(45f, go.Transform.EulerAngles.Y, 2);

        var r = new GameObject("Reset");
        r.Transform.LocalPosition = new Vector3(4, 0, 0);
        // The place to return to is the one held when the component is added, so the move to 8
        // comes after this line.
        var reset = r.AddComponent<TransformReset>();
        r.Transform.LocalPosition = new Vector3(8, 0, 0);
        reset.Enabled = false;
        reset.Enabled = true;
        Assert.Equal(new Vector3(4, 0, 0), r.Transform.LocalPosition);
    }

    [Fact]
    public void A_timed_toggle_blinks_and_starts_afresh_from_its_start_state_when_enabled_again()
    {
        var target = new GameObject("Blink");
        var t = new GameObject("Toggle").AddComponent<TimedToggle>(x => { x.target = target; x.startState = true; x.toggleTime = 1f; });
        Assert.True(target.ActiveSelf);
        game.RunFor(1.05f);
        Assert.False(target.ActiveSelf);
        // Runs to 1.55 seconds, with about 0.45 left until the next toggle. An interval carried
        // over would end within the 0.9 seconds run below, while a fresh one does not.
        game.RunFor(0.5f);
        t.Enabled = false;
        t.Enabled = true;
        Assert.True(target.ActiveSelf);
        game.RunFor(0.9f);
        Assert.True(target.ActiveSelf); // a fresh interval, not the old one's remainder
        game.RunFor(0.2f);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void A_key_toggle_flips_on_the_frame_the_key_goes_down_not_while_it_is_held()
    {
        var lamp = new GameObject("Lamp");
        var k = new GameObject("Keys").AddComponent<KeyObjectToggle>(x => x.objects.Add(new KeyObjectToggle.Object { startStatus = false, toggleObject = lamp, toggleKey = Key.F7 }));
        game.Steps(1);
        // A new object is active, so the lamp being off shows that startStatus was applied.
        Assert.False(lamp.ActiveSelf);
        game.Host.Input.SetKey(Key.F7, true);
        game.Steps(5);
        Assert.True(lamp.ActiveSelf);
        Assert.True(k.statuses[0]);
        // The release needs a step of its own, so that the next press counts as the key going down
        // again.
        game.Host.Input.SetKey(Key.F7, false);
        game.Steps(1);
        game.Host.Input.SetKey(Key.F7, true);
        game.Steps(1);
        Assert.False(lamp.ActiveSelf);
    }

    /// <summary>
    /// Makes a tagged unit cube that can enter trigger zones. The body is kinematic, so it stays
    /// where the test puts it and does not fall.
    /// </summary>
    static GameObject Body(string tag, Vector3 at)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        return go;
    }

    [Fact]
    public void A_counter_counts_what_is_inside_and_shows_no_tag_after_any_exit_and_a_destroyer_takes_only_its_tag()
    {
        var zone = new GameObject("Zone");
        // The zone reaches 3 units each way from the origin, so the bodies at x = 0 and x = 1 are
        // both inside.
        zone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 6, 6); });
        var counter = zone.AddComponent<ColliderCounter>();
        var a = Body("TrafficCar", new Vector3(0, 0, 0));
        var b = Body("Player", new Vector3(1, 0, 0));
        game.Steps(3);
        Assert.Equal(2, counter.colCount);
        Assert.NotEqual("", counter.tagName);
        a.Transform.Position = new Vector3(50, 0, 0);
        game.Steps(3);
        // The tag is cleared although the Player body is still inside, so an empty tagName does
        // not mean an empty zone; colCount tells that.
        Assert.Equal((1, ""), (counter.colCount, counter.tagName));

        var pit = new GameObject("Pit");
        // The pit lies far from the zone and from the car parked at x = 50, so the two halves of
        // the test do not mix.
        pit.Transform.Position = new Vector3(100, 0, 0);
        pit.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 6, 6); });
        pit.AddComponent<Destroyer>(x => x.tagName = "TrafficCar");
        var car = Body("TrafficCar", new Vector3(100, 0, 0));
        // The bus stands inside the pit as well, so only its tag can spare it.
        var bus = Body("Player", new Vector3(101, 0, 0));
        game.Steps(3);
        Assert.True(car.IsDestroyed);
        Assert.False(bus.IsDestroyed);
        _ = b;
    }

    [Fact]
    public void A_self_destroy_waits_its_delay_and_the_editor_aids_only_hold_their_switches()
    {
        var go = new GameObject("Spark");
        go.AddComponent<SelfDestroy>(s => s.delay = 1f);
        // The two runs stop on either side of the delay, at 0.9 and 1.1 seconds, which leaves room
        // for the length of a frame.
        game.RunFor(0.9f);
        Assert.False(go.IsDestroyed);
        game.RunFor(0.2f);
        Assert.True(go.IsDestroyed);

        var root = new GameObject("Aids");
        var box = new GameObject("Box", root.Transform).AddComponent<GizmoBoxCollider>();
        // The switch sits on the root and the box on its child, so the setting has to be passed
        // down the hierarchy.
        root.AddComponent<GizmoEnabler>(e => e.enableColliders = false);
        game.Steps(2);
        Assert.False(box.drawGizmo);
    }
}
