/*
 * Builds, entirely in code, the objects of the drivers page and of the returned-drivers pop-up,
 * and hands them to the components that run them. Build lays out the two lists, the two driver
 * cards that can replace them and the shared item template, then stores them in the fields of a
 * Drivers component. DriverItem, Photo, Card and Row are the pieces it composes, and ReturnPanel
 * does the same work for DriverReturn. Nothing is filled in here: Drivers and DriverReturn later
 * create the entries from the templates. Children have to exist before the component that refers
 * to them is added, which sets the order inside each method.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The drivers page "Drivers": the drivers for hire at the left and the company's own at the
/// right, each list giving way to a driver's card; and the pop-up "Driver-Return" that lists the
/// drivers back from their voyages.
/// </summary>
public static class DriversBuilder
{
    /// <summary>
    /// Shared by the lists and the driver cards, so a card exactly covers the list it replaces.
    /// Contents are placed by fixed numbers against this size: the bottom button of a card ends at
    /// 592 + 88 = 680 of 704, so a smaller height would push it out.
    /// </summary>
    static readonly Vector2 CardSize = new(780, 704);

    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Drivers, "TabDrivers", out var element);
        var templates = ListKit.Templates(b, content);
        var item = DriverItem(templates);

        var hire = ListKit.Card(content, "HireDrivers", Vector2.Zero, CardSize);
        ListKit.Heading(hire, "HireDrivers");
        var hireGrid = ListKit.List(hire, "List", 104);
        // Uses the same anchor and size as the hire list and receives that list's object, so the
        // list has to be built first.
        var hireInfo = Card(content, "InfoHireDrivers", Vector2.Zero, hire.GameObject);

        var mine = ListKit.Card(content, "MyDrivers", new Vector2(1, 0), CardSize);
        ListKit.Heading(mine, "MyDrivers", 32, 260);
        var count = ListKit.Value(mine, "Count", Vector2.Zero, new Vector2(220, 64), UiTheme.BodySize, UiTheme.Muted, TextAnchor.MiddleRight);
        ((RectTransform)count.Transform).Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-32, 20), new Vector2(220, 64));
        var myGrid = ListKit.List(mine, "List", 104);
        var none = ListKit.Value(mine, "NoDrivers", new Vector2(60, 240), new Vector2(660, 200), UiTheme.BodySize, UiTheme.Muted, TextAnchor.MiddleCenter);
        // Wrapping keeps a long translation inside the 660-wide box instead of running past the
        // card.
        none.HorizontalOverflow = HorizontalOverflow.Wrap;
        UiKit.Term(none, "NoDrivers");
        var myInfo = Card(content, "InfoMyDrivers", new Vector2(1, 0), mine.GameObject);

        var screen = element.GameObject.AddComponent<Drivers>(s =>
        {
            s.cameraRotate = true; s.cameraHorizontal = 30f; s.cameraVertical = 8f;
            s.hireDrivers = hire.GameObject; s.hireDriversGrid = hireGrid; s.infoHireDrivers = hireInfo;
            s.myDrivers = mine.GameObject; s.myDriversGrid = myGrid; s.infoMyDrivers = myInfo;
            s.txtMyDriversCount = count; s.noDrivers = none.GameObject;
            // One template serves both lists: Drivers passes it to ListKit.Add for the hire grid
            // and for the company's own grid.
            s.itemTemplate = item.GameObject;
        });
        // Drivers.Enable settles returned drivers, hides both cards and refills both grids, so it
        // needs the fields assigned above.
        MenuKit.Bind(element, screen.Enable, screen.Disable);
        // The cards lie exactly over the lists, so they start inactive, the same state Enable
        // restores.
        hireInfo.GameObject.SetActive(false);
        myInfo.GameObject.SetActive(false);
        b.AddTab("BtnDrivers", "TabDrivers", "driver", MenuScreens.Drivers, 30);
        ReturnPanel(b);
    }

    /// <summary>A list item: photo, number and name, the fee or salary, hire or details.</summary>
    static ButtonDriver DriverItem(Transform templates)
    {
        var item = ListKit.ItemTemplate(templates, "DriverItem", 112);
        // Centred in the item's height: 12 above, 88 of photo and 12 below make 112. The texts
        // start at 118, 16 past the photo's right edge at 102.
        var photo = Photo(item, new Vector2(14, 12), 88);
        var name = ListKit.Value(item, "DriverName", new Vector2(118, 10), new Vector2(380, 52), UiTheme.BodySize, UiTheme.OffWhite);
        var money = ListKit.Amount(item, "Salary", new Vector2(118, 58), 240, out var icon);
        money.FontSize = UiTheme.SmallSize * 1.1f;
        money.Color = UiTheme.Yellow;
        // Hire and Details take the same spot at the right, so an item can show one or the other
        // but not both; ButtonDriver gets each as its own object for that.
        var hire = ListKit.RightButton(item, "BtnHire", "Hire", 16, new Vector2(170, 72), UiTheme.Teal);
        var show = ListKit.RightButton(item, "BtnShow", "Details", 16, new Vector2(170, 72), UiTheme.DeepBlue);
        var road = UIFactory.Rect("OnTheRoad", item, new Vector2(56, 56));
        // The inset of 200 from the right edge keeps the badge clear of the 170-wide button.
        road.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(56, 56));
        road.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Orange; i.CornerRadius = 28; i.RaycastTarget = false; });
        UIFactory.Stretched("Icon", road, 10, 10, 10, 10).GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("road"); i.Color = UiTheme.Dark; i.PreserveAspect = true; i.RaycastTarget = false; });
        return item.GameObject.AddComponent<ButtonDriver>(d =>
        {
            d.image = photo; d.txtName = name; d.txtSalary = money; d.imgSalary = icon;
            d.btnHire = hire.GameObject; d.btnShow = show.GameObject; d.onTheRoad = road.GameObject;
        });
    }

    /// <summary>A round photo on a dark disc.</summary>
    static Image Photo(RectTransform parent, Vector2 position, float size)
    {
        // The disc is the parent and the photo is inset by 4 on each side, so a size of 88 gives a
        // photo of 80. The inner image is returned, so callers change the sprite while the disc
        // stays.
        var back = UIFactory.Rect("PhotoBack", parent, new Vector2(size, size));
        back.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(size, size));
        back.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.3f); i.CornerRadius = size * 0.5f; i.RaycastTarget = false; });
        return UIFactory.Stretched("Photo", back, 4, 4, 4, 4).GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
    }

    /// <summary>A driver's card, in the place of the list it stands in for.</summary>
    static DriversInfo Card(RectTransform content, string name, Vector2 anchor, GameObject list)
    {
        var card = ListKit.Card(content, name, anchor, CardSize);
        var driverName = ListKit.Value(card, "DriverName", new Vector2(32, 20), new Vector2(620, 64), UiTheme.HeadingSize * 0.85f, UiTheme.Yellow);
        var close = MenuKit.RoundIcon(card, "BtnCloseCard", "back", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 20), 64);
        var photo = Photo(card, new Vector2(32, 110), 200);

        // the details
        var info = UIFactory.Rect("Info", card, new Vector2(470, 420));
        info.Place(Vector2.Zero, Vector2.Zero, new Vector2(270, 100), new Vector2(480, 420));
        // Running offset that Row advances by 72: after four rows it is 288, where the salary
        // goes. The order of the calls is the order on screen.
        float y = 0;
        var age = Row(info, "Age", ref y);
        var experience = Row(info, "Experience", ref y);
        var education = Row(info, "Education", ref y);
        var speed = Row(info, "SpeedBonus", ref y);
        ListKit.Caption(info, "Salary", new Vector2(0, y), new Vector2(240, 64));
        var salary = ListKit.Amount(info, "SalaryValue", new Vector2(240, y + 8), 240, out var salaryIcon);
        salary.Color = UiTheme.Yellow;

        // the hiring fee
        var fee = UIFactory.Rect("Fee", card, new Vector2(716, 64));
        fee.Place(Vector2.Zero, Vector2.Zero, new Vector2(32, 500), new Vector2(716, 64));
        ListKit.Caption(fee, "Comission", new Vector2(0, 0), new Vector2(238, 64));
        var comission = ListKit.Amount(fee, "FeeValue", new Vector2(238, 8), 300, out var feeIcon);
        comission.FontSize = UiTheme.HeadingSize * 0.75f;
        comission.Color = UiTheme.Yellow;

        // on the road: the route and the time until the driver is back
        var road = UIFactory.Rect("RemainingTime", card, new Vector2(480, 420));
        // Same rectangle as the details box, so the two are alternatives and must not be visible
        // together.
        road.Place(Vector2.Zero, Vector2.Zero, new Vector2(270, 100), new Vector2(480, 420));
        ListKit.Icon(road, "RoadIcon", "road", new Vector2(0, 10), 56, UiTheme.Orange);
        ListKit.Caption(road, "OnTheRoad", new Vector2(72, 10), new Vector2(400, 56));
        var route = ListKit.Value(road, "Route", new Vector2(0, 80), new Vector2(480, 60), UiTheme.BodySize * 1.1f, UiTheme.OffWhite);
        ListKit.Caption(road, "BackIn", new Vector2(0, 170), new Vector2(480, 40));
        var remaining = ListKit.Value(road, "Time", new Vector2(0, 210), new Vector2(480, 90), UiTheme.TitleSize * 0.9f, UiTheme.Yellow);

        var hire = ListKit.Button(card, "BtnHireDriver", "Hire", new Vector2(32, 592), new Vector2(716, 88), UiTheme.Teal, false);
        // Placed exactly over the hire button; a card has use for one of them at a time.
        var dismiss = ListKit.Button(card, "BtnDismissDriver", "Dismiss", new Vector2(32, 592), new Vector2(716, 88), UiTheme.Red, false);

        return card.GameObject.AddComponent<DriversInfo>(d =>
        {
            d.imgDriver = photo; d.txtDriverName = driverName; d.txtDriverAge = age; d.txtExperience = experience;
            d.txtEducation = education; d.txtSpeed = speed; d.txtSalary = salary; d.imgSalary = salaryIcon;
            d.txtComission = comission; d.imgComission = feeIcon;
            // The field named salary takes the box of the one-time hiring fee; the price per
            // voyage sits inside info.
            d.info = info.GameObject; d.salary = fee.GameObject; d.remainingTime = road.GameObject;
            d.txtRouteName = route; d.txtRemainingTime = remaining;
            d.btnHire = hire.GameObject; d.btnDismiss = dismiss.GameObject;
            d.list = list; d.btnClose = close;
        });
    }

    /// <summary>A caption and its value, one row of the details.</summary>
    static Text Row(RectTransform parent, string term, ref float y)
    {
        ListKit.Caption(parent, term, new Vector2(0, y), new Vector2(240, 64));
        var value = ListKit.Value(parent, term + "Value", new Vector2(240, y), new Vector2(240, 64), UiTheme.BodySize, UiTheme.OffWhite);
        // A row is 64 high plus a gap of 8; the ref parameter carries the new offset back to the
        // caller.
        y += 72;
        return value;
    }

    // The returned drivers -----------------------------------------------------------------------

    static void ReturnPanel(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.DriverReturn, new Vector2(1000, 820), out var element, out var modal, out var close);
        MenuKit.PopupHeading(panel, "DriversReturned");
        var info = ListKit.Value(panel, "Info", new Vector2(40, 104), new Vector2(920, 50), UiTheme.SmallSize, UiTheme.Muted);
        UiKit.Term(info, "DriversReturnedInfo");
        var grid = ListKit.List(panel, "Lines", 166, 226);
        var templates = ListKit.Templates(b, panel);
        var line = ListKit.ItemTemplate(templates, "Line", 100);
        var photo = Photo(line, new Vector2(14, 10), 80);
        var name = ListKit.Value(line, "DriverName", new Vector2(112, 0), new Vector2(480, 100), UiTheme.BodySize, UiTheme.OffWhite);
        var money = ListKit.Amount(line, "Money", Vector2.Zero, 280, out var icon);
        ((RectTransform)money.Transform.Parent!).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(280, 48));
        money.Color = UiTheme.Yellow;
        line.GameObject.AddComponent<DriverReturnLine>(l => { l.imgDriver = photo; l.txtDriverName = name; l.txtTotalMoney = money; l.imgMoney = icon; });

        ListKit.Caption(panel, "Total", new Vector2(40, 612), new Vector2(300, 60));
        // Ends at 620 + 340 = 960, level with the info text's right edge at 40 + 920.
        // DriverReturn.ShowTotal fills it whenever lines are cleared or added.
        var total = ListKit.Amount(panel, "Total", new Vector2(620, 618), 340, out var totalIcon);
        total.FontSize = UiTheme.HeadingSize * 0.8f;
        total.Color = UiTheme.Yellow;
        var ok = UiKit.Button(panel, "Ok", Vector2.Zero, new Vector2(300, 84), UiTheme.Teal);
        ok.Name = "BtnDriverReturnOk";
        ((RectTransform)ok.Transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -30), new Vector2(300, 84));
        var returned = element.GameObject.AddComponent<DriverReturn>(r =>
        {
            r.lineTemplate = line.GameObject; r.returnedDrivers = grid; r.txtTotal = total; r.imgTotal = totalIcon;
        });
        // Wired after the component exists, because the listener is that component's Close, which
        // hides the pop-up.
        ok.OnClick.AddListener(returned.Close);
        modal.SetKeys(ok, close);
        UiKit.KeyBadge(ok, UiKit.EnterKey);
    }
}
