using Overland.Engine.Animation;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The gift window "Gifts": the 3D gift box on its stage (click it to open a gift), the reward
/// panel over it, the count of gifts ready, the countdown to the next daily gift, and the buttons
/// to open a gift (Enter) and to watch a video for one. The main menu's hand hint points at its
/// gift entry while gifts are ready.
/// </summary>
public static class GiftsBuilder
{
    public static void Build(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.Gifts, new Vector2(1400, 760), out var element, out var modal, out var close);
        MenuKit.PopupHeading(panel, "Gifts");
        var stage = GiftStage.Build();

        // the stage's picture on a rounded backdrop
        var back = UIFactory.Rect("StageBack", panel, new Vector2(620, 600));
        back.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 116), new Vector2(620, 600));
        back.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.08f, 0.14f, 0.75f); i.CornerRadius = 24; i.RaycastTarget = false; });
        var viewRt = UIFactory.Stretched("StageView", back, 10, 0, 10, 0);
        viewRt.GameObject.AddComponent<Image>(i => { i.Sprite = Sprite.Create(stage.Picture); i.Color = Color.White; i.PreserveAspect = true; });
        var view = viewRt.GameObject.AddComponent<GiftStageView>(v => { v.stage = stage.Root; v.stageCamera = stage.Camera; v.giftCollider = stage.Collider; });

        var handGift = Hand(back, new Vector2(270, 6), 80);
        var money = RewardPanel(back, out var txtValue, out var imgValue);

        // the right column: the count, the countdown, what the gifts are, the buttons
        var count = UIFactory.Rect("GiftCount", panel, new Vector2(660, 64));
        count.Place(Vector2.Zero, Vector2.Zero, new Vector2(700, 130), new Vector2(660, 64));
        var txtCount = UIFactory.AddText(count, "", 42f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        var time = UIFactory.Rect("GiftTime", panel, new Vector2(660, 52));
        time.Place(Vector2.Zero, Vector2.Zero, new Vector2(700, 200), new Vector2(660, 52));
        var txtTime = UIFactory.AddText(time, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        var hint = UiKit.Label(panel, "GiftHint", new Vector2(700, 270), new Vector2(660, 150), UiTheme.BodySize * 0.9f, UiTheme.Muted, TextAnchor.UpperLeft);
        hint.LineSpacing = 1.15f;

        var open = MenuKit.IconButton(panel, "BtnOpenGift", "gift", "OpenGift", Vector2.Zero, Vector2.Zero, new Vector2(700, 470), new Vector2(320, 96), UiTheme.Red);
        var video = MenuKit.IconButton(panel, "BtnWatchVideo", "play", "WatchVideoGift", Vector2.Zero, Vector2.Zero, new Vector2(1040, 470), new Vector2(320, 96), UiTheme.Teal);
        var handButton = Hand(panel, new Vector2(1160, 384), 72);
        UiKit.Label(panel, "VideoGiftLimit", new Vector2(700, 590), new Vector2(660, 80), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.UpperLeft);

        // celebration confetti over the stage
        var effects = new GameObject("Effects", stage.Root.Transform) { Layer = GiftStage.Layer };
        effects.Transform.LocalPosition = new Vector3(0, 3.4f, 0);
        effects.AddComponent<PlayOnEnable>();
        Shower(effects.Transform);
        effects.SetActive(false);

        var timerGo = element.GameObject;
        var timer = timerGo.AddComponent<Utility.Timer>();
        var gifts = element.GameObject.AddComponent<Gifts>(g =>
        {
            g.timer = timer;
            g.txtTime = txtTime;
            g.txtGiftCount = txtCount;
            g.txtGiftValue = txtValue;
            g.imgGiftValue = imgValue;
            g.spriteGold = UiKit.Icon("gold");
            g.giftMoney = money;
            g.giftCollider = stage.Collider;
            g.effects = effects;
            g.handAnimationGift = handGift;
            g.handAnimationButton = handButton;
            g.present = stage.Present;
            g.presentAnimator = stage.Animator;
        });
        view.gifts = gifts;
        stage.Present.SetActive(false);
        stage.Root.SetActive(false);
        MenuKit.Bind(element, gifts.Enable, gifts.Disable);
        open.OnClick.AddListener(gifts.BtnGiftOnClick);
        video.OnClick.AddListener(gifts.BtnWatchVideo);
        // the open button is there only while a gift is ready, like the box's taps
        open.GameObject.AddComponent<GiftReadyLink>(l => l.gifts = gifts);
        // Enter opens a gift, Esc closes (the close button has its badge already)
        modal.SetKeys(open, close);
        var caption = (RectTransform)open.Transform.Find("Text")!;
        float left = caption.OffsetMin.X;
        UiKit.KeyBadge(open, UiKit.EnterKey);
        caption.OffsetMin = new Vector2(left, caption.OffsetMin.Y);

        // the gift box in the depot opens the window too
        var scenery = b.Scenery.Present;
        scenery.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var sceneryBox = scenery.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.7f, 0); c.Size = new Vector3(1.4f, 1.6f, 1.4f); });
        var touch = b.Manager.orbitTouchArea;
        scenery.AddComponent<MenuGiftBox>(m => { m.box = sceneryBox; m.touchArea = touch; });

        if (GiftsLook.Wanted is { Length: > 0 } look) b.Manager.globalTimers?.AddComponent<GiftsLook>(l => l.wanted = look);

        // the main menu's hand at its gift entry
        b.AfterBuild.Add(() =>
        {
            var entry = MenuScreens.Find(MenuScreens.MainMenu)?.Transform.Find("BtnGifts");
            if (entry == null) return;
            gifts.handMenuAnimation = Hand((RectTransform)entry, new Vector2(110, -84), 70);
            gifts.handMenuAnimation.SetActive(false);
        });
    }

    /// <summary>A pointing hand: an arrow that bobs up and down, pointing down at what lies under it.</summary>
    static GameObject Hand(RectTransform parent, Vector2 position, float size)
    {
        var rt = UIFactory.Rect("Hand", parent, new Vector2(size, size));
        rt.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(size, size));
        var inner = UIFactory.Stretched("Arrow", rt);
        inner.LocalEulerAngles = new Vector3(0, 0, 180f);
        inner.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("arrow_up"); i.Color = UiTheme.Yellow; i.PreserveAspect = true; i.RaycastTarget = false; });
        inner.GameObject.AddComponent<HintBob>();
        return rt.GameObject;
    }

    /// <summary>The reward panel at the bottom of the stage: the icon and the amount, popping in.</summary>
    static GameObject RewardPanel(RectTransform parent, out Text txtValue, out Image imgValue)
    {
        var rt = UIFactory.Rect("GiftMoney", parent, new Vector2(420, 110));
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(420, 110));
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.09f, 0.14f, 0.92f); i.CornerRadius = 55; i.RaycastTarget = false; });
        var icon = UIFactory.Rect("Icon", rt, new Vector2(76, 76));
        icon.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(76, 76));
        imgValue = icon.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("money"); i.Color = Color.White; i.PreserveAspect = true; i.RaycastTarget = false; });
        var value = UIFactory.Stretched("Value", rt, 120, 6, 24, 6);
        txtValue = UIFactory.AddText(value, "", 56f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        txtValue.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var clip = new AnimationClip { Name = Gifts.GiftAnimation, Length = 0.9f, Loop = false };
        clip.Curve("", AnimatedProperty.LocalScale, additive: false).Key(0, new Vector3(0.2f, 0.2f, 1)).Key(0.25f, new Vector3(0.2f, 0.2f, 1))
            .Key(0.55f, new Vector3(1.15f, 1.15f, 1)).Key(0.9f, Vector3.One);
        rt.GameObject.AddComponent<Animator>(a => a.AddState(Gifts.GiftAnimation, clip));
        return rt.GameObject;
    }

    /// <summary>Confetti falling over the stage for a few seconds.</summary>
    static void Shower(Transform parent)
    {
        Color[] colors = { UiTheme.Yellow, UiTheme.Teal, UiTheme.Red, UiTheme.OffWhite };
        for (int i = 0; i < colors.Length; i++)
        {
            var go = new GameObject("Shower" + i, parent) { Layer = GiftStage.Layer };
            var end = colors[i];
            end.A = 0f;
            var c = colors[i];
            go.AddComponent<ParticleSystem>(p =>
            {
                p.PlayOnAwake = false; p.Loop = false; p.Duration = 2f; p.EmissionRate = 16f;
                p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(4.5f, 0.2f, 1.5f); p.SimulationSpace = ParticleSpace.World;
                p.StartSpeed = new Vector2(0f, 0.3f); p.StartSize = new Vector2(0.06f, 0.12f); p.StartLifetime = new Vector2(2.5f, 3.2f);
                p.GravityModifier = 0.06f; p.StartColor = c; p.EndColor = end; p.MaxParticles = 80;
            });
        }
    }
}

