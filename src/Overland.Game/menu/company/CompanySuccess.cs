using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The company level check and its celebration "CompanySuccess": when the money has reached a
/// higher level the level rises (it never goes down) and the celebration shows the company's
/// logo, name, level and value with the building of that level turning on its stage.
/// </summary>
public class CompanySuccess : Singleton<CompanySuccess>
{
    public Text? txtCompanyName;
    public Image? imgCompanyLogo;
    /// <summary>The picture shown before a logo is there.</summary>
    public Image? imgIcon;
    public Text? txtCompanyValue;
    public Image? imgCompanyValue;
    public Text? txtHeader;
    /// <summary>The building templates, one per level (index = level - 1).</summary>
    public GameObject?[] companies = Array.Empty<GameObject?>();
    /// <summary>Where the building of the celebration stands.</summary>
    public Transform? pivot3d;
    /// <summary>The stage's camera and turntable.</summary>
    public CompanyStage? stage;

    [NonSerialized] CompanyModel? shown;
    [NonSerialized] Material? logoMaterial;

    /// <summary>The building on the stage now, or null.</summary>
    public CompanyModel? ShownModel => shown != null && shown ? shown : null;

    /// <summary>
    /// The level check (each time the main menu shows): the last level in the table whose money is
    /// reached and which is above the company's level; none, nothing.
    /// </summary>
    public void CompanyLevelControl()
    {
        var levels = UIManager.ins?.settings?.companyLevels;
        int level = NextLevel(levels, Player.Instance.Money, Player.Instance.CompanyLevel);
        if (level < 0) return;
        Player.SetCompanyLevel(level);
        if (txtHeader != null) txtHeader.Value = Localization.Get("Congratulations");
        ShowCompanySuccess(level);
        MenuScreens.Hide(MenuScreens.MainMenu);
        MenuScreens.Hide(MenuScreens.Information);
        MenuScreens.Show(MenuScreens.CompanySuccess);
    }

    /// <summary>The level the money reaches above the current one (the last such in table order), or -1.</summary>
    public static int NextLevel(GameSettings.Level[]? levels, int money, int current)
    {
        if (levels == null) return -1;
        int found = -1;
        foreach (var l in levels)
            if (l != null && l.minValue <= money && l.level > current) found = l.level;
        return found;
    }

    /// <summary>Fills the celebration for a level: nothing without a company name.</summary>
    public void ShowCompanySuccess(int companyLevel)
    {
        var p = Player.Instance;
        if (string.IsNullOrEmpty(p.CompanyName)) return;
        var audio = AudioManager.ins;
        if (audio != null)
        {
            audio.StopBackgroundMusic();
            audio.Play("claps");
            audio.Play("fireworks");
        }
        var logo = CompanyPictures.Logo(p.CompanyLogo);
        imgIcon?.GameObject.SetActive(false);
        imgCompanyLogo?.GameObject.SetActive(true);
        CompanyPictures.Show(imgCompanyLogo, logo);
        if (txtCompanyName != null)
            txtCompanyName.Value = p.CompanyName + " - " + Localization.Get("Level") + " " + p.CompanyLevel.ToString(CultureInfo.InvariantCulture);
        var cm = CurrencyManager.ins;
        if (txtCompanyValue != null && cm != null) txtCompanyValue.Value = cm.GetPlayerMoney();
        CompanyPictures.Show(imgCompanyValue, cm?.GetPlayerMoneyIcon());
        PlaceModel(companyLevel, logo);
    }

    /// <summary>Clears the stage and puts the level's building on it (nothing for a level without one).</summary>
    void PlaceModel(int companyLevel, Sprite? logo)
    {
        shown = null;
        if (pivot3d == null) return;
        for (int i = pivot3d.ChildCount - 1; i >= 0; i--)
        {
            var old = pivot3d.GetChild(i).GameObject;
            old.SetActive(false);
            Destroy(old);
        }
        int index = companyLevel - 1;
        var template = index >= 0 && index < companies.Length ? companies[index] : null;
        if (template == null) { stage?.Frame(null); return; }
        var go = Instantiate(template, pivot3d);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.SetActive(true);
        shown = go.GetComponent<CompanyModel>();
        shown?.SetLogo(LogoMaterial(logo));
        stage?.Frame(shown);
    }

    /// <summary>The material of the logo boards (one, its picture changed with the logo).</summary>
    Material? LogoMaterial(Sprite? logo)
    {
        if (logo?.Texture == null) return null;
        logoMaterial ??= new Material("CompanyLogo") { Unlit = true, UseVertexColors = false, Mode = RenderMode.Cutout, Color = Color.White, Bend = false };
        logoMaterial.MainTexture = logo.Texture;
        return logoMaterial;
    }

    /// <summary>The celebration is shown: its stage draws.</summary>
    public void Enable() => stage?.GameObject.SetActive(true);

