/*
 * Builds the garage screen of the bus game in code: it creates the page, one Garage controller
 * beside it, and the widgets that drive that controller. Build is the entry point and calls the
 * private builders in order. Each builder adds its widgets to the page, wires their events to
 * methods of the controller and stores references in the controller's fields, which are the state
 * the builders share. Two builders read fields set by earlier ones, so the order matters. Texts
 * are mostly created empty and given a term key through UiKit.Term. PagingFollower is the one
 * piece here that runs per frame.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The garage page "Garage": the entry view (gallery or my buses), the bus card with its
/// seats, comfort and fuel bars and Buy or Select, the gallery's paging arrows, the owned-bus list, the
/// upgrade bar, the five shops over one tile template, the plate editor, the door switch and the
/// camera height slider. The controller stands on an always-active object of its own.
/// </summary>
public static class GarageBuilder
{
    /// <summary>Where the item art is kept.</summary>
    public const string ItemArt = "Textures/Items/";

    /// <summary>The texts of the plate editor's two fields (the plate as the player types it).</summary>
    public static readonly string[] PlateTexts = { "PlateCountryText", "PlateNumberText" };

    /// <summary>A shop tile, in reference pixels.</summary>
    public static readonly Vector2 TileSize = new(180, 226);

    /// <summary>
    /// Expects b.Scenery to be filled in already, because the camera points and the orbit are read
    /// from it here. The controller comes first since the later steps pass its methods as click
    /// handlers, and Enable comes after the builders so that it meets a controller whose widget
    /// fields are set.
    /// </summary>
    public static void Build(MenuBuild b)
    {
        var page = MenuKit.Page(b, MenuScreens.Garage, null, out var element);
        var g = new GameObject("Garage").AddComponent<Garage>(x =>
        {
            x.garagePoint = b.Scenery.GaragePoint;
            x.galleryPoint = b.Scenery.GalleryPoint;
            x.cameraOrbit = b.Scenery.Orbit;
            // the point looked at a little lower: the bus stands clear of the shops below it
            x.garageCameraOffset = new Vector3(0, -0.6f, 0);
            // the turntable's sunny side
            x.garageCameraHorizontal = 270f;
            x.galleryCameraHorizontal = 270f;
        });
        // Hands the page element the controller's Enable and Disable as delegates, which ties the
        // controller to the page without making it a child of that page.
        MenuKit.Bind(element, g.Enable, g.Disable);

        // heading and the four back buttons at one spot (one shown at a time)
        var heading = UIFactory.Rect("Heading", page, new Vector2(1000, 76));
        // The left edge of 286 clears the back buttons: they start at 28 and are 230 wide, so they
        // end at 258 and leave a gap of 28.
        heading.Place(Vector2.Zero, Vector2.Zero, new Vector2(286, 20), new Vector2(1000, 76));
        var ht = UIFactory.AddText(heading, "", UiTheme.HeadingSize, UiTheme.Yellow, TextAnchor.MiddleLeft);
        ht.ShadowColor = new Color(0, 0, 0, 0.45f);
        UiKit.Term(ht, "TabGarage");
        g.btnBackToMenu = Back(page, "BtnBack", g.BtnBackToMenu);
        g.btnBackToGarage = Back(page, "BtnBackToGarage", g.BtnBackToGarage);
        g.btnBackToMyVehicles = Back(page, "BtnBackToMyVehicles", g.BtnBackToMyVehicles);
        g.btnBackToUpgrade = Back(page, "BtnBackToUpgrade", g.BtnBackToUpgrade);

        // The order carries two dependencies: BuildPaging reads g.vehicleBar, set by
        // BuildVehicleBar, and BuildShops puts its buttons into g.upgradeBar, set by
        // BuildUpgradeBar. Swapping the first pair would leave the arrows hidden, and swapping the
        // second would fail on a null bar.
        BuildEntry(page, g);
        BuildVehicleBar(page, g);
        BuildPaging(page, g);
        BuildMyVehicles(page, g);
        BuildUpgradeBar(page, g);
        BuildTemplates(page, g);
        BuildShops(page, g);
        BuildPlate(page, g);
        BuildCameraTools(page, g);

        // Called directly once all widgets exist. Moving it above the builders would run the
        // controller while its fields are still empty.
        g.Enable();
        b.AddTab("BtnGarage", "TabGarage", "garage", MenuScreens.Garage, 40);
        // An unset environment variable comes back as null, which the fallback turns into an empty
        // string, so open receives a non-null value either way.
        new GameObject("GarageTest").AddComponent<GarageTestDirector>(d => d.open = Environment.GetEnvironmentVariable(GarageTestDirector.Variable) ?? "");
    }

    /// <summary>
    /// Makes one back button at the shared spot with the shared Escape hint; the name and the click
    /// action are what differ. The GameObject is returned rather than the button because the
    /// controller's fields hold objects to switch on and off. Nothing here hides the buttons that
    /// are not wanted.
    /// </summary>
    static GameObject Back(RectTransform page, string name, Action onClick)
    {
        var back = MenuKit.IconButton(page, name, "back", "Back", Vector2.Zero, Vector2.Zero, new Vector2(28, 20), new Vector2(230, 76));
        MenuKit.KeyHint(back, Key.Escape, UiKit.EscKey);
        back.OnClick.AddListener(onClick);
        return back.GameObject;
    }

    /// <summary>
    /// Places a framed panel by anchor and pivot. In these layouts y grows downwards, so
    /// Vector2.Zero is the top left corner, and a panel anchored at the bottom takes a negative y
    /// offset.
    /// </summary>
    static RectTransform Card(RectTransform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(anchor, pivot, position, size);
        // Sliced drawing keeps the frame's borders at their own size while the middle stretches,
        // so one sprite fits both the 560 wide bus card and the 700 wide list.
        rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        return rt;
    }

    /// <summary>
    /// Makes an empty text measured from the parent's top left corner; the caller then sets a term
    /// on it or stores it for the controller to fill. Text that is too long ends in an ellipsis, so
    /// callers that need several lines switch HorizontalOverflow to Wrap afterwards.
    /// </summary>
    static Text Value(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        var t = UIFactory.AddText(rt, "", fontSize, color, align);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return t;
    }

    /// <summary>
    /// Makes an image that keeps its proportions inside the given box. It ignores the pointer by
    /// default, so a picture laid over a button does not swallow the click. The sprite may be null,
    /// as for the bus logo and the currency icons, whose fields are handed to the controller.
    /// </summary>
    static Image Picture(RectTransform parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null, bool raycast = false)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        return rt.GameObject.AddComponent<Image>(i => { i.Sprite = sprite; i.PreserveAspect = true; i.RaycastTarget = raycast; });
    }

    /// <summary>
    /// Joins the folder and the bare name, so "wheel_1" is loaded from "Textures/Items/wheel_1".
    /// The result can be null, which Picture accepts.
    /// </summary>
    static Sprite? Art(string name) => Resources.Load<Sprite>(ItemArt + name);

    // Entry -------------------------------------------------------------------------------------

    static void BuildEntry(RectTransform page, Garage g)
    {
        // Centred at the bottom, 28 above the edge. The width of 1200 is two buttons of 580 with a
        // gap of 40, which is why the second one starts at 620.
        var entry = UIFactory.Rect("SelectMode", page, new Vector2(1200, 170));
        entry.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(1200, 170));
        var gallery = BigButton(entry, "BtnGallery", "Gallery", "GalleryHint", Resources.Load<Sprite>("Textures/Buses/Stratos13"), new Vector2(0, 0), UiTheme.Teal);
        gallery.OnClick.AddListener(g.BtnGallery);
        var mine = BigButton(entry, "BtnMyVehicles", "MyVehicles", "MyVehiclesHint", Resources.Load<Sprite>("Textures/Buses/Nova12"), new Vector2(620, 0), UiTheme.DeepBlue);
        mine.OnClick.AddListener(g.BtnMyVehicles);
        // Storing the parent lets both entry buttons be shown or hidden in one step.
        g.selectMode = entry.GameObject;
    }

    /// <summary>
    /// Builds a wide button out of an icon at the left and two lines at the right, a caption and a
    /// muted hint. Both term and hint are keys for UiKit.Term, not texts to display.
    /// </summary>
    static Button BigButton(RectTransform parent, string name, string term, string hint, Sprite? icon, Vector2 position, Color color)
    {
        var size = new Vector2(580, 170);
        var b = UIFactory.Button(parent, name, "", size);
        var rt = (RectTransform)b.Transform;
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        var img = b.GetComponent<Image>()!;
        img.Color = color;
        b.ClickSound = true;
        // The factory's own label is switched off because Caption and Hint take its place. The
        // lookup relies on the child being named "Text"; renaming it in the factory would make
        // this line throw.
        b.Transform.Find("Text")!.GameObject.SetActive(false);
        Picture(rt, "Icon", new Vector2(24, 25), new Vector2(200, 120), icon);
        var caption = Value(rt, "Caption", new Vector2(240, 22), new Vector2(320, 64), UiTheme.HeadingSize, UiTheme.OffWhite);
        UiKit.Term(caption, term);
        var sub = Value(rt, "Hint", new Vector2(240, 88), new Vector2(320, 60), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.UpperLeft);
        sub.HorizontalOverflow = HorizontalOverflow.Wrap;
        UiKit.Term(sub, hint);
        return b;
    }

    // The bus card --------------------------------------------------------------------------------

    static void BuildVehicleBar(RectTransform page, Garage g)
    {
        // The top of 116 leaves 20 below the heading, which starts at 20 and is 76 high. With a
        // height of 690 the card ends at 806.
        var card = Card(page, "VehicleBar", Vector2.Zero, Vector2.Zero, new Vector2(28, 116), new Vector2(560, 690));
        g.imgLogo = Picture(card, "Logo", new Vector2(30, 24), new Vector2(500, 170));
        g.txtCarName = Value(card, "CarName", new Vector2(30, 200), new Vector2(500, 60), UiTheme.HeadingSize, UiTheme.Yellow);

        var priceRow = UIFactory.Rect("PriceRow", card, new Vector2(500, 54));
        priceRow.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, 264), new Vector2(500, 54));
        g.iconPrice = Picture(priceRow, "Currency", new Vector2(0, 5), new Vector2(44, 44));
        g.txtPrice = Value(priceRow, "Price", new Vector2(56, 0), new Vector2(440, 54), UiTheme.HeadingSize * 0.85f, UiTheme.OffWhite);

        // Running top edge of the spec rows, advanced by SpecRow. The three rows land at 336, 410
        // and 484 and leave y at 558, just above the working notice at 560, so a fourth row would
        // need that notice and the buttons moved.
        float y = 336;
        SpecRow(card, "Seats", "passenger", ref y, out g.txtPassengerCapacity, out g.sPassengerCapacity);
        SpecRow(card, "Comfort", "seat_belt", ref y, out g.txtComfort, out g.sComfort);
        SpecRow(card, "FuelUse", "fuel", ref y, out g.txtFuelCapacity, out g.sFuelCapacity);

        var buy = MenuKit.IconButton(card, "BtnBuy", "money", "Buy", new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -28), new Vector2(500, 92), UiTheme.Teal);
        buy.OnClick.AddListener(g.BtnBuy);
        MenuKit.KeyHint(buy, Key.Enter, UiKit.EnterKey);
        g.btnBuy = buy;
        // Has the same rectangle and the same Enter hint as Buy, so the two are alternatives and
        // must not be visible together. Anchored 28 above the card's bottom, both cover y 570 to
        // 662.
        var select = MenuKit.IconButton(card, "BtnSelect", "check", "SelectVehicle", new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -28), new Vector2(500, 92), UiTheme.Teal);
        select.OnClick.AddListener(g.BtnSelect);
        MenuKit.KeyHint(select, Key.Enter, UiKit.EnterKey);
        g.btnSelect = select;
        // Covers 560 to 652 of the card, the area of the Buy and Select buttons, so it is meant to
        // stand in their place. The text wraps because the notice has a box 92 high.
        var working = Value(card, "Working", new Vector2(30, 560), new Vector2(500, 92), UiTheme.BodySize, UiTheme.Orange, TextAnchor.MiddleCenter);
        working.HorizontalOverflow = HorizontalOverflow.Wrap;
        UiKit.Term(working, "VehicleWorking");
        g.txtWorking = working.GameObject;

        // Parented to the page and not to the card, so it can be seen while the card is hidden.
        // Value's top left placement is replaced on the next line by a centre point at 62 percent
        // of the page width, to the right of the card.
        var loading = Value(page, "Loading", Vector2.Zero, new Vector2(400, 60), UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        ((RectTransform)loading.Transform).Place(new Vector2(0.62f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
        loading.ShadowColor = new Color(0, 0, 0, 0.5f);
        UiKit.Term(loading, "Loading");
        loading.GameObject.SetActive(false);
        g.loading = loading.GameObject;
        // BuildPaging reads this field next and makes the arrows follow the card's active flag.
        g.vehicleBar = card.GameObject;
    }

    /// <summary>
    /// Adds one row of icon, label, value and bar at y, then moves y on for the next call. The term
    /// serves both as the label's key and as part of the row's object name. The value text and the
    /// bar go straight into the controller's fields through the out parameters.
    /// </summary>
    static void SpecRow(RectTransform card, string term, string icon, ref float y, out Text? value, out ProgressBar? bar)
    {
        var row = UIFactory.Rect("Row " + term, card, new Vector2(500, 70));
        row.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, y), new Vector2(500, 70));
        // The row height of 70 plus a gap of 4.
        y += 74;
        var ic = UIFactory.Rect("Icon", row, new Vector2(36, 36));
        ic.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 2), new Vector2(36, 36));
        ic.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = UiTheme.Muted; i.PreserveAspect = true; i.RaycastTarget = false; });
        var label = UiKit.Label(row, term, new Vector2(48, 0), new Vector2(260, 40), UiTheme.SmallSize, UiTheme.OffWhite);
        label.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        value = Value(row, "Value", new Vector2(300, 0), new Vector2(200, 40), UiTheme.SmallSize, UiTheme.Yellow, TextAnchor.MiddleRight);
        // Starts empty at 0. It is moved on the next line to 46 from the row's top, below the 40
        // high texts, and ends at 64, inside the row's 70.
        bar = UIFactory.ProgressBar(row, "Bar", 0f, new Vector2(500, 18));
        ((RectTransform)bar.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 46), new Vector2(500, 18));
    }

    static void BuildPaging(RectTransform page, Garage g)
    {
        // Sits at mid height with its left edge at 620, which is 32 clear of the bus card ending
        // at 588.
        var prev = MenuKit.RoundIcon(page, "BtnPrevious", "back", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(620, 0), 110, UiTheme.PanelDark);
        prev.OnClick.AddListener(g.BtnPrev);
        UiKit.KeyHint(prev, Key.Left, "←");
        // Reuses the "back" icon, which is turned by 180 degrees two lines below so that it points
        // right.
        var next = MenuKit.RoundIcon(page, "BtnNext", "back", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), 110, UiTheme.PanelDark);
        next.OnClick.AddListener(g.BtnNext);
        ((RectTransform)next.Transform.Find("Icon")!).LocalEulerAngles = new Vector3(0, 0, 180);
        UiKit.KeyHint(next, Key.Right, "→");
        // shown with the bus card (the gallery and the upgrade view)
        var holder = UIFactory.Stretched("Paging", page);
        // The follower keeps the reference it gets here, so the bus card must exist by now; a null
        // bar would count as hidden and the arrows would stay off.
        holder.GameObject.AddComponent<PagingFollower>(p => p.bar = g.vehicleBar);
        // The follower switches the children of its own object, so this parenting is what puts the
        // arrows under its control. Anything else parented to the holder would be switched along
        // with them.
        prev.Transform.SetParent(holder, true);
        next.Transform.SetParent(holder, true);
        g.btnPrevious = prev.GameObject;
        g.btnNext = next.GameObject;
    }

    // My buses ----------------------------------------------------------------------------------

    static void BuildMyVehicles(RectTransform page, Garage g)
    {
        // Builds the owned-bus list as a card with a count line and a vertical scroll view. No
        // buses are added here: GridVehicle receives the count text, the row template and the
        // content parent it needs for that.
        var card = Card(page, "MyVehicles", Vector2.Zero, Vector2.Zero, new Vector2(28, 116), new Vector2(700, 690));
        var count = Value(card, "Count", new Vector2(30, 20), new Vector2(640, 60), UiTheme.BodySize, UiTheme.Yellow);
        var scroll = UIFactory.ScrollView(card, "List", out var content, new Vector2(640, 580), false, true, 10f);
        ((RectTransform)scroll.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(30, 90), new Vector2(640, 580));
        scroll.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.18f);

        var row = UIFactory.Button(content, "RowTemplate", "", new Vector2(560, 100));
        // Minimum and preferred height are both 100, so a layout that runs short of room has no
        // leave to squash the rows.
        row.GameObject.AddComponent<LayoutElement>(l => { l.PreferredHeight = 100; l.MinHeight = 100; });
        row.GetComponent<Image>()!.Color = UiTheme.PanelDark;
        row.ClickSound = false;
        var text = (RectTransform)row.Transform.Find("Text")!;
        // The left inset of 190 clears the logo, which starts at 14 and is 160 wide, and leaves a
        // gap of 16.
        text.Stretch(190, 0, 20, 0);
        var rowText = text.GetComponent<Text>()!;
        rowText.Alignment = TextAnchor.MiddleLeft;
        rowText.FontSize = UiTheme.BodySize;
        rowText.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var logoRt = UIFactory.Rect("Logo", row.Transform, new Vector2(160, 80));
        logoRt.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(160, 80));
        var logo = logoRt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var mark = UIFactory.Rect("Working", row.Transform, new Vector2(40, 40));
        mark.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(40, 40));
        mark.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("road"); i.Color = UiTheme.Orange; i.PreserveAspect = true; i.RaycastTarget = false; });
        // Collects the parts of the row that differ from bus to bus, so the grid can work through
        // ButtonVehicle without looking children up by name.
        var bv = row.GameObject.AddComponent<ButtonVehicle>(x => { x.brandLogo = logo; x.brandName = rowText; x.workingMark = mark.GameObject; });
        // The template lies inside the list's content, so it has to be inactive or it would appear
        // as an empty row.
        row.GameObject.SetActive(false);

        card.GameObject.AddComponent<GridVehicle>(x => { x.txtVehicleCount = count; x.rowTemplate = bv; x.content = content; });
        g.myVehicles = card.GameObject;
    }

    // Upgrade bar and shops ---------------------------------------------------------------------

    static void BuildUpgradeBar(RectTransform page, Garage g)
    {
        // Just the empty strip at the bottom right. BuildShops fills it later, because each button
        // needs its shop panel to exist first.
        var bar = UIFactory.Rect("UpgradeBar", page, new Vector2(1220, 150));
        bar.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -28), new Vector2(1220, 150));
        g.upgradeBar = bar.GameObject;
    }

    /// <summary>
    /// Adds one button to the bar stored in g.upgradeBar, so BuildUpgradeBar must have run. The
    /// panel is the shop this button opens: the click handler captures it and passes it to
    /// BtnSelectUpgrade, which lets a single controller method serve the five buttons.
    /// </summary>
    static void UpgradeButton(Garage g, string name, string term, string art, float x, GameObject panel)
    {
        var bar = (RectTransform)g.upgradeBar!.Transform;
        var size = new Vector2(230, 150);
        var b = UIFactory.Button(bar, name, "", size);
        ((RectTransform)b.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 0), size);
        b.GetComponent<Image>()!.Color = UiTheme.PanelDark;
        b.ClickSound = true;
        b.Transform.Find("Text")!.GameObject.SetActive(false);
        Picture((RectTransform)b.Transform, "Icon", new Vector2(55, 12), new Vector2(120, 84), Art(art));
        var caption = Value((RectTransform)b.Transform, "Caption", new Vector2(8, 100), new Vector2(214, 44), UiTheme.SmallSize, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        UiKit.Term(caption, term);
        b.OnClick.AddListener(() => g.BtnSelectUpgrade(panel));
    }

    /// <summary>The buy and select buttons every tile clones, and the tile template.</summary>
    static void BuildTemplates(RectTransform page, Garage g)
    {
        // Holds the buy and select buttons; the tile template itself is made in Shop, once per
        // shop.
        var holder = new GameObject("ItemTemplates", page);
        // The size of 164 x 58 fits the 168 x 64 button slot of a tile, and the centred placement
        // below leaves 2 at each side and 3 above and below.
        var buy = UIFactory.Button(holder.Transform, "BuyItem", "", new Vector2(164, 58));
        buy.GetComponent<Image>()!.Color = UiTheme.Teal;
        buy.ClickSound = false;
        buy.Transform.Find("Text")!.GameObject.SetActive(false);
        var cur = UIFactory.Rect("Currency", buy.Transform, new Vector2(36, 36));
        cur.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(36, 36));
        // Has no sprite yet, and the price text beside it is empty, since both depend on the item
        // being sold.
        cur.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var price = UIFactory.Rect("Price", buy.Transform, new Vector2(110, 58));
        price.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(110, 58));
        var pt = UIFactory.AddText(price, "", UiTheme.SmallSize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        pt.RaycastTarget = false;
        pt.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        ((RectTransform)buy.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(164, 58));
        g.buyItem = buy.GameObject;

        var select = UIFactory.Button(holder.Transform, "SelectItem", "", new Vector2(164, 58));
        select.GetComponent<Image>()!.Color = UiTheme.DeepBlue;
        select.ClickSound = false;
        UiKit.Term(select.GetComponentInChildren<Text>()!, "Select");
        ((RectTransform)select.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(164, 58));
        g.selectItem = select.GameObject;
        // Both are patterns for copying, so they are hidden to keep them from showing on the page
        // themselves.
        buy.GameObject.SetActive(false);
        select.GameObject.SetActive(false);
    }

    static void BuildShops(RectTransform page, Garage g)
    {
        // Each call pairs a grid type with its tile type and returns the hidden panel. The last
        // argument tells whether the tiles show a slot for buy and select buttons; decals go
        // without, which leaves the tap on the tile itself.
        g.scrollColor = Shop<GridColor, ButtonColor>(page, "ScrollColor", "Colors", true);
        g.scrollWheel = Shop<GridWheel, ButtonWheel>(page, "ScrollWheel", "Wheels", true);
        g.scrollSkin = Shop<GridSkin, ButtonSkin>(page, "ScrollSkin", "Skins", true);
        g.scrollDecal = Shop<GridDecal, ButtonDecal>(page, "ScrollDecal", "Decals", false);
        g.scrollCustomization = Shop<GridCustomization, ButtonCustomization>(page, "ScrollCustomization", "Accessories", true);
        // Buttons are 230 wide and start 247 apart, a gap of 17. The fifth starts at 988 and ends
        // at 1218, inside the bar's 1220, so a sixth would need a wider bar or narrower buttons.
        UpgradeButton(g, "BtnColors", "Colors", "upgrade_color", 0, g.scrollColor);
        UpgradeButton(g, "BtnWheels", "Wheels", "wheel_1", 247, g.scrollWheel);
        UpgradeButton(g, "BtnSkins", "Skins", "skin_1", 494, g.scrollSkin);
        UpgradeButton(g, "BtnDecals", "Decals", "decal_3", 741, g.scrollDecal);
        UpgradeButton(g, "BtnAccessories", "Accessories", "accessory_wifi", 988, g.scrollCustomization);
    }

    /// <summary>A shop panel across the bottom: its heading and a row of tiles that scrolls sideways.</summary>
    static GameObject Shop<TGrid, TTile>(RectTransform page, string name, string term, bool buttons) where TGrid : ShopGrid, new() where TTile : ShopButton, new()
    {
        var panel = UIFactory.Rect(name, page, new Vector2(100, 318));
        // The anchors span the page's bottom edge, so the width follows the page and the 100
        // passed above is a placeholder. The offsets leave 28 at the left, right and bottom, and
        // -346 to -28 gives the height of 318.
        panel.AnchorMin = new Vector2(0, 1); panel.AnchorMax = new Vector2(1, 1); panel.Pivot = new Vector2(0.5f, 1);
        panel.OffsetMin = new Vector2(28, -346); panel.OffsetMax = new Vector2(-28, -28);
        panel.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        var title = Value(panel, "Title", new Vector2(30, 8), new Vector2(800, 44), UiTheme.BodySize, UiTheme.Yellow);
        UiKit.Term(title, term);
        var scroll = UIFactory.ScrollView(panel, "Tiles", out var content, new Vector2(100, 260), true, false, 12f);
        var srt = (RectTransform)scroll.Transform;
        // Insets are left, top, right and bottom. Taking 50 for the title and 6 below from 318
        // leaves 262, enough for tiles 226 high.
        srt.Stretch(20, 50, 20, 6);
        scroll.GetComponent<Image>()!.Color = Color.Clear;

        // The tile stacks its parts within 226: picture from 10 to 110, name from 112 to 148,
        // button slot from 154 to 218. Changing TileSize means moving these by hand, as they are
        // fixed numbers.
        var tile = UIFactory.Rect("TileTemplate", content, TileSize);
        tile.GameObject.AddComponent<LayoutElement>(l => { l.PreferredWidth = TileSize.X; l.MinWidth = TileSize.X; l.PreferredHeight = TileSize.Y; });
        tile.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = UiTheme.Radius; });
        var active = UIFactory.Stretched("Active", tile);
        active.GameObject.AddComponent<Image>(i => { i.Color = new Color(UiTheme.Yellow.R, UiTheme.Yellow.G, UiTheme.Yellow.B, 0.35f); i.CornerRadius = UiTheme.Radius; i.RaycastTarget = false; });
        // The highlight starts hidden; the tile gets it as bgActive.
        active.GameObject.SetActive(false);
        var pic = Picture(tile, "Image", new Vector2(20, 10), new Vector2(140, 100));
        var caption = Value(tile, "Name", new Vector2(6, 112), new Vector2(168, 36), UiTheme.SmallSize, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        var lockRt = UIFactory.Rect("Lock", tile, new Vector2(40, 40));
        lockRt.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8, 8), new Vector2(40, 40));
        lockRt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("lock"); i.Color = UiTheme.Yellow; i.PreserveAspect = true; i.RaycastTarget = false; });
        // Occupies the same top right corner as the lock, so a tile should show one of the two at
        // a time.
        var selRt = UIFactory.Rect("Selection", tile, new Vector2(40, 40));
        selRt.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8, 8), new Vector2(40, 40));
        selRt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("check"); i.Color = Color.Hex("#8FD16A"); i.PreserveAspect = true; i.RaycastTarget = false; });
        var place = UIFactory.Rect("UpgradeButton", tile, new Vector2(168, 64));
        place.Place(Vector2.Zero, Vector2.Zero, new Vector2(6, 154), new Vector2(168, 64));
        // The buy and the select button are given the same slot, so whichever is shown appears in
        // the same place.
        var t = tile.GameObject.AddComponent<TTile>(x =>
        {
            x.image = pic; x.iconLock = lockRt.GameObject; x.bgActive = active.GameObject; x.iconSelection = selRt.GameObject;
            x.txtName = caption; x.upgradeBtnTransform = place; x.selectBtnTransform = place;
        });
        // the whole tile answers a tap; its buttons sit over it and answer first
        tile.GameObject.AddComponent<Button>(x => { x.TargetGraphic = tile.GetComponent<Image>(); x.Colors = UIFactory.Style.ButtonColors; });
        // Turning the slot off also hides whatever is later parented to it, so the tile code can
        // fill it the same way in each shop.
        if (!buttons) place.GameObject.SetActive(false);
        tile.GameObject.SetActive(false);

        // The grid is added once the template is complete and hidden. It lives on the panel, so it
        // is switched together with the panel that the controller opens.
        panel.GameObject.AddComponent<TGrid>(x => { x.tileTemplate = t; x.content = content; });
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    // Plate editor ------------------------------------------------------------------------------

    static void BuildPlate(RectTransform page, Garage g)
    {
        // Shares the corner, offset and width of the upgrade bar but is 240 high instead of 150,
        // so it would cover the bar if both were shown.
        var panel = UIFactory.Rect("SetPlate", page, new Vector2(1220, 240));
        panel.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -28), new Vector2(1220, 240));
        panel.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        var title = Value(panel, "Title", new Vector2(30, 14), new Vector2(800, 50), UiTheme.BodySize, UiTheme.Yellow);
        UiKit.Term(title, "PlateEditor");
        UiKit.Label(panel, "PlateCountry", new Vector2(30, 80), new Vector2(220, 40), UiTheme.SmallSize, UiTheme.Muted);
        var cc = UIFactory.InputField(panel, "PlateCC", "", new Vector2(220, 80));
        ((RectTransform)cc.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(30, 126), new Vector2(220, 80));
        cc.CharacterLimit = 3;
        // The controller receives the text at each change rather than on saving, so it has to cope
        // with half-typed and empty plates.
        cc.OnValueChanged.AddListener(g.SetPlateCC);
        UiKit.Label(panel, "PlateNumber", new Vector2(280, 80), new Vector2(440, 40), UiTheme.SmallSize, UiTheme.Muted);
        var plate = UIFactory.InputField(panel, "PlateText", "", new Vector2(440, 80));
        ((RectTransform)plate.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(280, 126), new Vector2(440, 80));
        plate.CharacterLimit = 9;
        plate.OnValueChanged.AddListener(g.SetPlate);
        // what the player types is their own data
        cc.TextComponent!.Name = PlateTexts[0];
        // The order follows PlateTexts: index 0 names the country field and index 1 the number
        // field. Code that recognises these texts by name depends on both assignments.
        plate.TextComponent!.Name = PlateTexts[1];
        g.txtPlateCC = cc;
        g.txtPlate = plate;

        var buy = UIFactory.Button(panel, "BtnSavePlate", "", new Vector2(420, 100));
        ((RectTransform)buy.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(770, 106), new Vector2(420, 100));
        buy.GetComponent<Image>()!.Color = UiTheme.Teal;
        buy.ClickSound = true;
        var caption = (RectTransform)buy.Transform.Find("Text")!;
        // Keeps the caption in the upper 50 of the 100 high button, right of the icon that ends at
        // 140. The lower half is left for the currency icon and the price.
        caption.Stretch(150, 0, 14, 50);
        UiKit.Term(caption.GetComponent<Text>()!, "Buy");
        g.imgPlatePrice = Picture((RectTransform)buy.Transform, "Currency", new Vector2(150, 54), new Vector2(36, 36));
        g.txtPlatePrice = Value((RectTransform)buy.Transform, "Price", new Vector2(194, 50), new Vector2(210, 44), UiTheme.SmallSize, UiTheme.OffWhite);
        Picture((RectTransform)buy.Transform, "Icon", new Vector2(20, 14), new Vector2(120, 72), Art("accessory_plate"));
        buy.OnClick.AddListener(g.OnButtonBuy);
        panel.GameObject.SetActive(false);
        g.setPlate = panel.GameObject;
    }

    // Camera and door -----------------------------------------------------------------------------

    static void BuildCameraTools(RectTransform page, Garage g)
    {
        // A strip of 610 at the bottom right. From the left it holds the camera icon from 0 to 44,
        // the slider from 56 to 386, the bus button from 444 to 520 and the door button from 534
        // to 610.
        var tools = UIFactory.Rect("CameraTools", page, new Vector2(610, 76));
        tools.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 20), new Vector2(610, 76));
        var door = MenuKit.RoundIcon(tools, "BtnDoor", "door", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, 76);
        door.OnClick.AddListener(g.ToggleVehicleDoor);
        var hide = MenuKit.RoundIcon(tools, "BtnHideBus", "bus", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-90, 0), 76);
        hide.OnClick.AddListener(g.ToggleSelectedVehicle);
        var ic = UIFactory.Rect("CameraIcon", tools, new Vector2(44, 44));
        ic.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
        ic.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("camera"); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        var slider = UIFactory.Slider(tools, "CameraHeight", 0f, 40f, 0f, new Vector2(330, 60));
        ((RectTransform)slider.Transform).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(330, 60));
        // Passes each slider change, within 0 to 40, straight to the controller. The slider is
        // stored as well, so the controller can reach it.
        slider.OnValueChanged.AddListener(g.SetCameraVertical);
        g.cameraSlider = slider;
    }
}

/// <summary>Shows the gallery's paging arrows exactly while the bus card is shown.</summary>
public class PagingFollower : Behaviour
{
    /// <summary>
    /// The object whose own active flag is copied to the arrows; null counts as hidden.
    /// </summary>
    public GameObject? bar;

    /// <summary>
    /// Runs on the holder, which stays active, because an arrow that had been switched off would
    /// get no updates and could not bring itself back. Coming after the normal updates, it picks up
    /// a change to the card in the same frame. A SetActive made on an arrow from elsewhere lasts
    /// until the next pass here.
    /// </summary>
    protected override void LateUpdate()
    {
        bool on = bar != null && bar.ActiveSelf;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).GameObject;
            // Calls SetActive only on a difference, so frames in which the card does not change
            // cost no more than the comparison.
            if (c.ActiveSelf != on) c.SetActive(on);
        }
    }
}
