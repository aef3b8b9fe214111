/*
 * Builds the widgets of a voyage-planning page in code and hands them to one Jobs component, which
 * holds the behaviour. Build is the entry point: it creates the page switched off, lets the Build…
 * methods lay out their parts, store references in Jobs' fields and attach its methods to the
 * buttons, then switches the page on. List entries are made as inactive templates, given to Jobs
 * along with the grid they belong in. The small helpers at the end produce the repeated pieces.
 * Positions are fixed numbers with y growing downwards, so moving one part usually means
 * recalculating its neighbours.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The voyage page "Works": the planning panel at the left with the route, time, catering and
/// price, the sub-screen at the right (the route, the city list, the times, the caterings), and
/// the ticket sale with its competitors in their place; the pop-ups "Works-SelectDriver" (who
/// drives) and "Works-DriverInfo" (a hired driver on the way); the badge on the voyages tab.
/// </summary>
public static class WorksBuilder
{
    /// <summary>
    /// The two cards stand at opposite edges of Area, so the gap between them is what the widths
    /// leave over: 1864 - 880 - 940 = 44. Widening a card without widening Area eats into that gap.
    /// </summary>
    static readonly Vector2 Area = new(1864, 704), LeftCard = new(880, 704), RightCard = new(940, 704);
    /// <summary>
    /// Both the height of a figure row and the step to the next one, so rows stack without a gap.
    /// </summary>
    const float Row = 66f;

    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Works, "TabWorks", out var element);
        // the screen's creation step runs once its parts below are wired
        element.GameObject.SetActive(false);
        // A single Jobs instance serves the page and both pop-ups. Each Build… method below
        // receives it and fills the fields for its own part.
        var jobs = element.GameObject.AddComponent<Jobs>(j =>
        {
            j.cameraRotate = true; j.cameraHorizontal = 150f; j.cameraVertical = 6f;
            j.caterings = Caterings.Load();
        });
        MenuKit.Bind(element, jobs.Enable, jobs.Disable);

        // the cards keep their layout and shrink as one in a narrow window
        var page = content;
        // From here on content means the fixed-size inner rectangle, not the page. The card
        // builders must receive this one, because FitToParent sits on it and their coordinates are
        // worked out for Area.
        content = UIFactory.Rect("Fit", page, Area);
        content.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, Area);
        content.GameObject.AddComponent<FitToParent>(f => f.size = Area);
        BuildPlanning(content, jobs);
        BuildRoute(content, jobs);
        BuildCities(content, jobs);
        BuildTimes(content, jobs);
        BuildCaterings(content, jobs);
        BuildSale(content, jobs);
        // The pop-ups are made from the MenuBuild rather than from content, so they have their own
        // sizes and do not depend on Area. They still fill Jobs' fields, which is why they are
        // built before the page is switched on.
        BuildSelectDriver(b, jobs);
        BuildDriverInfo(b, jobs);
        // Has to stay after the last Build… call: activation starts Jobs' creation step, and a
        // field filled later would still be null at that moment.
        element.GameObject.SetActive(true);

        b.AddTab("BtnJobs", "TabWorks", "road", MenuScreens.Works, 10);
        // The badge hangs on the tab's button, which Badge looks up by name in the canvas, so the
        // lookup waits in AfterBuild. This means notification is not yet set from here when Jobs
        // is activated above, and it becomes null if the tab is not found.
        b.AfterBuild.Add(() => jobs.notification = Badge(b, "BtnJobs"));
        // The object is created on every Build, whether or not the environment variable is set;
        // the fallback only keeps open from being null.
        new GameObject("WorksTest").AddComponent<WorksTestDirector>(d => d.open = Environment.GetEnvironmentVariable(WorksTestDirector.Variable) ?? "");
    }

    // The planning panel -------------------------------------------------------------------------

    static void BuildPlanning(RectTransform content, Jobs jobs)
    {
        // Anchored to the left edge with the same size and place as the sale card in BuildSale, so
        // one can stand in for the other without the layout shifting.
        var card = Card(content, "Voyage", new Vector2(0, 0), LeftCard);
        jobs.voyageObj = card.GameObject;
        // A corner radius of half the side makes the box a circle: 104 / 2 = 52. The inset of 4 in
        // the next line leaves a thin ring of the box visible around the picture.
        var avatarBack = Box(card, "AvatarBack", new Vector2(28, 24), new Vector2(104, 104), 52);
        jobs.playerAvatar = Picture(avatarBack, "Avatar", 4);
        jobs.playerName = Value(card, "PlayerName", new Vector2(152, 26), new Vector2(700, 44), UiTheme.BodySize, UiTheme.OffWhite);
        jobs.txtVoyage = Value(card, "RouteName", new Vector2(152, 72), new Vector2(700, 56), UiTheme.HeadingSize * 0.9f, UiTheme.Yellow);

        // FigureRow moves y on by Row at each call, so the order of the calls is the order on
        // screen. The rows start at 150, 216, 282, 348 and 414, and the last ends at 480, just
        // above the buttons at 500.
        float y = 150f;
        jobs.txtVoyageDistance = FigureRow(card, "Distance", "road", ref y);
        jobs.txtVoyageDuration = FigureRow(card, "Duration", "time", ref y);
        jobs.txtFuelPrice = FigureRow(card, "FuelCost", "fuel", ref y);
        jobs.txtVoyageCateringPrice = FigureRow(card, "CateringCost", "food", ref y);
        // Must be read before the FigureRow call, which advances y past the price row. Here it is
        // 414, and the sign buttons need that row's own top.
        var priceRowY = y;
        // The 96 switches FigureRow to its narrow, centred value, which leaves the row's right end
        // free for the + button.
        jobs.txtVoyagePrice = FigureRow(card, "TicketPrice", "money", ref y, 96f);
        // 852 is the right edge of the rows (28 + 824). The - button runs from 488 to 546 and the
        // + button from 794 to 852, with the price between them. Adding 4 centres a 58-high button
        // in the 66-high row.
        var sub = SignButton(card, "BtnPriceSub", "-", new Vector2(852 - 64 - 300, priceRowY + 4));
        sub.OnClick.AddListener(jobs.BtnTicketPriceSub);
        var add = SignButton(card, "BtnPriceAdd", "+", new Vector2(852 - 58, priceRowY + 4));
        add.OnClick.AddListener(jobs.BtnTicketPriceAdd);

        var route = MenuKit.IconButton(card, "BtnRoute", "map", "PlanRoute", Vector2.Zero, Vector2.Zero, new Vector2(28, 500), new Vector2(264, 96), UiTheme.DeepBlue);
        route.OnClick.AddListener(jobs.BtnShowRoute);
        var catering = MenuKit.IconButton(card, "BtnCaterings", "food", "Catering", Vector2.Zero, Vector2.Zero, new Vector2(308, 500), new Vector2(264, 96), UiTheme.DeepBlue);
        catering.OnClick.AddListener(jobs.BtnShowCaterings);
        var create = MenuKit.IconButton(card, "BtnCreateVoyage", "bus", "CreateVoyage", Vector2.Zero, Vector2.Zero, new Vector2(588, 500), new Vector2(264, 96), UiTheme.Teal);
        create.OnClick.AddListener(jobs.BtnCreateVoyage);
        var hint = UiKit.Label(card, "PlanHint", new Vector2(28, 612), new Vector2(824, 70), UiTheme.SmallSize, UiTheme.Muted);
        hint.HorizontalOverflow = HorizontalOverflow.Wrap;
    }

    /// <summary>A round button showing a sign (the price's - and +).</summary>
    static Button SignButton(Transform parent, string name, string sign, Vector2 position)
    {
        // The sign is passed as the button's caption, so the "Text" child is kept and only
        // enlarged below, whereas other buttons here remove it with DropCaption.
        var b = UIFactory.Button(parent, name, sign, new Vector2(58, 58));
        ((RectTransform)b.Transform).Place(Vector2.Zero, Vector2.Zero, position, new Vector2(58, 58));
        // Relies on UIFactory.Button having made an Image on the button and a child named "Text"
        // with a Text on it; without either, building the page would stop with a null reference.
        // The radius of 29 is half of 58, which gives the round shape.
        var img = b.GetComponent<Image>()!;
        img.Color = UiTheme.DeepBlue;
        img.CornerRadius = 29;
        b.ClickSound = true;
        var t = b.Transform.Find("Text")!.GetComponent<Text>()!;
        t.FontSize = UiTheme.HeadingSize;
        return b;
    }

    /// <summary>A figure of the plan: its icon, its label and its value at the right.</summary>
    static Text FigureRow(RectTransform card, string term, string icon, ref float y, float valueRight = 0f)
    {
        // The row's place is taken from y before y is advanced, so the caller gets back the top of
        // the next free row, which is also where it reads the position for extra parts beside a
        // row.
        var rt = UIFactory.Rect("Row " + term, card, new Vector2(824, Row));
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, y), new Vector2(824, Row));
        y += Row;
        var ic = UIFactory.Rect("Icon", rt, new Vector2(42, 42));
        ic.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(42, 42));
        ic.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = UiTheme.Muted; i.PreserveAspect = true; i.RaycastTarget = false; });
        var label = UiKit.Label(rt, term, new Vector2(60, 0), new Vector2(330, Row), UiTheme.BodySize, UiTheme.OffWhite);
        label.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var vrt = UIFactory.Rect("Value", rt, new Vector2(420, Row));
        // valueRight picks one of two layouts. With 0 the value is 430 wide, right-aligned at the
        // row's end, and starts at 394, just clear of the label that ends at 390. With 96 it is
        // 276 wide and its right edge lies 70 in from the end (-96 + 26), so on the planning card
        // it spans 506 to 782 and is centred between the price buttons.
        float width = valueRight > 0 ? 300 - 24 : 430;
        vrt.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-valueRight + (valueRight > 0 ? 26 : 0), 0), new Vector2(width, Row));
        var value = UIFactory.AddText(vrt, "", UiTheme.BodySize, UiTheme.Yellow, valueRight > 0 ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight);
        value.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return value;
    }

    // The sub-screens ----------------------------------------------------------------------------

    static RectTransform SubScreen(RectTransform content, string name, string heading)
    {
        // Every sub-screen takes the same place at the right edge and is left active by its
        // builder, so they lie on top of each other until Jobs, which holds a reference to each,
        // decides which one shows.
        var card = Card(content, name, new Vector2(1, 0), RightCard);
        // heading is a term for the label, while name only names the object.
        var t = UiKit.Label(card, heading, new Vector2(28, 20), new Vector2(880, 60), UiTheme.HeadingSize * 0.85f, UiTheme.Yellow);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return card;
    }

    /// <summary>
    /// Lays out the three choices of a route and the button that confirms them. Each Picker returns
    /// the text for its chosen value, which Jobs keeps and fills, as the builder leaves it empty.
    /// </summary>
    static void BuildRoute(RectTransform content, Jobs jobs)
    {
        var card = SubScreen(content, "ScreenRoute", "Route");
        jobs.screenRoute = card.GameObject;
        // The pickers are 112 high and 126 apart, leaving gaps of 14: they start at 100, 226 and
        // 352. The last ends at 464, above the confirm button at 500.
        jobs.txtFrom = Picker(card, "BtnFrom", "From", "terminal", 100, jobs.BtnChooseCityFrom);
        jobs.txtTo = Picker(card, "BtnTo", "To", "destination", 226, jobs.BtnChooseCityTo);
        jobs.txtDateTime = Picker(card, "BtnTime", "DepartureTime", "time", 352, jobs.BtnShowTimes);
        var select = MenuKit.IconButton(card, "BtnSelectRoute", "check", "SelectRoute", Vector2.Zero, Vector2.Zero, new Vector2(28, 500), new Vector2(884, 100), UiTheme.Teal);
        select.OnClick.AddListener(jobs.BtnSelectRoute);
        var hint = UiKit.Label(card, "RouteHint", new Vector2(28, 612), new Vector2(884, 70), UiTheme.SmallSize, UiTheme.Muted);
        hint.HorizontalOverflow = HorizontalOverflow.Wrap;
    }

    /// <summary>A button across the route screen: its caption above, the chosen value below.</summary>
    static Text Picker(RectTransform card, string name, string term, string icon, float y, Action onClick)
    {
        var b = UIFactory.Button(card, name, "", new Vector2(884, 112));
        var rt = (RectTransform)b.Transform;
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, y), new Vector2(884, 112));
        b.GetComponent<Image>()!.Color = UiTheme.PanelDark;
        b.ClickSound = true;
        b.OnClick.AddListener(onClick);
        // The button's own caption would lie across the whole button, so it is removed before the
        // icon, the small caption and the value take its place.
        DropCaption(b);
        var ic = UIFactory.Rect("Icon", rt, new Vector2(56, 56));
        ic.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(56, 56));
        ic.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        var caption = UiKit.Label(rt, term, new Vector2(104, 8), new Vector2(740, 40), UiTheme.SmallSize, UiTheme.Muted);
        // The caption, like the icons, the value and the arrow, takes no pointer hits, so a press
        // anywhere on the picker lands on the button's own image.
        caption.RaycastTarget = false;
        var vrt = UIFactory.Rect("Value", rt, new Vector2(740, 56));
        vrt.Place(Vector2.Zero, Vector2.Zero, new Vector2(104, 46), new Vector2(740, 56));
        var value = UIFactory.AddText(vrt, "", UiTheme.BodySize * 1.1f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        value.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        value.RaycastTarget = false;
        var arrow = UIFactory.Rect("Arrow", rt, new Vector2(40, 40));
        arrow.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(40, 40));
        arrow.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("arrow_right"); i.Color = UiTheme.Muted; i.PreserveAspect = true; i.RaycastTarget = false; });
        return value;
    }

    /// <summary>
    /// Prepares an empty city grid and one template entry of flag and name. The same screen serves
    /// both ends of the route, since the From and To pickers each open it through a Jobs method of
    /// their own.
    /// </summary>
    static void BuildCities(RectTransform content, Jobs jobs)
    {
        var card = SubScreen(content, "ScreenCities", "ChooseTerminal");
        jobs.screenCities = card.GameObject;
        // Three columns need 3 * 284 + 2 * 10 = 872 of the 884 width. Six rows take 6 * 70 + 5 *
        // 10 = 470 of the 490 height, so 18 cities fit above the back button.
        var grid = Grid(card, "Cities", new Vector2(28, 96), new Vector2(884, 490), new Vector2(284, 70), 10, 3);
        jobs.cityGrid = grid;
        var item = UIFactory.Button(grid, "CityTemplate", "", new Vector2(284, 70));
        item.GetComponent<Image>()!.Color = UiTheme.DeepBlue;
        item.ClickSound = false;
        DropCaption(item);
        var irt = (RectTransform)item.Transform;
        var flag = UIFactory.Rect("Flag", irt, new Vector2(54, 36));
        flag.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(54, 36));
        var imgFlag = flag.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        // The left inset of 80 keeps the name clear of the flag, which ends at 14 + 54 = 68.
        var name = UIFactory.Stretched("Name", irt, 80, 4, 12, 4);
        var txt = UIFactory.AddText(name, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        txt.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        txt.RaycastTarget = false;
        // Puts the entry's parts within reach of JobsCityItem, so filling an entry needs no search
        // by child name.
        item.GameObject.AddComponent<JobsCityItem>(c => { c.button = item; c.txtName = txt; c.imgFlag = imgFlag; });
        // Switched off once it is complete, so the template does not appear as an empty entry in
        // the grid. An entry made from it has to be switched on to be seen.
        item.GameObject.SetActive(false);
        jobs.cityTemplate = item.GameObject;
        var back = MenuKit.IconButton(card, "BtnCitiesBack", "back", "Back", Vector2.Zero, Vector2.Zero, new Vector2(28, 600), new Vector2(300, 84));
        // Going back leads to the route screen through the same method as the planning card's
        // route button; nothing is chosen on the way.
        back.OnClick.AddListener(jobs.BtnShowRoute);
    }

    /// <summary>
    /// Same scheme as the city screen, with a grid of plain text buttons for the departure times.
    /// </summary>
    static void BuildTimes(RectTransform content, Jobs jobs)
    {
        var card = SubScreen(content, "ScreenTimes", "DepartureTime");
        jobs.screenTimes = card.GameObject;
        // Six columns need 6 * 134 + 5 * 8 = 844 of the 884 width. Eight rows take 8 * 52 + 7 * 8
        // = 472 of the 490 height, which gives room for 48 times.
        var grid = Grid(card, "Times", new Vector2(28, 96), new Vector2(884, 490), new Vector2(134, 52), 8, 6);
        jobs.timeGrid = grid;
        var item = UIFactory.Button(grid, "TimeTemplate", "", new Vector2(134, 52));
        item.GetComponent<Image>()!.Color = UiTheme.DeepBlue;
        // This template keeps the button's built-in caption and uses it for the time, so
        // DropCaption must not be called here: ButtonTime would be left without its text.
        var txt = item.Transform.Find("Text")!.GetComponent<Text>()!;
        txt.FontSize = UiTheme.SmallSize;
        txt.Value = "";
        item.GameObject.AddComponent<ButtonTime>(t => { t.button = item; t.txtTime = txt; });
        item.GameObject.SetActive(false);
        jobs.timeTemplate = item.GameObject;
        var back = MenuKit.IconButton(card, "BtnTimesBack", "back", "Back", Vector2.Zero, Vector2.Zero, new Vector2(28, 600), new Vector2(300, 84));
        back.OnClick.AddListener(jobs.BtnShowRoute);
    }

    /// <summary>
    /// Shows the caterings as picture tiles with a price and a highlight. Each tile carries its own
    /// "Selected" object, so the highlight belongs to the tile and not to the screen.
    /// </summary>
    static void BuildCaterings(RectTransform content, Jobs jobs)
    {
        var card = SubScreen(content, "ScreenCaterings", "Catering");
        jobs.screenCaterings = card.GameObject;
        var hint = UiKit.Label(card, "CateringHint", new Vector2(28, 84), new Vector2(884, 50), UiTheme.SmallSize, UiTheme.Muted);
        hint.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        // Four tiles fill the width exactly: 4 * 206 + 3 * 20 = 884. Two rows take 432 of the 440
        // height, so eight tiles fit, and a wider tile or spacing would need fewer columns.
        var grid = Grid(card, "Caterings", new Vector2(28, 144), new Vector2(884, 440), new Vector2(206, 206), 20, 4);
        jobs.cateringGrid = grid;
        var item = UIFactory.Button(grid, "CateringTemplate", "", new Vector2(206, 206));
        item.GetComponent<Image>()!.Color = UiTheme.PanelDark;
        item.ClickSound = false;
        DropCaption(item);
        var irt = (RectTransform)item.Transform;
        // Negative insets make the highlight reach 4 beyond the tile on each side, so it shows as
        // a rim as well as a tint.
        var mark = UIFactory.Stretched("Selected", irt, -4, -4, -4, -4);
        mark.GameObject.AddComponent<Image>(i => { i.Color = new Color(UiTheme.Yellow.R, UiTheme.Yellow.G, UiTheme.Yellow.B, 0.45f); i.CornerRadius = 20; i.RaycastTarget = false; });
        // Being first among the tile's children keeps the highlight behind the picture and the
        // price, which would otherwise be tinted too.
        mark.SetAsFirstSibling();
        var pic = UIFactory.Rect("Picture", irt, new Vector2(130, 130));
        pic.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(130, 130));
        var img = pic.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var price = UIFactory.Rect("Price", irt, new Vector2(190, 44));
        price.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(190, 44));
        var txt = UIFactory.AddText(price, "", UiTheme.BodySize, UiTheme.Yellow);
        txt.RaycastTarget = false;
        item.GameObject.AddComponent<ButtonCatering>(c => { c.button = item; c.imgCatering = img; c.txtPrice = txt; c.selected = mark.GameObject; });
        item.GameObject.SetActive(false);
        jobs.cateringTemplate = item.GameObject;
        var done = MenuKit.IconButton(card, "BtnCateringsDone", "check", "Done", Vector2.Zero, Vector2.Zero, new Vector2(28, 600), new Vector2(300, 84), UiTheme.Teal);
        // Unlike the back buttons of the city and time screens, this one does not return to the
        // route: it calls EnableScreen with null. The lambda is needed to supply that argument.
        done.OnClick.AddListener(() => jobs.EnableScreen(null));
    }

    // The ticket sale ----------------------------------------------------------------------------

    static void BuildSale(RectTransform content, Jobs jobs)
    {
        // One root spans the whole area and holds both the sale card and the competitors, so Jobs
        // can switch the entire sale view through voyageStartingObj. It lies over the planning
        // card and the sub-screens, as it uses the same places.
        var root = UIFactory.Stretched("VoyageStarting", content);
        jobs.voyageStartingObj = root.GameObject;
        var card = Card(root, "Sale", new Vector2(0, 0), LeftCard);
        UiKit.Label(card, "TicketSale", new Vector2(28, 20), new Vector2(824, 60), UiTheme.HeadingSize * 0.85f, UiTheme.Yellow).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        jobs.txtStartingVoyage = Value(card, "RouteName", new Vector2(28, 88), new Vector2(824, 56), UiTheme.HeadingSize * 0.8f, UiTheme.OffWhite);
        float y = 156f;
        jobs.txtStartingDistance = FigureRow(card, "Distance", "road", ref y);
        jobs.txtStartingDuration = FigureRow(card, "Duration", "time", ref y);
        jobs.txtStartingTicketSold = FigureRow(card, "TicketsSold", "passenger", ref y);
        // Kept before FigureRow advances y, because the icon beside the total needs this row's
        // top: 156 + 3 * 66 = 354.
        var totalRow = y;
        // The value normally reaches the row's end at 852. The line below pulls its right edge in
        // by 56 to 796 and leaves its vertical offset alone, so the 44-wide icon at 808 has a gap
        // of 12.
        jobs.txtStartingTotalPrice = FigureRow(card, "Total", "money", ref y);
        ((RectTransform)jobs.txtStartingTotalPrice.Transform).OffsetMax = new Vector2(-56, ((RectTransform)jobs.txtStartingTotalPrice.Transform).OffsetMax.Y);
        // This icon has no fixed sprite, unlike those in the rows; Jobs gets the image to set one.
        // The 11 centres it in the row: (66 - 44) / 2.
        var icon = UIFactory.Rect("TotalIcon", card, new Vector2(44, 44));
        icon.Place(Vector2.Zero, Vector2.Zero, new Vector2(852 - 44, totalRow + 11), new Vector2(44, 44));
        jobs.imgStartingTotalPrice = icon.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

        // Countdown and the Start block further down occupy the same rectangle (28, 440, 824 by
        // 230), so just one of them may be active at a time. Jobs holds both objects for that
        // switch.
        var countdown = UIFactory.Rect("Countdown", card, new Vector2(824, 230));
        countdown.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 440), new Vector2(824, 230));
        jobs.countdownObj = countdown.GameObject;
        UiKit.Label(countdown, "SaleEndsIn", new Vector2(0, 0), new Vector2(400, 44), UiTheme.SmallSize, UiTheme.Muted).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var remaining = UIFactory.Rect("RemainingTime", countdown, new Vector2(400, 110));
        remaining.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 48), new Vector2(400, 110));
        jobs.txtStartingRemainingTime = UIFactory.AddText(remaining, "", 76f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        jobs.txtStartingRemainingTime.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var skip = MenuKit.IconButton(countdown, "BtnSkip", "gold", "SkipForGold", Vector2.Zero, Vector2.Zero, new Vector2(420, 52), new Vector2(404, 100), UiTheme.Orange);
        skip.OnClick.AddListener(jobs.Btn_StartTimeNow);
        var video = MenuKit.IconButton(countdown, "BtnSkipVideo", "play", "VideoSkipWait", Vector2.Zero, Vector2.Zero, new Vector2(420, 160), new Vector2(404, 64), UiTheme.Teal);
        // HelperAdvert.ins is looked up at the moment of the click, not while building, so an
        // instance that appears later is still found. If there is none, the click does nothing.
        video.OnClick.AddListener(() => HelperAdvert.ins?.TryShowRewarded(jobs.VideoSucess));

        var start = UIFactory.Rect("Start", card, new Vector2(824, 230));
        start.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 440), new Vector2(824, 230));
        jobs.startObj = start.GameObject;
        UiKit.Label(start, "SaleOver", new Vector2(0, 0), new Vector2(824, 44), UiTheme.SmallSize, UiTheme.Muted).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var go = MenuKit.IconButton(start, "BtnStartVoyage", "play", "StartVoyage", Vector2.Zero, Vector2.Zero, new Vector2(0, 60), new Vector2(824, 120), UiTheme.Teal);
        go.OnClick.AddListener(jobs.OnClickStartVoyage);
        // The sale view therefore begins with the countdown showing and the start button hidden.
        start.GameObject.SetActive(false);

        var rivals = Card(root, "Competitors", new Vector2(1, 0), RightCard);
        UiKit.Label(rivals, "Competitors", new Vector2(28, 20), new Vector2(880, 60), UiTheme.HeadingSize * 0.85f, UiTheme.Yellow).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        // Rows of 108 with 8 between them: five take 5 * 108 + 4 * 8 = 572 of the 590 height, so a
        // sixth would run past the list.
        var list = UIFactory.Rect("Grid", rivals, new Vector2(884, 590));
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 94), new Vector2(884, 590));
        // The group only stacks the rows; with child control off they keep the size given in
        // CompanyRow.
        list.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 8; v.ControlChildWidth = false; v.ControlChildHeight = false; v.ChildAlignment = TextAnchor.UpperLeft; });
        jobs.gridCompany = list;
        jobs.companyTemplate = CompanyRow(list);
        // Hidden last, when its parts are in place, so the page starts with the planning view
        // until Jobs shows the sale.
        root.GameObject.SetActive(false);
    }

    /// <summary>A competitor's row: logo, name, route, stars, ticket price and passengers.</summary>
    static GameObject CompanyRow(RectTransform list)
    {
        var row = UIFactory.Rect("CompanyTemplate", list, new Vector2(884, 108));
        row.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = 14; i.RaycastTarget = false; });
        var logoBack = Box(row, "LogoBack", new Vector2(10, 9), new Vector2(90, 90), 14);
        var logo = Picture(logoBack, "Logo", 6);
        // the name is the competitor's own (from the country's list), not a term
        var name = Value(row, "CompanyName", new Vector2(116, 8), new Vector2(420, 46), UiTheme.BodySize, UiTheme.OffWhite);
        var route = Value(row, "Route", new Vector2(116, 54), new Vector2(420, 44), UiTheme.SmallSize, UiTheme.Muted);
        // Index order is screen order: star 0 stands at 552 and each next one 34 further right, up
        // to 688. Code that shows the first n entries therefore fills the rating from the left.
        var stars = new GameObject?[5];
        for (int i = 0; i < 5; i++)
        {
            var s = UIFactory.Rect("Star" + i, row, new Vector2(30, 30));
            s.Place(Vector2.Zero, Vector2.Zero, new Vector2(552 + i * 34, 16), new Vector2(30, 30));
            s.GameObject.AddComponent<Image>(im => { im.Sprite = UiKit.Icon("star"); im.Color = UiTheme.Yellow; im.PreserveAspect = true; im.RaycastTarget = false; });
            stars[i] = s.GameObject;
        }
        // The price shares the stars' column at 552, below them. It ends at 722, and the passenger
        // icon at 740 and the count at 784 follow it, so a wider price would run into the icon.
        var price = Value(row, "Price", new Vector2(552, 56), new Vector2(170, 44), UiTheme.BodySize, UiTheme.Yellow);
        var pax = UIFactory.Rect("PassengerIcon", row, new Vector2(38, 38));
        pax.Place(Vector2.Zero, Vector2.Zero, new Vector2(740, 35), new Vector2(38, 38));
        pax.GameObject.AddComponent<Image>(im => { im.Sprite = UiKit.Icon("passenger"); im.Color = UiTheme.OffWhite; im.PreserveAspect = true; im.RaycastTarget = false; });
        var count = Value(row, "Passengers", new Vector2(784, 30), new Vector2(90, 48), UiTheme.BodySize, UiTheme.OffWhite);
        // ButtonCompany receives each changing part of the row, while the passenger icon is left
        // out because it stays the same for every competitor.
        row.GameObject.AddComponent<ButtonCompany>(c =>
        {
            c.imgLogo = logo; c.txtCompanyName = name; c.txtRoute = route; c.txtTicketPrice = price; c.txtPassengerCount = count; c.imgStars = stars;
        });
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    // Who drives ---------------------------------------------------------------------------------

    static void BuildSelectDriver(MenuBuild b, Jobs jobs)
    {
        // The pop-up's three other results are not needed here, so no keys are assigned as in
        // BuildDriverInfo.
        var panel = MenuKit.Popup(b, MenuScreens.WorksSelectDriver, new Vector2(1560, 820), out _, out _, out _);
        MenuKit.PopupHeading(panel, "WhoDrives");

        // the player's own card
        var own = Card(panel, "PlayerDrives", Vector2.Zero, new Vector2(640, 600));
        // Card first places it at the panel's corner; this call replaces that with a place
        // measured from the panel's centre line. In the 1560 width the own card spans 70 to 710,
        // and the driver's card below spans 800 to 1500.
        own.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-390, 130), new Vector2(640, 600));
        jobs.playerObject = own.GameObject;
        var ownBack = Box(own, "AvatarBack", new Vector2(220, 40), new Vector2(200, 200), 100);
        jobs.imgPlayerDriver = Picture(ownBack, "Avatar", 6);
        jobs.txtPlayerDriverName = Value(own, "PlayerName", new Vector2(20, 262), new Vector2(600, 56), UiTheme.BodySize * 1.1f, UiTheme.OffWhite);
        // Value aligns to the left; the name is centred here because it stands beneath a centred
        // picture (220 + 200 / 2 = 320, half of the card's 640).
        jobs.txtPlayerDriverName.Alignment = TextAnchor.MiddleCenter;
        var ownHint = UiKit.Label(own, "DriveYourself", new Vector2(30, 324), new Vector2(580, 110), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.UpperCenter);
        ownHint.HorizontalOverflow = HorizontalOverflow.Wrap;
        var play = MenuKit.IconButton(own, "BtnPlay", "play", "DriveIt", Vector2.Zero, Vector2.Zero, new Vector2(120, 470), new Vector2(400, 100), UiTheme.Teal);
        play.OnClick.AddListener(jobs.OnClickPlay);

        // a hired driver with a bus
        var drv = Card(panel, "DriverDrives", Vector2.Zero, new Vector2(700, 600));
        drv.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(370, 130), new Vector2(700, 600));
        jobs.driversObject = drv.GameObject;
        var prev = SignButton(drv, "BtnPrevDriver", "<", new Vector2(20, 58));
        // Both arrows go to one method and differ only in the step, -1 or 1. What happens at
        // either end of the list is for Jobs to decide, which also holds the arrow objects to show
        // or hide them.
        prev.OnClick.AddListener(() => jobs.OnClickNextDriver(-1));
        jobs.btnPrevDriver = prev.GameObject;
        var next = SignButton(drv, "BtnNextDriver", ">", new Vector2(622, 58));
        next.OnClick.AddListener(() => jobs.OnClickNextDriver(1));
        jobs.btnNextDriver = next.GameObject;
        var drvBack = Box(drv, "AvatarBack", new Vector2(110, 24), new Vector2(130, 130), 65);
        jobs.imgDriver = Picture(drvBack, "Avatar", 5);
        // the driver's own name
        jobs.txtDriverName = Value(drv, "DriverName", new Vector2(260, 40), new Vector2(340, 56), UiTheme.BodySize * 1.1f, UiTheme.OffWhite);
        UiKit.Label(drv, "HiredDriver", new Vector2(260, 96), new Vector2(340, 40), UiTheme.SmallSize, UiTheme.Muted).HorizontalOverflow = HorizontalOverflow.Ellipsis;

        // Shares its top-left corner (20, 180) with the vehicle block built next, so the two
        // overlap when both are active. Both are left active here, and Jobs must show only the one
        // that applies to the selected driver.
        var away = UIFactory.Rect("RemainingTime", drv, new Vector2(660, 150));
        away.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 180), new Vector2(660, 150));
        away.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.25f); i.CornerRadius = 16; i.RaycastTarget = false; });
        UiKit.Label(away, "DriverBackIn", new Vector2(24, 10), new Vector2(612, 44), UiTheme.SmallSize, UiTheme.Muted).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var awayTime = UIFactory.Rect("Time", away, new Vector2(612, 80));
        awayTime.Place(Vector2.Zero, Vector2.Zero, new Vector2(24, 56), new Vector2(612, 80));
        jobs.txtRemainingTime = UIFactory.AddText(awayTime, "", 60f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        jobs.remainingTime = away.GameObject;

        // Ends at 180 + 260 = 440, which leaves 30 above the send button at 470. The bus arrows
        // sit 16 from either side, since 586 + 58 + 16 = 660.
        var bus = UIFactory.Rect("Vehicle", drv, new Vector2(660, 260));
        bus.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 180), new Vector2(660, 260));
        bus.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.25f); i.CornerRadius = 16; i.RaycastTarget = false; });
        jobs.vehiclesObject = bus.GameObject;
        var prevBus = SignButton(bus, "BtnPrevVehicle", "<", new Vector2(16, 66));
        prevBus.OnClick.AddListener(() => jobs.OnClickNextVehicle(-1));
        jobs.btnPrevVehicle = prevBus.GameObject;
        var nextBus = SignButton(bus, "BtnNextVehicle", ">", new Vector2(586, 66));
        nextBus.OnClick.AddListener(() => jobs.OnClickNextVehicle(1));
        jobs.btnNextVehicle = nextBus.GameObject;
        var busIcon = UIFactory.Rect("Icon", bus, new Vector2(60, 60));
        busIcon.Place(Vector2.Zero, Vector2.Zero, new Vector2(96, 24), new Vector2(60, 60));
        busIcon.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("bus"); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        // the bus's own model name and its consumption figure
        jobs.txtVehicleName = Value(bus, "VehicleName", new Vector2(170, 28), new Vector2(400, 52), UiTheme.BodySize, UiTheme.OffWhite);
        jobs.txtVehicleConsumption = Value(bus, "Consumption", new Vector2(170, 84), new Vector2(400, 44), UiTheme.SmallSize, UiTheme.Muted);
        var working = UIFactory.Rect("Working", bus, new Vector2(480, 56));
        working.Place(Vector2.Zero, Vector2.Zero, new Vector2(96, 170), new Vector2(480, 56));
        working.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Red; i.CornerRadius = 28; i.RaycastTarget = false; });
        // The text is created empty because Localize supplies it from the term, unlike the names
        // and figures, which Jobs writes as plain text.
        UIFactory.AddText(UIFactory.Stretched("Text", working, 16, 2, 16, 2), "", UiTheme.SmallSize, UiTheme.OffWhite).GameObject.AddComponent<Localize>(l => l.Term = "BusWorking");
        jobs.vehicleWorking = working.GameObject;

        var send = MenuKit.IconButton(drv, "BtnSendToWork", "driver", "SendToWork", Vector2.Zero, Vector2.Zero, new Vector2(120, 470), new Vector2(460, 100), UiTheme.Teal);
        send.OnClick.AddListener(jobs.OnClickSendToWork);
        jobs.btnSendToWork = send.GameObject;
    }

    /// <summary>
    /// Builds the pop-up about a driver who is away. It only displays: Jobs fills the picture, the
    /// name and the time, and its button changes nothing but the pop-up's visibility.
    /// </summary>
    static void BuildDriverInfo(MenuBuild b, Jobs jobs)
    {
        // Here modal and close are kept, as the key assignment at the end of the method needs
        // them.
        var panel = MenuKit.Popup(b, MenuScreens.WorksDriverInfo, new Vector2(1040, 580), out _, out var modal, out var close);
        MenuKit.PopupHeading(panel, "DriverOnTheWay");
        var back = Box(panel, "AvatarBack", new Vector2(50, 130), new Vector2(220, 220), 110);
        jobs.imgWorkingDriver = Picture(back, "Avatar", 6);
        jobs.txtWorkingDriverName = Value(panel, "DriverName", new Vector2(310, 140), new Vector2(680, 60), UiTheme.HeadingSize * 0.85f, UiTheme.OffWhite);
        UiKit.Label(panel, "TimeLeft", new Vector2(310, 214), new Vector2(680, 44), UiTheme.SmallSize, UiTheme.Muted).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var time = UIFactory.Rect("RemainingTime", panel, new Vector2(680, 96));
        time.Place(Vector2.Zero, Vector2.Zero, new Vector2(310, 262), new Vector2(680, 96));
        jobs.txtWorkingRemainingTime = UIFactory.AddText(time, "", 68f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        var ok = UiKit.Button(panel, "Ok", new Vector2(690, 460), new Vector2(300, 84), UiTheme.Teal);
        ok.Name = "BtnDriverInfoOk";
        ok.OnClick.AddListener(() => MenuScreens.Hide(MenuScreens.WorksDriverInfo));
        // The OK button is given to SetKeys first and gets the Enter badge in the next line. Keep
        // the two on the same button, or the badge would point to a key that does something else.
        modal.SetKeys(ok, close);
        UiKit.KeyBadge(ok, UiKit.EnterKey);
    }

    // The badge on the voyages tab ---------------------------------------------------------------

    static GameObject? Badge(MenuBuild b, string tabName)
    {
        // The cast turns both a missing tab and one that is no RectTransform into null, and the
        // method then returns null instead of throwing. The menu still gets built, only without a
        // badge.
        var tab = b.Canvas.Transform.SearchTransform(tabName) as RectTransform;
        if (tab == null) return null;
        var badge = UIFactory.Rect("Notification", tab, new Vector2(40, 40));
        // Held at the tab's top right corner, 14 in from the edge, so it stays there whatever the
        // tab's width.
        badge.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-14, 4), new Vector2(40, 40));
        badge.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Red; i.CornerRadius = 20; i.RaycastTarget = false; });
        var t = UIFactory.AddText(UIFactory.Stretched("Mark", badge), "!", UiTheme.SmallSize, UiTheme.OffWhite);
        t.RaycastTarget = false;
        // Off from the start; Jobs gets the object as notification and can switch it on.
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    // Pieces -------------------------------------------------------------------------------------

    static RectTransform Card(RectTransform parent, string name, Vector2 anchor, Vector2 size)
    {
        // One vector serves as both anchor and pivot, so (0, 0) puts the card against the parent's
        // left edge and (1, 0) against its right edge, with no offset to calculate. The frame is
        // sliced, so its corners keep their shape at each card size.
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(anchor, anchor, Vector2.Zero, size);
        rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        return rt;
    }

    /// <summary>
    /// Makes a grid with a fixed number of columns that grows downwards as entries are added. The
    /// cell must match the size of the template put inside, whose children are placed for that
    /// size, and columns * cell + gaps has to stay within the width.
    /// </summary>
    static RectTransform Grid(RectTransform parent, string name, Vector2 position, Vector2 size, Vector2 cell, float spacing, int columns)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        rt.GameObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = cell;
            g.Spacing = new Vector2(spacing, spacing);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = columns;
            g.ChildAlignment = TextAnchor.UpperLeft;
        });
        return rt;
    }

    /// <summary>
    /// A dark, see-through backing, used behind avatars and logos. Passing half the side as radius
    /// turns a square into a circle, so a change of size needs a change of radius with it.
    /// </summary>
    static RectTransform Box(RectTransform parent, string name, Vector2 position, Vector2 size, float radius = 18f)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.28f); i.CornerRadius = radius; i.RaycastTarget = false; });
        return rt;
    }

    /// <summary>
    /// The image starts without a sprite; whoever holds the returned Image sets it. PreserveAspect
    /// keeps a picture that is not square from being stretched to the box.
    /// </summary>
    static Image Picture(RectTransform box, string name, float inset)
        => UIFactory.Stretched(name, box, inset, inset, inset, inset).GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

    /// <summary>
    /// For text that is written at run time, such as names and figures, so it starts empty and
    /// takes no term, in contrast to UiKit.Label. Text that is too long ends in an ellipsis instead
    /// of running into the next part, which matters as names can have any length.
    /// </summary>
    static Text Value(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        var t = UIFactory.AddText(rt, "", fontSize, color, TextAnchor.MiddleLeft);
        t.Name = name;
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Must run before a button gets its own content, because it finds the caption by the child
    /// name "Text". A button without such a child is left as it is. The immediate destruction means
    /// the caption is already gone when the following lines add children or a template is handed
    /// over.
    /// </summary>
    static void DropCaption(Button button)
    {
        var caption = button.Transform.Find("Text");
        if (caption != null) EngineObject.DestroyImmediate(caption.GameObject);
    }
}