/// <summary>Plays the particle systems under its object each time the object is switched on.</summary>
public class PlayOnEnable : Behaviour
{
    protected override void OnEnable()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>()) { ps.Clear(); ps.Play(); }
    }
}

/// <summary>Bobs its object up and down (a hint pointing at something).</summary>
public class HintBob : Behaviour
{
    public float height = 14f;
    public float speed = 5f;
    [NonSerialized] Vector3 rest;
    [NonSerialized] bool placed;

    protected override void Update()
    {
        if (!placed) { rest = Transform.LocalPosition; placed = true; }
        Transform.LocalPosition = rest + new Vector3(0, (MathF.Sin(Time.UnscaledTime * speed) * 0.5f + 0.5f) * height, 0);
    }
}

/// <summary>Keeps a button interactable only while a gift is ready (the box's collider says so).</summary>
public class GiftReadyLink : Behaviour
{
    public Gifts? gifts;
    [NonSerialized] Button? button;

    protected override void LateUpdate()
    {
        button ??= GetComponent<Button>();
        var c = gifts?.giftCollider;
        if (button != null && c != null && button.Interactable != c.Enabled) button.Interactable = c.Enabled;
    }
}

/// <summary>
/// For screenshots (OVERLAND_GIFTSTEST): "open" shows the gift window once the menu's notice is
/// closed and opens the gift that is ready, so the reward panel and the box's effects show.
/// </summary>
public class GiftsLook : Behaviour
{
    public const string Variable = "OVERLAND_GIFTSTEST";
    public string wanted = "";
    [NonSerialized] float shownAt = -1f;
    [NonSerialized] bool done;

    public static string? Wanted => Environment.GetEnvironmentVariable(Variable);

    protected override void Update()
    {
        if (done || wanted != "open" || Time.UnscaledTime < 1.6f) return;
        if (shownAt < 0f)
        {
            UIVersionChanges.ins?.Close();
            MenuScreens.Show(MenuScreens.Gifts);
            shownAt = Time.UnscaledTime;
        }
        else if (Time.UnscaledTime > shownAt + 1.2f)
        {
            done = true;
            Gifts.ins?.BtnGiftOnClick();
        }
    }
}
