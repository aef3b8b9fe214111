/*
 * Assembles the curtain on a canvas of its own, hangs the confetti on the camera and hands the
 * parts to a LogoTransition, which animates them. The root's children are made before that
 * component is added, because its Awake records them as the objects to show and hide. CurtainStart
 * then starts the opening.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>The curtain over the whole menu: two halves, the logo plate, the flash, and the confetti in front of the camera.</summary>
public static class LogoTransitionBuilder
{
    public static LogoTransition Build(MenuBuild b)
    {
        var canvas = SceneKit.AddCanvas("MenuCurtain", 40);
        var root = UIFactory.Stretched("Curtain", canvas.Transform);
        // The halves are built in the closed position: 960 wide and centred at -480 and 480, they
        // meet in the middle and cover 1920. Opened to 1920, their inner edges lie 1440 from the
        // middle.
        var left = Half(root, "Left", -LogoTransition.Closed, UiTheme.DeepBlue);
        var right = Half(root, "Right", LogoTransition.Closed, UiTheme.DeepBlue);
        var logoRt = UIFactory.Rect("Logo", root, new Vector2(900, 220));
        logoRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 220));
        var logo = logoRt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.RaycastTarget = false; });
        var title = UIFactory.AddText(UIFactory.Stretched("Title", logoRt, 20, 10, 20, 10), "", 110f, UiTheme.OffWhite);
        title.ShadowColor = new Color(0, 0, 0, 0.35f);
        UiKit.Term(title, "GameTitle");
        var flashRt = UIFactory.Stretched("Flash", root);
        var flash = flashRt.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0); i.RaycastTarget = false; });

        var confetti = new GameObject("Confetti", b.Scenery.Camera.Transform);
        confetti.Transform.LocalPosition = new Vector3(0, 3.5f, 7f);
        var particle = confetti.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false; p.Loop = false; p.Duration = 0.5f; p.Burst = 160; p.EmissionRate = 0f;
            p.Shape = ParticleShape.Sphere; p.SphereRadius = 1.5f; p.StartSpeed = new Vector2(2f, 6f);
            p.StartLifetime = new Vector2(1.2f, 2.2f); p.StartSize = new Vector2(0.08f, 0.16f); p.GravityModifier = 0.6f;
            p.StartColor = UiTheme.Yellow; p.EndColor = new Color(UiTheme.Red.R, UiTheme.Red.G, UiTheme.Red.B, 0f);
        });
        // The confetti is no child of the root, so LogoTransition switches it on and off
        // separately.
        confetti.SetActive(false);

        var curtain = root.GameObject.AddComponent<LogoTransition>(t =>
        {
            t.left = left; t.right = right; t.logo = logo; t.logoText = title; t.flash = flash; t.particle = particle;
        });
        // the halves wait hidden: the menu's start opens them (not after a drive)
        for (int i = 0; i < root.ChildCount; i++) b.Hidden.Add(root.GetChild(i).GameObject);
        // This sits on the root, which is not in b.Hidden itself, so its Start can run while the
        // children wait hidden.
        root.GameObject.AddComponent<CurtainStart>();
        return curtain;
    }

    static RectTransform Half(RectTransform root, string name, float x, Color color)
    {
        var rt = UIFactory.Rect(name, root, new Vector2(960, 1080));
        rt.AnchorMin = new Vector2(0.5f, 0); rt.AnchorMax = new Vector2(0.5f, 1); rt.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors stretch the half vertically, so a height of 0 here means exactly the
        // parent's height.
        rt.SizeDelta = new Vector2(960, 0);
        rt.AnchoredPosition = new Vector2(x, 0);
        rt.GameObject.AddComponent<Image>(i => { i.Color = color; });
        return rt;
    }
}

/// <summary>Opens the menu's curtain on its first frame.</summary>
public class CurtainStart : Behaviour
{
    /// <summary>
    /// By Start, LogoTransition's Awake has filled the list of children that PlayEnable switches
    /// on.
    /// </summary>
    protected override void Start() => GetComponent<LogoTransition>()?.PlayEnable();
}
