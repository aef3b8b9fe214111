/*
 * Builds the Packs page once and wires it to a DLCLoader, which is handed the containers,
 * templates and text fields made here. Row and AssetButton build the two hidden templates, one for
 * the pack list and one for the texture grid. Each time the page is shown the old loader is
 * destroyed and a new one is set up on a host object, which is switched off again when the page
 * hides. The bus arrows, rescan and font buttons act on whichever loader is current. PacksLook
 * joins the same host only when its environment variable is set, and drives the loader without any
 * taps.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The Packs page, opened from the options: the pack list on the left (a row per pack with its
/// download), and on the right the textures of one bus found in the downloaded packs, a preview
/// of the one tapped, the scan again button and the font bundle's sample.
/// </summary>
public static class PacksScreen
{
    /// <summary>
    /// Both the name the page is built under and the one the options button opens, so the two must
    /// stay the same constant.
    /// </summary>
    public const string ScreenName = "Packs";
    public const float RowHeight = 170f;

    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, ScreenName, "Packs", out var element);
        // Loaded once while the page is built; every later opening takes its addresses from this
        // same object.
        var settings = PackSettings.Load();

        // the list of packs
        var scroll = UIFactory.ScrollView(content, "PackList", out var rows, new Vector2(1100, 700), spacing: 14f);
        ((RectTransform)scroll.Transform).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1100, 700));
        scroll.GetComponent<Image>()!.Color = new Color(0.04f, 0.08f, 0.14f, 0.55f);
        var status = UIFactory.Rect("Status", content, new Vector2(1000, 200));
        status.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 40), new Vector2(1000, 200));
        var txtStatus = UIFactory.AddText(status, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.UpperLeft);
        txtStatus.LineSpacing = 1.15f;
        var rowTemplate = Row(rows);
        // The template sits in the list itself, so it is kept inactive or an empty row would show.
        rowTemplate.GameObject.SetActive(false);

        // the textures of one bus
        const float right = 1130f;
        UiKit.Label(content, "PackTextures", new Vector2(right, 0), new Vector2(500, 56), UiTheme.BodySize, UiTheme.Yellow);
        var busName = UIFactory.Rect("BusName", content, new Vector2(420, 64));
        busName.Place(Vector2.Zero, Vector2.Zero, new Vector2(right + 80, 60), new Vector2(420, 64));
        var txtBus = UIFactory.AddText(busName, "", UiTheme.BodySize, UiTheme.OffWhite);
        var prev = MenuKit.RoundIcon(content, "BtnBusPrev", "arrow_left", Vector2.Zero, Vector2.Zero, new Vector2(right, 60), 64);
        var next = MenuKit.RoundIcon(content, "BtnBusNext", "arrow_right", Vector2.Zero, Vector2.Zero, new Vector2(right + 510, 60), 64);

        var grid = UIFactory.Rect("Textures", content, new Vector2(734, 290));
        grid.Place(Vector2.Zero, Vector2.Zero, new Vector2(right, 140), new Vector2(734, 290));
        grid.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.08f, 0.14f, 0.55f); i.CornerRadius = 14; i.RaycastTarget = false; });
        // The cells are inset by 12 on each side, leaving 710 by 266. Four columns take 4 * 168 +
        // 3 * 10 = 702 and two rows take 2 * 128 + 10 = 266, so changing the grid, cell size or
        // spacing alters how many fit.
        var cells = UIFactory.Stretched("Cells", grid, 12, 12, 12, 12);
        cells.GameObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(168, 128); g.Spacing = new Vector2(10, 10); });
        var noTextures = UiKit.Label(grid, "PackNoTextures", new Vector2(24, 20), new Vector2(686, 120), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.UpperLeft);
        // Parented to the grid rather than to the cells, as is the button template below, so the
        // layout group does not give either of them a slot.
        var loading = UIFactory.Rect("Loading", grid, new Vector2(168, 128));
        UiKit.Term(UIFactory.AddText(loading, "", UiTheme.SmallSize, UiTheme.Muted), "Loading");
        loading.GameObject.SetActive(false);
        var assetButton = AssetButton(grid, out var assetImage, out var packImage, out var assetName);
        assetButton.GameObject.SetActive(false);

        var previewBack = UIFactory.Rect("Preview", content, new Vector2(360, 250));
        // The grid ends at 140 + 290 = 430, and the preview starts 16 further on, level with the
        // rescan button beside it.
        previewBack.Place(Vector2.Zero, Vector2.Zero, new Vector2(right, 446), new Vector2(360, 250));
        previewBack.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.08f, 0.14f, 0.55f); i.CornerRadius = 14; i.RaycastTarget = false; });
        UiKit.Label(previewBack, "PackPreview", new Vector2(14, 6), new Vector2(330, 36), UiTheme.SmallSize, UiTheme.Muted);
        // The larger inset of 46 clears the caption, which ends at 6 + 36 = 42.
        var previewRt = UIFactory.Stretched("Surface", previewBack, 14, 46, 14, 14);
        var preview = previewRt.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.06f); i.PreserveAspect = true; i.CornerRadius = 8; i.RaycastTarget = false; });

        var rescan = MenuKit.IconButton(content, "BtnRescan", "check", "PackRescan", Vector2.Zero, Vector2.Zero, new Vector2(right + 380, 446), new Vector2(354, 76), UiTheme.DeepBlue);
        var font = MenuKit.IconButton(content, "BtnFont", "info", "PackFontLoad", Vector2.Zero, Vector2.Zero, new Vector2(right + 380, 534), new Vector2(354, 76), UiTheme.DeepBlue);
        var sample = UIFactory.Rect("FontSample", content, new Vector2(354, 80));
        sample.Place(Vector2.Zero, Vector2.Zero, new Vector2(right + 380, 616), new Vector2(354, 80));
        var txtSample = UIFactory.AddText(sample, "", 40f, UiTheme.OffWhite);
        txtSample.HorizontalOverflow = HorizontalOverflow.Ellipsis;

        // the loader lives with the page: it reads the list each time the page opens
        var host = new GameObject("DLCLoaderHost", element.Transform);
        // Stays off until the page is first shown, so nothing on the host is active while the menu
        // is being built.
        host.SetActive(false);
        // The handlers below capture this variable and not its value, so they reach the newest
        // loader. It is null until the first showing, which is why they use the null-conditional
        // call.
        DLCLoader? loader = null;
        var vehicles = RM.GetAllVehicles();
        // Index into vehicles. It lives as long as the page, so reopening returns to the bus last
        // chosen.
        int pick = 0;
        // Brings the bus name and the loader's selection in line with pick. Call it after every
        // change of pick and after a new loader is assigned. With no vehicles the name is made
        // from null and the id falls back to 1.
        void ShowBus()
        {
            var v = vehicles.Length > 0 ? vehicles[pick] : null;
            txtBus.Value = VehicleNames.Of(v);
            loader?.SelectVehicle(v?.id ?? 1);
        }
        element.OnShow.AddListener(() =>
        {
            // Without this, each opening would leave another loader on the host beside the new
            // one.
            if (loader != null) EngineObject.Destroy(loader);
            host.SetActive(true);
            loader = host.AddComponent<DLCLoader>(l =>
            {
                l.dlcListUrl = settings.dlcListUrl;
                l.fontDownloadUrl = settings.fontDownloadUrl;
                l.rootDLCContainer = rows;
                l.packRowTemplate = rowTemplate;
                l.rootAssetContainer = cells;
                l.assetButtonTemplate = assetButton;
                l.loadingText = loading.GameObject;
                l.assetImage = assetImage;
                l.assetCategoryImage = packImage;
                l.assetNameText = assetName;
                l.testMesh = preview;
                l.txtFontSample = txtSample;
                l.txtStatus = txtStatus;
                l.txtNoTextures = noTextures;
                // Gives the loader its selection during setup, by the same rule and fallback as
                // ShowBus, before ShowBus selects the bus through the loader's own method.
                l.selectedId = vehicles.Length > 0 ? vehicles[pick].id : 1;
            });
            // Has to follow the assignment above, since it works through the loader variable.
            ShowBus();
        });
        element.OnHide.AddListener(() => host.SetActive(false));
        // Added once at build time, not per opening; an unset or empty variable adds nothing.
        if (PacksLook.Wanted is { Length: > 0 } look) host.AddComponent<PacksLook>(l => l.wanted = look);
        // Adding the length first keeps the index from going negative: with 5 buses, stepping back
        // from 0 gives (0 + 5 - 1) % 5 = 4, whereas -1 % 5 is -1 in C#.
        prev.OnClick.AddListener(() => { if (vehicles.Length > 0) { pick = (pick + vehicles.Length - 1) % vehicles.Length; ShowBus(); } });
        next.OnClick.AddListener(() => { if (vehicles.Length > 0) { pick = (pick + 1) % vehicles.Length; ShowBus(); } });
        rescan.OnClick.AddListener(() => loader?.Init());
        font.OnClick.AddListener(() => loader?.FontDownload());

        // reached from the options
        b.AfterBuild.Add(() =>
        {
            // The button belongs to another page's panel, found by name, so it is added in the
            // after-build step. If the options page or its panel is missing, the callback returns
            // and no button is made.
            var options = MenuScreens.Find(MenuScreens.Settings)?.Transform.Find("Panel");
            if (options == null) return;
            var open = MenuKit.IconButton(options, "BtnPacks", "garage", "Packs", Vector2.Zero, Vector2.Zero, new Vector2(760, 592), new Vector2(400, 72), UiTheme.Teal);
            open.OnClick.AddListener(() => { MenuScreens.Hide(MenuScreens.Settings); MenuScreens.Open(ScreenName); });
        });
    }

    /// <summary>
    /// Builds one pack row and returns its DLC component, whose fields hold the widgets, so the
    /// user of a row need not search for children by name. Across the 1040 width the photo ends at
    /// 215, the texts run from 236 to 716, and the right-hand column starts at 1040 - 20 - 280 =
    /// 740.
    /// </summary>
    internal static DLC Row(RectTransform rows)
    {
        var rt = UIFactory.Rect("Pack", rows, new Vector2(1040, RowHeight));
        // States the height to the list's layout; it uses the same constant as the rectangle so
        // the two agree.
        rt.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = RowHeight);
        var bg = rt.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = 16; i.RaycastTarget = false; });
        var photoRt = UIFactory.Rect("Photo", rt, new Vector2(200, 140));
        photoRt.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(15, 0), new Vector2(200, 140));
        var photo = photoRt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var nameRt = UIFactory.Rect("Name", rt, new Vector2(480, 50));
        nameRt.Place(Vector2.Zero, Vector2.Zero, new Vector2(236, 14), new Vector2(480, 50));
        var name = UIFactory.AddText(nameRt, "", UiTheme.BodySize * 1.1f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        name.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var descRt = UIFactory.Rect("Desc", rt, new Vector2(480, 96));
        descRt.Place(Vector2.Zero, Vector2.Zero, new Vector2(236, 64), new Vector2(480, 96));
        var desc = UIFactory.AddText(descRt, "", UiTheme.SmallSize, UiTheme.OffWhite, TextAnchor.UpperLeft);
        desc.VerticalOverflow = VerticalOverflow.Truncate;
        var bar = UIFactory.ProgressBar(rt, "Progress", 0, new Vector2(280, 20));
        ((RectTransform)bar.Transform).Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 120), new Vector2(280, 20));
        var progressRt = UIFactory.Rect("ProgressText", rt, new Vector2(280, 44));
        progressRt.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 74), new Vector2(280, 44));
        var progress = UIFactory.AddText(progressRt, "", UiTheme.SmallSize, UiTheme.OffWhite, TextAnchor.MiddleRight);
        var download = MenuKit.IconButton(rt, "BtnDownload", "arrow_up", "PackDownload", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 16), new Vector2(280, 68), UiTheme.Teal);
        // The icon is an upward arrow, so half a turn makes it point down for a download. This
        // needs the button to have a child named Icon.
        download.Transform.Find("Icon")!.LocalEulerAngles = new Vector3(0, 0, 180f);
        var dlc = rt.GameObject.AddComponent<DLC>(d =>
        {
            d.image = photo; d.background = bg; d.nameText = name; d.descText = desc;
            d.progressBar = bar; d.progressText = progress; d.downloadButton = download;
        });
        return dlc;
    }

    /// <summary>
    /// Builds the texture button template and returns the parts that differ per texture through the
    /// out parameters. Build passes them to the loader next to the button, so they refer to this
    /// template's own children.
    /// </summary>
    static Button AssetButton(RectTransform cells, out Image picture, out Image pack, out Text caption)
    {
        var b = UIFactory.Button(cells, "BtnTexture", "", new Vector2(168, 128));
        b.GetComponent<Image>()!.Color = UiTheme.PanelDark;
        b.ClickSound = true;
        var rt = (RectTransform)b.Transform;
        // The button's built-in label is hidden because the caption below takes its place.
        b.Transform.Find("Text")!.GameObject.SetActive(false);
        // The bottom inset of 40 leaves room for the caption, which is 34 high and raised by 4.
        var pic = UIFactory.Stretched("Picture", rt, 8, 8, 8, 40);
        // Not a raycast target, so that a tap on the picture reaches the button behind it.
        picture = pic.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var badge = UIFactory.Rect("Pack", rt, new Vector2(40, 30));
        badge.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-6, 6), new Vector2(40, 30));
        pack = badge.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var cap = UIFactory.Rect("Caption", rt, new Vector2(160, 34));
        cap.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(4, -4), new Vector2(160, 34));
        caption = UIFactory.AddText(cap, "", UiTheme.SmallSize * 0.85f, UiTheme.OffWhite);
        caption.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return b;
    }
}

/// <summary>
/// For screenshots (OVERLAND_PACKSTEST): "download" starts the first pack's download once the list
/// is read; "preview" previews the first texture of the bus once the cache is scanned.
/// </summary>
public class PacksLook : Behaviour
{
    public const string Variable = "OVERLAND_PACKSTEST";
    public string wanted = "";
    /// <summary>
    /// Set as soon as the action starts, so that it runs once although Update is called repeatedly.
    /// </summary>
    [NonSerialized] bool done;

    public static string? Wanted => Environment.GetEnvironmentVariable(Variable);

    protected override void Update()
    {
        var loader = DLCLoader.main;
        // Waits over as many updates as needed for a loader with a finished, non-empty list, which
        // also keeps the index 0 below in range.
        if (done || loader == null || loader.State != DLCLoader.ListState.Ready || loader.dlcItems.Count == 0) return;
        if (wanted == "download") { done = true; loader.StartDownload(loader.dlcItems[0].url); }
        else if (wanted == "preview" && !loader.Scanning && DLCLoader.assetItems.Count > 0)
        {
            // Set before the search: if no item belongs to the selected bus, nothing is previewed
            // and later updates do not try again.
            done = true;
            foreach (var item in DLCLoader.assetItems)
                if (item.carID == loader.selectedId) { loader.SetTexture(item.texture); break; }
        }
    }
}