    /// <summary>
    /// The celebration is hidden: the stage stops drawing and the music comes back; when it hid
    /// the main menu, the main menu shows again.
    /// </summary>
    public void Disable()
    {
        stage?.GameObject.SetActive(false);
        AudioManager.ins?.PlayBackgroundMusic();
        if (MenuScreens.CurrentPage == null) MenuScreens.Open(MenuScreens.MainMenu);
    }
}

/// <summary>
/// The celebration's stage, far under the menu's world on a layer of its own: a lawn, the
/// turntable the building stands on and a camera that draws them into the celebration's
/// picture. The camera frames each building whole, from a little above.
/// </summary>
public class CompanyStage : Behaviour
{
    /// <summary>The layer the stage and its buildings are on (only its camera draws it).</summary>
    public const int Layer = 28;

    public Camera? view;
    public Transform? turntable;
    /// <summary>Degrees a second the building turns.</summary>
    public float turnSpeed = 10f;
    /// <summary>The camera's angle above the horizon and its vertical field of view.</summary>
    public float pitch = 14f, fieldOfView = 32f;
    public float startYaw = 28f;

    [NonSerialized] float yaw;

    protected override void OnEnable()
    {
        yaw = startYaw;
        Turn();
    }

    protected override void Update()
    {
        yaw += turnSpeed * Time.DeltaTime;
        if (yaw >= 360f) yaw -= 360f;
        Turn();
    }

    void Turn()
    {
        if (turntable != null) turntable.LocalRotation = Rot.Euler(0, yaw, 0);
    }

    /// <summary>Puts the camera where it sees the whole building (a plain view of the lawn without one).</summary>
    public void Frame(CompanyModel? model)
    {
        if (view == null || turntable == null) return;
        float height = model?.height ?? 6f, radius = model?.radius ?? 12f;
        // near enough that the building fills the picture's height, or the turning plot its width
        float tanV = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad), tanH = tanV * MathF.Max(0.5f, view.Aspect);
        float sinP = MathF.Sin(pitch * Mathx.Deg2Rad);
        float fitHeight = (height * 0.56f + radius * sinP) / tanV, fitWidth = radius * 1.04f / tanH;
        float distance = MathF.Max(fitHeight, fitWidth) + radius * 0.55f;
        var target = turntable.Position + new Vector3(0, height * 0.4f, 0);
        var dir = Vector3.Transform(new Vector3(0, 0, 1), Rot.Euler(pitch, 0, 0));
        var t = view.Transform;
        t.Position = target - dir * distance;
        t.LookAt(target);
        view.FieldOfView = fieldOfView;
        view.NearClipPlane = MathF.Max(0.3f, distance * 0.05f);
        view.FarClipPlane = 2000f;
    }
}

/// <summary>
/// Paper slips that fall once over the celebration's picture each time it opens: made once,
/// moved every frame without allocating, hidden when they have left the picture.
/// </summary>
public class StageConfetti : Behaviour
{
    public int count = 56;
    public Vector2 area = new(1160, 500);
    public float fallSpeed = 150f, sway = 24f;

    static readonly Color[] Colors = { UiTheme.Yellow, UiTheme.Teal, UiTheme.Red, UiTheme.Orange, UiTheme.OffWhite, Color.Hex("#7FB8FF") };

    [NonSerialized] RectTransform[] pieces = Array.Empty<RectTransform>();
    [NonSerialized] Vector4[] motion = Array.Empty<Vector4>();   // x, speed, phase, spin
    [NonSerialized] float[] fallen = Array.Empty<float>();
    [NonSerialized] float time;

    protected override void Awake()
    {
        pieces = new RectTransform[count];
        motion = new Vector4[count];
        fallen = new float[count];
        for (int i = 0; i < count; i++)
        {
            var rt = Engine.UI.UIFactory.Rect("Slip", Transform, new Vector2(12, 20));
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            var c = Colors[i % Colors.Length];
            rt.GameObject.AddComponent<Image>(img => { img.Color = c; img.RaycastTarget = false; });
            pieces[i] = rt;
        }
    }

    protected override void OnEnable()
    {
        time = 0f;
        for (int i = 0; i < pieces.Length; i++)
        {
            motion[i] = new Vector4(Rng.Range(0f, area.X), fallSpeed * Rng.Range(0.7f, 1.4f), Rng.Range(0f, 6.28f), Rng.Range(-240f, 240f));
            fallen[i] = -Rng.Range(20f, area.Y * 0.9f);
            pieces[i].GameObject.SetActive(true);
            Place(i);
        }
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        time += dt;
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!pieces[i].GameObject.ActiveSelf) continue;
            fallen[i] += motion[i].Y * dt;
            if (fallen[i] > area.Y + 30f) { pieces[i].GameObject.SetActive(false); continue; }
            Place(i);
        }
    }

    void Place(int i)
    {
        var m = motion[i];
        pieces[i].AnchoredPosition = new Vector2(m.X + MathF.Sin(time * 2.2f + m.Z) * sway, fallen[i]);
        pieces[i].LocalEulerAngles = new Vector3(0, 0, m.W * time + m.Z * 57f);
    }
}
