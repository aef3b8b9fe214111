/*
 * Builds the company page, the company form and the level celebration from code, and joins each to
 * the component that runs it. Build calls one builder per screen; each lays out its controls with
 * the small helpers at the end of the class, hands them to the screen's component and binds that
 * component's methods to the screen element. The controls start blank, since the components write
 * the player's data when they are enabled. The celebration also gets a 3D stage whose camera draws
 * into a texture shown in the pop-up. Positions are in reference pixels and grow downwards from
 * the top left, so a caption at y 384 stands above its field at y 428.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The company's screens: the page "Company" (profile and figures, edit and sell), the form
/// "CompanyInformation" with its logo and avatar pickers, and the celebration "CompanySuccess"
/// with the stage where the building of each level turns.
/// </summary>
public static class CompanyBuilder
{
    /// <summary>The celebration's picture, in reference pixels (and the stage camera's texture).</summary>
    public static readonly Vector2 StageViewSize = new(1160, 500);

    public static void Build(MenuBuild b)
    {
        BuildPage(b);
        BuildForm(b);
        BuildSuccess(b);
        b.AddTab("BtnCompany", "TabCompany", "company", MenuScreens.Company, 50);
        // The variable is read once, while the menu is built; when it is not set, the director
        // gets an empty string instead of null.
        new GameObject("CompanyTest").AddComponent<CompanyTestDirector>(d => d.open = Environment.GetEnvironmentVariable(CompanyTestDirector.Variable) ?? "");
    }

    // The page -----------------------------------------------------------------------------------

    static void BuildPage(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Company, "TabCompany", out var element);
        // The component is added before its controls exist, and the lines below fill its fields
        // one by one. Company.Enable reads those fields only when it runs, so it may be bound here
        // already, as long as the page is not enabled before this method ends.
        var screen = element.GameObject.AddComponent<Company>(s => { s.cameraRotate = true; s.cameraHorizontal = 320f; s.cameraVertical = 12f; });
        MenuKit.Bind(element, screen.Enable, screen.Disable);

        // the profile at the left
        var profile = Card(content, "Profile", new Vector2(0, 0), new Vector2(0, 0), new Vector2(660, 640));
        // The card is 660 wide with a margin of 32: the logo takes x 32 to 200, and the texts
        // start at 224 and are 404 wide, so they end at 628, again 32 from the edge.
        var logoBack = Box(profile, "LogoBack", new Vector2(32, 32), new Vector2(168, 168));
        screen.imgLogo = Picture(logoBack, "Logo", 10);
        Caption(profile, "CompanyName", new Vector2(224, 40), new Vector2(404, 40));
        screen.txtCompanyName = Value(profile, "CompanyNameValue", new Vector2(224, 82), new Vector2(404, 64), 46f, UiTheme.Yellow);
        Caption(profile, "Level", new Vector2(224, 150), new Vector2(200, 40));
        // The corner radius of 25 is half the badge's height of 50, which rounds its ends fully; a
        // new height needs a new radius.
        var badge = UIFactory.Rect("LevelBadge", profile, new Vector2(110, 50));
        badge.Place(Vector2.Zero, Vector2.Zero, new Vector2(430, 146), new Vector2(110, 50));
        badge.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Teal; i.CornerRadius = 25; i.RaycastTarget = false; });
        screen.txtLevel = UIFactory.AddText(UIFactory.Stretched("Text", badge), "", UiTheme.BodySize, UiTheme.OffWhite);

        // The radius of 84 is half of 168, which turns the square into a disc.
        var avatarBack = Box(profile, "AvatarBack", new Vector2(32, 240), new Vector2(168, 168), 84);
        screen.imgAvatar = Picture(avatarBack, "Avatar", 6);
        Caption(profile, "PlayerName", new Vector2(224, 262), new Vector2(404, 40));
        screen.txtDriverName = Value(profile, "PlayerNameValue", new Vector2(224, 304), new Vector2(404, 60), 40f, UiTheme.OffWhite);

        // Both buttons hang from the card's bottom corners. With 286 each and margins of 32 they
        // cover x 32 to 318 and 342 to 628, leaving a gap of 24; their top is at 640 - 32 - 92 =
        // 516, below the avatar, which ends at 408.
        var edit = MenuKit.IconButton(profile, "BtnEdit", "settings", "CompanyEdit", new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -32), new Vector2(286, 92), UiTheme.Teal);
        edit.OnClick.AddListener(screen.EditCompany);
        var sell = MenuKit.IconButton(profile, "BtnSell", "money", "SellCompany", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -32), new Vector2(286, 92), UiTheme.Red);
        sell.OnClick.AddListener(screen.BtnSellCompany);

        // the figures at the right
        var figures = Card(content, "Figures", new Vector2(1, 0), new Vector2(1, 0), new Vector2(660, 640));
        // The running top edge of the next row, which FigureRow moves on by one row height. Three
        // counts take it from 26 to 260, the gap makes it 282, the rule is drawn at 270, and four
        // money rows end at 594 of the card's 640. One more row of 78 would run out of the card.
        float y = 26f;
        const float row = 78f;
        screen.txtDriverCount = FigureRow(figures, "DriverCount", "driver", ref y, row, out _, false);
        screen.txtTruckCount = FigureRow(figures, "VehicleCount", "bus", ref y, row, out _, false);
        screen.txtRanking = FigureRow(figures, "Ranking", "star", ref y, row, out _, false);
        screen.txtRanking.Value = "-";
        y += 22f;
        var rule = UIFactory.Rect("Rule", figures, new Vector2(596, 2));
        rule.Place(Vector2.Zero, Vector2.Zero, new Vector2(32, y - 12f), new Vector2(596, 2));
        rule.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Muted; i.RaycastTarget = false; });
        screen.txtIncome = FigureRow(figures, "CompanyIncome", "arrow_up", ref y, row, out var imgIncome, true);
        screen.txtExpense = FigureRow(figures, "CompanyExpense", "arrow_up", ref y, row, out var imgExpense, true);
        // money going out: the income's arrow turned down
        ((RectTransform)screen.txtExpense.Transform.Parent!.Find("Icon")!).LocalEulerAngles = new Vector3(0, 0, 180);
        screen.txtRemainingMoney = FigureRow(figures, "RemainingMoney", "money", ref y, row, out var imgRemaining, true);
        screen.txtCompanyValue = FigureRow(figures, "CompanyValue", "company", ref y, row, out var imgValue, true);
        screen.txtIncome.Color = Color.Hex("#8FD16A");
        screen.txtExpense.Color = Color.Hex("#F08A6C");
        screen.txtCompanyValue.Color = UiTheme.Yellow;
        // Company.Enable puts the same currency icon into these four, so a new money row needs its
        // image handed over here and added to the list there.
        screen.imgIncome = imgIncome; screen.imgExpense = imgExpense; screen.imgRemainingMoney = imgRemaining; screen.imgCompanyValue = imgValue;
    }

    /// <summary>A row of the figures: its icon, its label and its value at the right (with the currency's icon for money).</summary>
    static Text FigureRow(RectTransform card, string term, string icon, ref float y, float height, out Image? currency, bool money)
    {
        var rt = UIFactory.Rect("Row " + term, card, new Vector2(596, height));
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(32, y), new Vector2(596, height));
        // Moved on only after this row is placed, so the next call starts exactly where this row
        // ends.
        y += height;
        // BuildPage finds this object by the name "Icon" to turn the expense arrow, so renaming it
        // would break that lookup. The pivot is the icon's centre, set 23 (half of 46) from the
        // row's left edge, so that turning it by 180 degrees leaves it in place.
        var ic = UIFactory.Rect("Icon", rt, new Vector2(46, 46));
        ic.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(23, 0), new Vector2(46, 46));
        ic.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = UiTheme.Muted; i.PreserveAspect = true; i.RaycastTarget = false; });
        var label = UiKit.Label(rt, term, new Vector2(64, 0), new Vector2(300, height), UiTheme.BodySize, UiTheme.OffWhite);
        label.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        // Money rows keep 56 free at the right: 44 for the currency icon and 12 as a gap. Count
        // rows have no such icon, and their value reaches the row's edge.
        float right = money ? 56f : 0f;
        var vrt = UIFactory.Rect("Value", rt, new Vector2(220, height));
        vrt.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-right, 0), new Vector2(220, height));
        var value = UIFactory.AddText(vrt, "", UiTheme.BodySize * 1.1f, UiTheme.OffWhite, TextAnchor.MiddleRight);
        value.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        // Stays null for the count rows, whose callers discard it.
        currency = null;
        if (money)
        {
            var crt = UIFactory.Rect("Currency", rt, new Vector2(44, 44));
            crt.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(44, 44));
            currency = crt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        }
        return value;
    }

    // The form -----------------------------------------------------------------------------------

    static void BuildForm(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.CompanyInformation, new Vector2(1660, 860), out var element, out var modal, out var close);
        MenuKit.PopupHeading(panel, "CompanyProfile");
        // leaving the form without saving goes back to the company page
        close!.OnClick.AddListener(() => MenuScreens.Open(MenuScreens.Company));

        // The placeholder is made first and the picture over it. The picture starts disabled, so
        // only the placeholder is seen at first; the form gets both and can swap them. The avatar
        // box below works the same way.
        var logoBox = Box(panel, "LogoBox", new Vector2(70, 116), new Vector2(200, 200));
        var logoPlaceholder = Placeholder(logoBox, "company");
        var imgLogo = Picture(logoBox, "Logo", 12);
        imgLogo.Enabled = false;
        UiKit.Label(panel, "CompanyLogo", new Vector2(40, 320), new Vector2(260, 44), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleCenter);
        var avatarBox = Box(panel, "AvatarBox", new Vector2(350, 116), new Vector2(200, 200), 100);
        var avatarPlaceholder = Placeholder(avatarBox, "driver");
        var imgAvatar = Picture(avatarBox, "Avatar", 6);
        imgAvatar.Enabled = false;
        UiKit.Label(panel, "Avatar", new Vector2(320, 320), new Vector2(260, 44), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleCenter);

        Caption(panel, "CompanyName", new Vector2(40, 384), new Vector2(560, 40));
        var companyName = Field(panel, "CompanyNameField", "CompanyNameHint", new Vector2(40, 428));
        Caption(panel, "PlayerName", new Vector2(40, 532), new Vector2(560, 40));
        var driverName = Field(panel, "PlayerNameField", "PlayerNameHint", new Vector2(40, 576));

        var create = UiKit.Button(panel, "CreateCompany", new Vector2(40, 720), new Vector2(560, 96), UiTheme.Teal);
        create.Name = "BtnCreate";
        // Stands in exactly the same place as the create button and starts hidden. The form
        // receives both objects, and only one of them should be active at a time, or they cover
        // each other.
        var save = UiKit.Button(panel, "SaveCompany", new Vector2(40, 720), new Vector2(560, 96), UiTheme.Teal);
        save.Name = "BtnSave";
        save.GameObject.SetActive(false);

        // the pickers at the right
        const float left = 660f;
        // The pickers' column is 960 wide from x 660 and ends at 1620, which leaves the same
        // margin of 40 to the panel's edge as the fields have at the left.
        Caption(panel, "ChooseLogo", new Vector2(left, 116), new Vector2(960, 44));
        // Eight logos fit the width: 8 x 104 + 7 x 14 = 930 of 960. The avatar rows below hold
        // six: 6 x 136 + 5 x 20 = 916. The grid keeps to one row, so further items would run out
        // to the right and not wrap.
        var logoGrid = Grid(panel, "Logos", new Vector2(left, 166), new Vector2(960, 104), new Vector2(104, 104), 14);
        Caption(panel, "ChooseAvatar", new Vector2(left, 300), new Vector2(960, 44));
        UiKit.Label(panel, "AvatarsFemale", new Vector2(left, 348), new Vector2(960, 36), UiTheme.SmallSize, UiTheme.Muted);
        var femaleGrid = Grid(panel, "AvatarsFemale", new Vector2(left, 388), new Vector2(960, 136), new Vector2(136, 136), 20);
        UiKit.Label(panel, "AvatarsMale", new Vector2(left, 540), new Vector2(960, 36), UiTheme.SmallSize, UiTheme.Muted);
        var maleGrid = Grid(panel, "AvatarsMale", new Vector2(left, 580), new Vector2(960, 136), new Vector2(136, 136), 20);

        // Only this holder is switched off, not the items in it. They stay active themselves, so
        // an item under a visible parent shows without being switched on.
        var templates = new GameObject("PickerTemplates", panel);
        var avatarItem = PickerItem(templates.Transform, "AvatarItem", 136, true);
        var logoItem = PickerItem(templates.Transform, "LogoItem", 104, false);
        templates.SetActive(false);

        // Added after all the controls, because its setup needs every one of them.
        var form = element.GameObject.AddComponent<CompanyInformation>(f =>
        {
            f.logo = logoPlaceholder; f.avatar = avatarPlaceholder;
            f.imgLogo = imgLogo; f.imgAvatar = imgAvatar;
            f.companyName = companyName; f.driverName = driverName;
            f.btnCreate = create.GameObject; f.btnEdit = save.GameObject;
            f.dialog = modal;
        });
        element.GameObject.AddComponent<CompanyAvatars>(a => { a.itemTemplate = avatarItem; a.avatarsFemaleParent = femaleGrid; a.avatarMaleParent = maleGrid; });
        element.GameObject.AddComponent<CompanyLogos>(l => { l.itemTemplate = logoItem; l.logoParent = logoGrid; });
        // The second action is empty: unlike the two other screens, the form has nothing to run
        // when it is disabled.
        MenuKit.Bind(element, form.Enable, () => { });
        // Mind the names: SaveCompany belongs to the create button and EditCompany to the save
        // button. Swapping them to match the captions would exchange creating and editing.
        create.OnClick.AddListener(form.SaveCompany);
        save.OnClick.AddListener(form.EditCompany);
        // Enter saves (or creates, whichever is shown); Esc leaves without saving
        modal.SetKeys(create, close);
        UiKit.KeyBadge(create, UiKit.EnterKey);
        UiKit.KeyBadge(save, UiKit.EnterKey);
    }

    /// <summary>A picker item: a button with the picture (the avatar's first child, the logo's second) and a mark shown when it is picked.</summary>
    static GameObject PickerItem(Transform parent, string name, float size, bool avatar)
    {
        var button = UIFactory.Button(parent, name, "", new Vector2(size, size));
        var rt = (RectTransform)button.Transform;
        var bg = button.GetComponent<Image>()!;
        bg.Color = new Color(1, 1, 1, 0.08f);
        bg.CornerRadius = avatar ? size * 0.5f : 16f;
        button.ClickSound = true;
        // Done before the children below are added and ordered, so the finished template holds
        // only the picture parts.
        DropCaption(button);
        if (!avatar)
        {
            // Only logos get this backing. As the first child it lies behind the picture and
            // pushes it to index 1.
            var back = UIFactory.Stretched("Back", rt, 4, 4, 4, 4);
            back.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.2f); i.CornerRadius = 14f; i.RaycastTarget = false; });
            back.SetAsFirstSibling();
        }
        // The picture does not take pointer hits, nor do the backing, the ring or the tick;
        // otherwise they would lie over the button and catch its clicks.
        var picture = UIFactory.Stretched("Picture", rt, 8, 8, 8, 8);
        picture.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        // The child's position is a contract with the code that fills the item: index 0 for an
        // avatar, and 1 for a logo, after its backing. The mark is added later and so comes last,
        // in front of the picture.
        picture.SetSiblingIndex(avatar ? 0 : 1);
        // the mark: a yellow ring behind the item's edge and a tick at its corner
        var mark = UIFactory.Stretched("Mark", rt);
        // The negative insets make the ring 4 larger on each side, and its radius grows by the
        // same 4 to stay parallel to the item's edge. An avatar of 136 gives a ring of 144 with
        // radius 68 + 4 = 72, still a full circle; a logo's 16 becomes 20.
        var ring = UIFactory.Stretched("Ring", mark, -4, -4, -4, -4);
        ring.GameObject.AddComponent<Image>(i => { i.Color = new Color(UiTheme.Yellow.R, UiTheme.Yellow.G, UiTheme.Yellow.B, 0.35f); i.CornerRadius = avatar ? size * 0.5f + 4 : 20f; i.RaycastTarget = false; });
        ring.SetAsFirstSibling();
        var tick = UIFactory.Rect("Tick", mark, new Vector2(44, 44));
        tick.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(2, -2), new Vector2(44, 44));
        tick.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Yellow; i.CornerRadius = 22; i.RaycastTarget = false; });
        UIFactory.Stretched("Check", tick, 8, 8, 8, 8).GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("check"); i.Color = UiTheme.Dark; i.PreserveAspect = true; i.RaycastTarget = false; });
        // The component gets the whole mark, so the ring and the tick are shown or hidden
        // together.
        if (avatar) button.GameObject.AddComponent<AvatarSelect>(s => { s.btnSelect = button; s.imgSelect = mark.GameObject; });
        else button.GameObject.AddComponent<LogoSelect>(s => { s.btnSelect = button; s.imgSelect = mark.GameObject; });
        return button.GameObject;
    }

    /// <summary>The factory's button caption is not used by the picture buttons.</summary>
    static void DropCaption(Button button)
    {
        // A button without this child is accepted. The caption is destroyed at once, not later in
        // the frame, so nothing that reads the children afterwards meets it.
        var caption = button.Transform.Find("Text");
        if (caption != null) EngineObject.DestroyImmediate(caption.GameObject);
    }

    /// <summary>
    /// Makes a grid of exactly one row, filled from the left and centred vertically; the items are
    /// added by the picker components that receive it.
    /// </summary>
    static RectTransform Grid(RectTransform panel, string name, Vector2 position, Vector2 size, Vector2 cell, float spacing)
    {
        var rt = UIFactory.Rect(name, panel, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        rt.GameObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = cell;
            g.Spacing = new Vector2(spacing, spacing);
            g.Constraint = GridConstraint.FixedRowCount;
            g.ConstraintCount = 1;
            g.ChildAlignment = TextAnchor.MiddleLeft;
        });
        return rt;
    }

    /// <summary>
    /// The name is only the object's name; the hint comes from the text term, which is bound after
    /// creation and only if the placeholder is a Text.
    /// </summary>
    static InputField Field(RectTransform panel, string name, string hintTerm, Vector2 position)
    {
        var f = UIFactory.InputField(panel, name, "", new Vector2(560, 84));
        ((RectTransform)f.Transform).Place(Vector2.Zero, Vector2.Zero, position, new Vector2(560, 84));
        if (f.Placeholder is Text hint) UiKit.Term(hint, hintTerm);
        return f;
    }

    /// <summary>
    /// Returns the object and not the image, so the form can switch the whole placeholder. The
    /// inset of 40 leaves 120 x 120 in a box of 200.
    /// </summary>
    static GameObject Placeholder(RectTransform box, string icon)
    {
        var rt = UIFactory.Stretched("Placeholder", box, 40, 40, 40, 40);
        rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = UiTheme.Muted; i.PreserveAspect = true; i.RaycastTarget = false; });
        return rt.GameObject;
    }

    // The celebration ----------------------------------------------------------------------------

    static void BuildSuccess(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.CompanySuccess, new Vector2(1240, 880), out var element, out var modal, out var close);
        var header = MenuKit.PopupHeading(panel, "Congratulations");

        // The frame is 12 larger than the view in both directions, 1172 x 512. The inset of 6
        // below then leaves the view at exactly 1160 x 500, the size of the camera's texture, with
        // a yellow border of 6 around it. Change the two numbers together, or the picture is
        // stretched.
        var frame = UIFactory.Rect("StageFrame", panel, StageViewSize + new Vector2(12, 12));
        frame.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 104), StageViewSize + new Vector2(12, 12));
        frame.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Yellow; i.CornerRadius = 18; i.RaycastTarget = false; });
        var viewRt = UIFactory.Stretched("StageView", frame, 6, 6, 6, 6);
        var viewImage = viewRt.GameObject.AddComponent<Image>(i => { i.Color = Color.White; i.RaycastTarget = false; });
        // Clips what lies under the view, here the confetti, to the picture's area.
        viewRt.GameObject.AddComponent<Mask>();
        UIFactory.Stretched("Confetti", viewRt).GameObject.AddComponent<StageConfetti>(c => c.area = StageViewSize);

        var logoBack = Box(panel, "LogoBack", new Vector2(40, 640), new Vector2(140, 140));
        var icon = Picture(logoBack, "Icon", 26);
        icon.Sprite = UiKit.Icon("company");
        icon.Color = UiTheme.Muted;
        var logo = Picture(logoBack, "CompanyLogo", 8);
        var name = Value(panel, "CompanyName", new Vector2(208, 640), new Vector2(992, 64), UiTheme.HeadingSize, UiTheme.Yellow);
        UiKit.Label(panel, "CompanyValue", new Vector2(208, 716), new Vector2(300, 60), UiTheme.BodySize, UiTheme.Muted);
        var valueIcon = UIFactory.Rect("ValueIcon", panel, new Vector2(48, 48));
        valueIcon.Place(Vector2.Zero, Vector2.Zero, new Vector2(512, 722), new Vector2(48, 48));
        var imgValue = valueIcon.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var value = Value(panel, "CompanyValueText", new Vector2(570, 716), new Vector2(260, 60), UiTheme.HeadingSize * 0.9f, UiTheme.OffWhite);
        var ok = UiKit.Button(panel, "CelebrationContinue", new Vector2(840, 770), new Vector2(360, 88), UiTheme.Teal);
        // Only hides the pop-up and opens no page, so whatever was shown beneath it stays as it
        // was.
        ok.OnClick.AddListener(() => MenuScreens.Hide(MenuScreens.CompanySuccess));
        // Enter and Esc both close it (the close button keeps its plain cross)
        modal.SetKeys(ok, close);
        UiKit.KeyBadge(ok, UiKit.EnterKey);

        // Needs the view image made above, because the stage puts its texture into it; the
        // component below in turn needs the finished stage and its turntable.
        var stage = BuildStage(viewImage);
        var success = element.GameObject.AddComponent<CompanySuccess>(s =>
        {
            s.txtHeader = header;
            s.txtCompanyName = name;
            s.imgCompanyLogo = logo;
            s.imgIcon = icon;
            s.txtCompanyValue = value;
            s.imgCompanyValue = imgValue;
            s.pivot3d = stage.turntable;
            s.stage = stage;
            s.companies = Templates();
        });
        MenuKit.Bind(element, success.Enable, success.Disable);
    }

    /// <summary>The stage far under the world: a lawn and a paved ring, the turntable and the camera drawing into the picture.</summary>
    static CompanyStage BuildStage(Image view)
    {
        int layer = CompanyStage.Layer;
        var root = new GameObject("CompanyStage") { Layer = layer };
        // The menu camera's far plane is at 900, so at 4000 below the depot the stage is out of
        // its range.
        root.Transform.Position = new Vector3(0, -4000f, 0);
        var mb = new MeshBuilder();
        // The lawn's top is at height 0 and the paved ring's at 0.02 (centre -0.02 plus half of
        // 0.08). That small step keeps the two surfaces from flickering through each other.
        mb.Cylinder(new Vector3(0, -0.1f, 0), 900f, 0.2f, 48, SceneKit.Grass, Color.Hex("#86AD60"));
        mb.Cylinder(new Vector3(0, -0.02f, 0), 60f, 0.08f, 40, Color.Hex("#8DB36A"));
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.PI * 2f / 14f + 0.2f;
            // The remainder spreads the distances unevenly but the same way on each build: i = 3
            // gives 159 % 120 = 39, so 739.
            float d = 700 + (i * 53 % 120);
            var p = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            // The unit box is raised by 0.5 before scaling, so it stands on the lawn instead of
            // sinking in by half; for i = 2 it is 178 wide and 24 high. Reset clears the
            // placement, which would otherwise also apply to the next shape.
            mb.At(p, Rot.Euler(0, i * 40f, 0), new Vector3(160 + i * 9, 12 + (i % 3) * 6, 90)).Box(new Vector3(0, 0.5f, 0), Vector3.One, Color.Hex("#8DB36A"), Color.Hex("#6E9A52"), Color.Hex("#6E9A52")).Reset();
        }
        var ground = SceneKit.AddMesh("Lawn", mb.Build("CompanyStageLawn"), null, root.Transform);
        // Set by hand, as the mesh call is given no layer; on another layer the stage camera would
        // leave the lawn out.
        ground.Layer = layer;
        var turntable = new GameObject("Pivot3d", root.Transform) { Layer = layer };
        var texture = new RenderTexture((int)StageViewSize.X, (int)StageViewSize.Y) { Name = "CompanyStage" };
        var camGo = new GameObject("StageCamera", root.Transform) { Layer = layer };
        var cam = camGo.AddComponent<Camera>(c =>
        {
            c.TargetTexture = texture;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.Hex("#BFD8EA");
            // One bit for the stage's layer, so the camera draws nothing else. A model put on the
            // turntable must carry this layer too, or it stays invisible.
            c.CullingMask = 1 << layer;
            c.ApplyBend = false;
            c.Depth = 5;
        });
        // The sprite wraps the render texture itself, so the picture follows what the camera
        // draws.
        view.Sprite = Sprite.Create(texture);
        var stage = root.AddComponent<CompanyStage>(s => { s.view = cam; s.turntable = turntable.Transform; });
        stage.Frame(null);
        // Switched off last, once all is set up; while the root is inactive its camera does not
        // draw. Whoever shows the celebration has to switch it on.
        root.SetActive(false);
        return stage;
    }

    /// <summary>One building per level, kept as hidden templates.</summary>
    static GameObject?[] Templates()
    {
        var holder = new GameObject("CompanyModels") { Layer = CompanyStage.Layer };
        holder.SetActive(false);
        var list = new GameObject?[CompanyModels.Count];
        // The index is the level minus one: entry 0 holds the building of level 1. The inactive
        // holder hides them all.
        for (int i = 0; i < list.Length; i++) list[i] = CompanyModels.Build(i + 1, holder.Transform, CompanyStage.Layer);
        return list;
    }

    // Pieces -------------------------------------------------------------------------------------

    static RectTransform Card(RectTransform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size)
    {
        var rt = UIFactory.Rect(name, parent, size);
        // Called with the same corner as anchor and pivot, which sets the card flush in that
        // corner: (0, 0) at the left, (1, 0) at the right.
        rt.Place(anchor, pivot, Vector2.Zero, size);
        rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        return rt;
    }

    /// <summary>A dark rounded square (or disc) to hold a picture.</summary>
    static RectTransform Box(RectTransform parent, string name, Vector2 position, Vector2 size, float radius = 18f)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.28f); i.CornerRadius = radius; i.RaycastTarget = false; });
        return rt;
    }

    /// <summary>
    /// The inset applies to each side, so 10 in a box of 168 leaves 148. The image has no sprite
    /// yet, and keeps its aspect when it gets one.
    /// </summary>
    static Image Picture(RectTransform box, string name, float inset)
        => UIFactory.Stretched(name, box, inset, inset, inset, inset).GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

    /// <summary>
    /// Takes a text term and shows its translation, whereas Value below takes an object name and
    /// starts empty until a screen component writes to it.
    /// </summary>
    static Text Caption(RectTransform parent, string term, Vector2 position, Vector2 size)
    {
        var t = UiKit.Label(parent, term, position, size, UiTheme.SmallSize, UiTheme.Muted);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return t;
    }

    static Text Value(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        var t = UIFactory.AddText(rt, "", fontSize, color, TextAnchor.MiddleLeft);
        // Names and amounts vary in length; one that is too long ends in an ellipsis instead of
        // running into its neighbour.
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        return t;
    }
}
