using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// Builds the tutorial player's overlay on a canvas of its own, and for the menu its first-run
/// tour: the player with the menu's tutorials and the starter that opens the tour.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>The overlay's canvas: over the menu's pages and chrome, under its pop-ups.</summary>
    public const int CanvasOrder = 10;
    /// <summary>The bubble's size in reference pixels.</summary>
    public static readonly Vector2 BubbleSize = new(780, 264);

    /// <summary>The menu's tour: tutorial 0 of the menu's set, localised, 2 s after the first run's menu opens.</summary>
    public static void Build(MenuBuild b)
    {
        var player = Player(TutorialSet.Load(TutorialSet.MenuPath));
        b.Manager.tutorialManager = player.GameObject;
        new GameObject("StartTutorial").AddComponent<StartTutorial>(s =>
        {
            s.tutorialIndex = 0;
            s.localizationEnabled = true;
            s.btnTutorialSkip = player.btnSkip;
            s.testMode = OptionsTestDirector.WantsTutorial;
        });
    }

    /// <summary>A tutorial player with its overlay, playing the tutorials of a set (none for a missing set).</summary>
    public static TutorialManager Player(TutorialSet? set, int canvasOrder = CanvasOrder)
    {
        var canvas = SceneKit.AddCanvas("TutorialCanvas", canvasOrder);
        var root = canvas.Transform;

        var overlay = UIFactory.Stretched("Tutorial", root);
        // the overlay takes every click; the shade draws around the element's hole
        overlay.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        var modal = overlay.GameObject.AddComponent<Modal>();
        var dim = new Color(0.02f, 0.04f, 0.07f, 0.74f);
        RectTransform Shade(string name)
        {
            var rt = UIFactory.Rect(name, overlay, Vector2.Zero);
            rt.GameObject.AddComponent<Image>(i => { i.Color = dim; i.RaycastTarget = false; });
            return rt;
        }
        var top = Shade("ShadeTop");
        var bottom = Shade("ShadeBottom");
        var left = Shade("ShadeLeft");
        var right = Shade("ShadeRight");

        var ring = UIFactory.Rect("Ring", overlay, Vector2.Zero);
        var ringImage = ring.GameObject.AddComponent<Image>(i => { i.Sprite = Ring; i.Type = ImageType.Sliced; i.Color = UiTheme.Yellow; i.RaycastTarget = false; });

        // a use frame's element is clicked through this clear button over its hole
        var use = UIFactory.Button(overlay, "BtnTutorialUse", "", new Vector2(10, 10));
        use.GetComponent<Image>()!.Color = Color.Clear;
        use.Transform.Find("Text")!.GameObject.SetActive(false);
        use.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Selected = Color.White, Disabled = Color.White, ColorMultiplier = 1f };

        var bubble = UIFactory.Rect("Bubble", overlay, BubbleSize);
        bubble.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, BubbleSize);
        bubble.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        var textRt = UIFactory.Stretched("Description", bubble, 36, 28, 36, 116);
        var text = UIFactory.AddText(textRt, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.UpperLeft);
        text.LineSpacing = 1.15f;
        text.BestFit = true;
        text.MinSize = 20;
        var skip = UiKit.Button(bubble, "TutorialSkip", Vector2.Zero, new Vector2(250, 76), UiTheme.DeepBlue);
        skip.Name = "BtnTutorialSkip";
        ((RectTransform)skip.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -28), new Vector2(250, 76));
        var next = UiKit.Button(bubble, "TutorialNext", Vector2.Zero, new Vector2(250, 76));
        next.Name = "BtnTutorialNext";
        ((RectTransform)next.Transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -28), new Vector2(250, 76));
        var stepRt = UIFactory.Rect("Step", bubble, new Vector2(180, 76));
        stepRt.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(180, 76));
        var step = UIFactory.AddText(stepRt, "", UiTheme.SmallSize, UiTheme.Muted);
        skip.ClickSound = next.ClickSound = true;
        UiKit.DialogKeys(modal, next, skip);

        var player = canvas.GameObject.AddComponent<TutorialManager>(p =>
        {
            p.canvas = canvas;
            p.overlay = overlay.GameObject;
            p.modal = modal;
            p.shadeTop = top; p.shadeBottom = bottom; p.shadeLeft = left; p.shadeRight = right;
            p.ring = ring; p.ringImage = ringImage; p.useArea = (RectTransform)use.Transform; p.bubble = bubble;
            p.txtDescription = text; p.txtStep = step;
            p.btnNext = next; p.btnSkip = skip; p.btnUse = use;
            if (set != null) p.tutorials.AddRange(set.tutorials);
        });
        next.OnClick.AddListener(player.Next);
        skip.OnClick.AddListener(player.Stop);
        use.OnClick.AddListener(player.UseTarget);
        modal.OnClickOutside.AddListener(player.ClickOutside);
        overlay.GameObject.SetActive(false);
        return player;
    }

    static Sprite? ring;
    static EngineCore? ringCore;

    /// <summary>A rounded ring, clear inside, nine-sliced to any size.</summary>
    static Sprite Ring
    {
        get
        {
            if (ring != null && ringCore == EngineCore.Current && ring) return ring;
            const int n = 48, r = 16;
            const float width = TutorialManager.RingWidth;
            var tex = new Texture2D(n, n) { Name = "TutorialRing", WrapMode = WrapMode.Clamp, MipMaps = false };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = Math.Max(Math.Max(r - x - 0.5f, x + 0.5f - (n - r)), 0), dy = Math.Max(Math.Max(r - y - 0.5f, y + 0.5f - (n - r)), 0);
                    float d = MathF.Sqrt(dx * dx + dy * dy) - r;     // < 0 inside the rounded square
                    float a = Mathx.Clamp01(0.5f - d) * Mathx.Clamp01(d + width + 0.5f);
                    tex.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            tex.Apply();
            ring = new Sprite(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), new Vector4(r, r, r, r));
            ringCore = EngineCore.Current;
            return ring;
        }
    }
}
