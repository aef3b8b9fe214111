/*
 * Builds one menu page in code and wires it to a Terminals component, which receives the clicks
 * and holds references to the widgets. Build creates the page and that component, then five
 * helpers each make a card, store its object, labels, grid or row template in the component's
 * fields, and attach its buttons to the component's methods. The page, the component and the
 * templates parent have to exist before the helpers run, because they are passed in. No office
 * data is read here: labels are created without values, and lists get one template row rather than
 * real rows. CityItem is public, so the same city row can be built under another templates parent.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The terminal page "Terminals": at the left the new-office card, which gives way to the country
/// list, the city list or the confirmation; at the right the company's own offices with their
/// upgrades.
/// </summary>
public static class TerminalsBuilder
{
    /// <summary>
    /// The four left cards use LeftSize at the same corner, so they cover each other exactly and
    /// only one should be visible at a time. The own-offices card sits at the opposite corner, so
    /// the page content needs 720 + 820 = 1540 units of width before the two sides stop
    /// overlapping.
    /// </summary>
    static readonly Vector2 LeftSize = new(720, 704), RightSize = new(820, 704);

    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Terminals, "TabTerminals", out var element);
        // The widget fields are assigned only by the helper calls further down, so code that runs
        // while the component is being added cannot count on them.
        var screen = element.GameObject.AddComponent<Terminals>(s => { s.cameraRotate = true; s.cameraHorizontal = 240f; s.cameraVertical = 10f; });
        MenuKit.Bind(element, screen.Enable, screen.Disable);
        // One parent for the country, city and office row templates, created once and shared by
        // the three list helpers.
        var templates = ListKit.Templates(b, content);

        NewTerminal(content, screen);
        Confirmation(content, screen);
        Countries(content, screen, templates);
        Cities(content, screen, templates);
        MyTerminals(content, screen, templates);
        // Uses the same page key and the same "TabTerminals" string as the Page call above, so
        // change them together.
        b.AddTab("BtnTerminal", "TabTerminals", "terminal", MenuScreens.Terminals, 20);
        NetworkTestDirector.AddFromEnvironment();
    }

    // The new office -----------------------------------------------------------------------------

    static void NewTerminal(RectTransform content, Terminals screen)
    {
        var card = ListKit.Card(content, "NewTerminal", Vector2.Zero, LeftSize);
        ListKit.Heading(card, "NewTerminal");
        // Cancel on the confirmation and the back buttons of both lists return to this object.
        screen.screenNewTerminal = card.GameObject;

        ListKit.Caption(card, "Country", new Vector2(32, 104), new Vector2(420, 36));
        screen.txtSelectedCountry = ListKit.Value(card, "SelectedCountry", new Vector2(32, 140), new Vector2(420, 60), UiTheme.BodySize * 1.2f, UiTheme.OffWhite);
        var country = ListKit.Button(card, "BtnChooseCountry", "Choose", new Vector2(468, 118), new Vector2(220, 84), UiTheme.DeepBlue);
        country.OnClick.AddListener(screen.BtnChooseCountry);

        ListKit.Caption(card, "City", new Vector2(32, 224), new Vector2(420, 36));
        screen.txtSelectedCity = ListKit.Value(card, "SelectedCity", new Vector2(32, 260), new Vector2(420, 60), UiTheme.BodySize * 1.2f, UiTheme.OffWhite);
        var city = ListKit.Button(card, "BtnChooseCity", "Choose", new Vector2(468, 238), new Vector2(220, 84), UiTheme.DeepBlue);
        city.OnClick.AddListener(screen.BtnChooseCity);

        Rule(card, 348);
        // The labels are written straight into the component through out arguments, so these
        // members must stay fields; C# does not accept a property there.
        Capacities(card, 372, out screen.txtParkCapacity, out screen.txtPassengerCapacity);
        ListKit.Caption(card, "OfficePrice", new Vector2(32, 470), new Vector2(300, 36));
        // No icon name is passed, unlike the "gold" amounts in the row templates; the icon image
        // is kept in imgPrice so that the component can reach it.
        screen.txtPrice = ListKit.Amount(card, "Price", new Vector2(32, 508), 400, out var icon);
        screen.txtPrice.FontSize = UiTheme.HeadingSize * 0.8f;
        screen.txtPrice.Color = UiTheme.Yellow;
        screen.imgPrice = icon;

        var open = ListKit.Button(card, "BtnOpenOffice", "OpenOffice", new Vector2(32, 592), new Vector2(656, 88), UiTheme.Teal);
        // This is the first of two steps: it calls BtnOpenOffice1, while Buy on the confirmation
        // card calls BtnOpenOffice2.
        open.OnClick.AddListener(screen.BtnOpenOffice1);
    }

    /// <summary>The park and passenger capacity of an office, side by side.</summary>
    static void Capacities(RectTransform card, float y, out Text? park, out Text? passengers)
    {
        // y is the top of the captions, and the values end at y + 76. With y = 372 the block ends
        // at 448, which leaves 22 units before the price caption at 470. The right column ends at
        // 434 + 254 = 688, the card's 32 unit margin.
        ListKit.Icon(card, "ParkIcon", "bus", new Vector2(32, y + 8), 52, UiTheme.Muted);
        ListKit.Caption(card, "ParkCapacity", new Vector2(96, y), new Vector2(250, 34));
        park = ListKit.Value(card, "ParkCapacity", new Vector2(96, y + 32), new Vector2(200, 44), UiTheme.BodySize * 1.1f, UiTheme.OffWhite);
        ListKit.Icon(card, "PassengerIcon", "passenger", new Vector2(370, y + 8), 52, UiTheme.Muted);
        ListKit.Caption(card, "PassengerCapacity", new Vector2(434, y), new Vector2(254, 34));
        passengers = ListKit.Value(card, "PassengerCapacity", new Vector2(434, y + 32), new Vector2(200, 44), UiTheme.BodySize * 1.1f, UiTheme.OffWhite);
    }

    /// <summary>
    /// Draws a thin line y units below the card's top. Its width of 656 is the left card's 720 less
    /// 32 on both sides, so it has to change along with LeftSize.
    /// </summary>
    static void Rule(RectTransform card, float y)
    {
        var rule = UIFactory.Rect("Rule", card, new Vector2(656, 2));
        rule.Place(Vector2.Zero, Vector2.Zero, new Vector2(32, y), new Vector2(656, 2));
        rule.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.15f); i.RaycastTarget = false; });
    }

    // The confirmation ---------------------------------------------------------------------------

    static void Confirmation(RectTransform content, Terminals screen)
    {
        var card = ListKit.Card(content, "NewTerminal2", Vector2.Zero, LeftSize);
        ListKit.Heading(card, "OfficeConfirm");
        screen.screenNewTerminal2 = card.GameObject;
        ListKit.Icon(card, "TerminalIcon", "terminal", new Vector2(32, 112), 88, UiTheme.Yellow);
        screen.txtCityName2 = ListKit.Value(card, "CityName", new Vector2(140, 116), new Vector2(548, 80), UiTheme.HeadingSize, UiTheme.OffWhite);
        // The question is running text, so it wraps inside its 656 by 100 box and starts at the
        // top left however many lines a translation takes.
        var question = ListKit.Value(card, "Question", new Vector2(32, 222), new Vector2(656, 100), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.UpperLeft);
        question.HorizontalOverflow = HorizontalOverflow.Wrap;
        UiKit.Term(question, "OfficeConfirmText");
        Rule(card, 336);
        // The confirmation has labels of its own, the fields ending in 2. Nothing here copies
        // values from the first card, so the component must fill both sets.
        Capacities(card, 360, out screen.txtParkCapacity2, out screen.txtPassengerCapacity2);
        ListKit.Caption(card, "OfficePrice", new Vector2(32, 462), new Vector2(300, 36));
        screen.txtPrice2 = ListKit.Amount(card, "Price", new Vector2(32, 500), 400, out var icon);
        screen.txtPrice2.FontSize = UiTheme.HeadingSize * 0.8f;
        screen.txtPrice2.Color = UiTheme.Yellow;
        screen.imgPrice2 = icon;

        var cancel = ListKit.Button(card, "BtnCancelOffice", "Cancel", new Vector2(32, 592), new Vector2(300, 88), UiTheme.DeepBlue);
        // The lambda reads screenNewTerminal when clicked, not when built, so this wiring does not
        // depend on which card was made first.
        cancel.OnClick.AddListener(() => screen.EnableScreen(screen.screenNewTerminal));
        var buy = ListKit.Button(card, "BtnBuyOffice", "Buy", new Vector2(388, 592), new Vector2(300, 88), UiTheme.Teal);
        buy.OnClick.AddListener(screen.BtnOpenOffice2);
    }

    // The lists ----------------------------------------------------------------------------------

    /// <summary>A list card at the left with a back button to the new-office card.</summary>
    static RectTransform ListCard(RectTransform content, Terminals screen, string name, string heading, out RectTransform list)
    {
        var card = ListKit.Card(content, name, Vector2.Zero, LeftSize);
        ListKit.Heading(card, heading, 32, 120);
        // The button is 64 wide and 24 in from the right, so it covers the card's last 88 units,
        // from 20 to 84 down; heading and list must leave that corner free. The card name makes
        // the object name distinct, such as BtnBackCities, which matters because tutorial frames
        // find their element by object name.
        var back = MenuKit.RoundIcon(card, "BtnBack" + name, "back", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 20), 64);
        back.OnClick.AddListener(() => screen.EnableScreen(screen.screenNewTerminal));
        list = ListKit.List(card, "List", 104);
        return card;
    }

    /// <summary>
    /// Makes the country list card and one template row. The row carries three alternatives at its
    /// right edge, the unlock button, the choose button and the coming-soon label; they overlap, so
    /// ButtonCountry gets each as an object to show or hide.
    /// </summary>
    static void Countries(RectTransform content, Terminals screen, Transform templates)
    {
        var card = ListCard(content, screen, "Countries", "ChooseCountry", out var list);
        screen.screenCountries = card.GameObject;
        screen.countriesGrid = list;

        var item = ListKit.ItemTemplate(templates, "CountryItem", 104);
        var flag = ListKit.Picture(item, "Flag", new Vector2(18, 22), new Vector2(90, 60), 6);
        var name = ListKit.Value(item, "Name", new Vector2(124, 0), new Vector2(200, 104), UiTheme.BodySize, UiTheme.OffWhite);
        var gold = ListKit.Amount(item, "Gold", new Vector2(326, 28), 96, out _, "gold");
        var unlock = ListKit.RightButton(item, "BtnUnlock", "Unlock", 16, new Vector2(180, 72), UiTheme.Teal);
        // The lock covers 14 to 50 units from the button's left edge, so the caption is then moved
        // to start at 56. That step needs the button to have a child named "Text".
        ListKit.Icon(unlock.Transform, "Lock", "lock", new Vector2(14, 18), 36, UiTheme.OffWhite);
        ((RectTransform)unlock.Transform.Find("Text")!).Stretch(56, 4, 12, 4);
        var choose = ListKit.RightButton(item, "BtnChooseThisCountry", "Choose", 16, new Vector2(180, 72), UiTheme.DeepBlue);
        var soon = UIFactory.Rect("ComingSoon", item, new Vector2(200, 56));
        soon.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(200, 56));
        // A corner radius of 28 is half the height of 56, which gives fully round ends. With
        // RaycastTarget off the label takes no clicks.
        soon.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.3f); i.CornerRadius = 28; i.RaycastTarget = false; });
        var soonText = UIFactory.AddText(UIFactory.Stretched("Text", soon, 10, 0, 10, 0), "", UiTheme.SmallSize, UiTheme.Muted);
        // The text has 180 units, 200 less 10 on both sides, so a longer translation is cut with
        // an ellipsis instead of running out of the label.
        soonText.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        UiKit.Term(soonText, "ComingSoon");
        item.GameObject.AddComponent<ButtonCountry>(c =>
        {
            c.imgFlag = flag; c.txtName = name; c.txtGold = gold;
            // goldPrice is the parent of the amount's text, so hiding it removes the whole price
            // and not just the number.
            c.btnUnlock = unlock.GameObject; c.btnChoose = choose.GameObject; c.comingSoon = soon.GameObject; c.goldPrice = gold.Transform.Parent!.GameObject;
            // before the company owns a country the first one costs the base price
            c.upgradeGold = screen.settings?.countryUpgradeGold ?? 10;
        });
        screen.countryTemplate = item.GameObject;
    }

    /// <summary>
    /// Same arrangement as the country list, but the row comes from CityItem, whose returned
    /// component leads to the template object.
    /// </summary>
    static void Cities(RectTransform content, Terminals screen, Transform templates)
    {
        var card = ListCard(content, screen, "Cities", "ChooseCity", out var list);
        screen.screenCities = card.GameObject;
        screen.citiesGrid = list;
        screen.cityTemplate = CityItem(templates).GameObject;
    }

    /// <summary>A city item: its name, its price and the hire button (or, for an own office, a choose button).</summary>
    public static ButtonCity CityItem(Transform templates)
    {
        var item = ListKit.ItemTemplate(templates, "CityItem", 96);
        var country = ListKit.Picture(item, "Country", new Vector2(18, 24), new Vector2(72, 48), 6);
        var name = ListKit.Value(item, "Name", new Vector2(24, 0), new Vector2(220, 96), UiTheme.BodySize, UiTheme.OffWhite);
        var price = ListKit.Amount(item, "Price", new Vector2(246, 24), 190, out var icon);
        price.Color = UiTheme.Yellow;
        var hire = ListKit.RightButton(item, "BtnHire", "OpenOffice", 16, new Vector2(160, 68), UiTheme.Teal);
        // Placed on the same spot and at the same size as the hire button, so a row must show one
        // and hide the other.
        var choose = ListKit.RightButton(item, "BtnChoose", "Choose", 16, new Vector2(160, 68), UiTheme.DeepBlue);
        // Added last because the initializer hands over the widgets made above.
        return item.GameObject.AddComponent<ButtonCity>(c =>
        {
            c.imgCountry = country; c.txtName = name; c.txtPrice = price; c.imgPrice = icon;
            c.btnHire = hire.GameObject; c.btnChoose = choose.GameObject;
        });
    }

    // The own offices ----------------------------------------------------------------------------

    static void MyTerminals(RectTransform content, Terminals screen, Transform templates)
    {
        var card = ListKit.Card(content, "MyTerminals", new Vector2(1, 0), RightSize);
        ListKit.Heading(card, "MyTerminals");
        screen.screenMyTerminals = card.GameObject;
        screen.myTerminalsGrid = ListKit.List(card, "List", 104);

        var item = ListKit.ItemTemplate(templates, "TerminalItem", 132);
        var flag = ListKit.Picture(item, "Flag", new Vector2(18, 20), new Vector2(72, 48), 6);
        var city = ListKit.Value(item, "City", new Vector2(104, 10), new Vector2(222, 54), UiTheme.BodySize * 1.1f, UiTheme.OffWhite);
        var countryName = ListKit.Value(item, "Country", new Vector2(104, 60), new Vector2(222, 36), UiTheme.SmallSize, UiTheme.Muted);
        ListKit.Icon(item, "ParkIcon", "bus", new Vector2(18, 88), 32, UiTheme.Muted);
        var park = ListKit.Value(item, "Park", new Vector2(56, 86), new Vector2(80, 36), UiTheme.SmallSize, UiTheme.OffWhite);
        ListKit.Icon(item, "PassengerIcon", "passenger", new Vector2(140, 88), 32, UiTheme.Muted);
        var passengers = ListKit.Value(item, "Passengers", new Vector2(178, 86), new Vector2(80, 36), UiTheme.SmallSize, UiTheme.OffWhite);
        // The signs cover 340 to 404 and 414 to 478 across, clear of the city and country texts,
        // which end at 326. An offset of 34 centres a 64 unit sign in the 132 unit row.
        var wc = Sign(item, "WC", "wc", new Vector2(340, 34));
        var cafe = Sign(item, "Cafe", "rest", new Vector2(414, 34));
        var upgrade = ListKit.RightButton(item, "BtnUpgrade", "Upgrade", 16, new Vector2(200, 96), UiTheme.Teal);
        var urt = (RectTransform)upgrade.Transform;
        var caption = (RectTransform)urt.Find("Text")!;
        // The button holds two lines: the caption is confined to the upper half and the gold price
        // goes below it. In a height of 96 the caption runs from 6 to 48 and the price from 50 to
        // 90.
        caption.AnchorMin = new Vector2(0, 0); caption.AnchorMax = new Vector2(1, 0.5f);
        caption.OffsetMin = new Vector2(8, 6); caption.OffsetMax = new Vector2(-8, 0);
        // Made as a child of the button, so the price disappears along with it when btnUpgrade is
        // hidden. The position given here is provisional, as the amount's parent is placed again
        // on the next line.
        var gold = ListKit.Amount(urt, "Gold", Vector2.Zero, 120, out _, "gold");
        ((RectTransform)gold.Transform.Parent!).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(110, 40));
        item.GameObject.AddComponent<ButtonTerminal>(t =>
        {
            t.imgFlag = flag; t.txtCityName = city; t.txtCountryName = countryName; t.txtGold = gold;
            t.txtParkCapacity = park; t.txtPassengerCapacity = passengers; t.imgHasWC = wc; t.imgHasCaffe = cafe;
            t.btnUpgrade = upgrade.GameObject;
        });
        screen.terminalTemplate = item.GameObject;
    }

    /// <summary>A round sign of what an office has (a WC, a cafe): faint until it is earned.</summary>
    static Image Sign(RectTransform item, string name, string icon, Vector2 position)
    {
        var back = UIFactory.Rect(name, item, new Vector2(64, 64));
        back.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(64, 64));
        // A radius of 32 on a 64 unit square makes a circle.
        back.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.25f); i.CornerRadius = 32; i.RaycastTarget = false; });
        // Returns the inner icon, not the dark disc, so recolouring the result leaves the disc as
        // it is. The icon starts in full yellow; making it faint is left to whoever holds the
        // returned image.
        return UIFactory.Stretched("Icon", back, 12, 12, 12, 12).GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = UiTheme.Yellow; i.PreserveAspect = true; i.RaycastTarget = false; });
    }
}
