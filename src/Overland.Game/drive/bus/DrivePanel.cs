using System.Globalization;
using Overland.Engine.Tweening;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The bus's controls on the screen while the trip's own panels are not there: speed and gear,
/// the engine and headlight switches, wipers, door and hold, the cruise control, the gear lever,
/// the cockpit camera settings and the reversing sensor. Every button shows the key that does the
/// same.
/// </summary>
public static class DrivePanel
{
    public static Canvas Build()
    {
        var canvas = SceneKit.AddCanvas("DriveCanvas", 5);
        var root = canvas.Transform;

        // speed and gear, bottom left
        var gauge = Panel(root, "Speed", new Vector2(0, 1), new Vector2(30, -30), new Vector2(300, 150));
        var speed = UIFactory.AddText(UIFactory.Stretched("Value", gauge, 20, 6, 110, 46), "0", 88, UiTheme.OffWhite, TextAnchor.MiddleRight);
        var unit = UIFactory.AddText(UIFactory.Stretched("Unit", gauge, 196, 30, 20, 60), "", UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleLeft);
        UiKit.Term(unit, "Unit.Speed");
        var gear = UIFactory.AddText(UIFactory.Stretched("Gear", gauge, 196, 74, 20, 16), "D1", 44, UiTheme.Yellow, TextAnchor.MiddleLeft);
        var readout = gauge.GameObject.AddComponent<DriveReadout>(r => { r.speed = speed; r.gear = gear; });

        // switches, bottom, beside the speed (the bottom right corner is the minimap's)
        var switches = Panel(root, "Switches", new Vector2(0, 1), new Vector2(350, -30), new Vector2(600, 176));
        var engineBtn = SwitchButton(switches, "Bus.Engine", new Vector2(16, 16), "I");
        var lightsBtn = SwitchButton(switches, "Bus.Lights", new Vector2(208, 16), "L");
        var wiperBtn = SwitchButton(switches, "Bus.Wipers", new Vector2(400, 16), "R");
        var doorBtn = SwitchButton(switches, "Bus.Door", new Vector2(16, 96), "N");
        var holdBtn = SwitchButton(switches, "Bus.Hold", new Vector2(208, 96), "M");
        var cruiseBtn = SwitchButton(switches, "Bus.Cruise", new Vector2(400, 96), "V");
        cruiseBtn.Shortcut = Key.V;

        var running = ActiveLook(engineBtn);
        var start = new GameObject("EngineStartStop", switches).AddComponent<UIEngineStartStop>(u => u.activeImage = running);
        var engineSwitch = engineBtn.GameObject.AddComponent<CarDashboardButton>(b => b.Type = CarDashboardButtonType.EngineStartStop);
        engineBtn.OnClick.AddListener(() => { engineSwitch.Press(); start.OnClicked(); });
        var lightSwitch = lightsBtn.GameObject.AddComponent<CarDashboardButton>(b => { b.Type = CarDashboardButtonType.LowBeam; b.ActiveLook = ActiveLook(lightsBtn); });
        lightsBtn.OnClick.AddListener(lightSwitch.Press);
        wiperBtn.OnClick.AddListener(() => Object<BusDriveLink>()?.ToggleWipers());
        doorBtn.OnClick.AddListener(() => Object<BusDriveLink>()?.ToggleDoor());
        holdBtn.OnClick.AddListener(() => Object<BusDriveLink>()?.ToggleHold());

        // the cruise control: a panel above the switches that opens with its button
        var cruisePanel = Panel(root, "CruisePanel", new Vector2(0, 1), new Vector2(350, -222), new Vector2(560, 110));
        var setSpeed = UIFactory.AddText(UIFactory.Stretched("SetSpeed", cruisePanel, 200, 10, 200, 10), "60", 56, UiTheme.OffWhite);
        var minus = UiKit.Button(cruisePanel, "Bus.Minus", new Vector2(20, 15), new Vector2(80, 80));
        var plus = UiKit.Button(cruisePanel, "Bus.Plus", new Vector2(110, 15), new Vector2(80, 80));
        var onOff = UiKit.Button(cruisePanel, "Bus.CruiseOn", new Vector2(370, 15), new Vector2(170, 80));
        var lit = ActiveLook(onOff);
        var cruise = cruisePanel.GameObject.AddComponent<UICruiseControl>(c =>
        {
            c.panel = cruisePanel.GameObject; c.txtSpeed = setSpeed; c.btnOn = lit; c.imgOn = ActiveLook(cruiseBtn);
        });
        cruise.panelAnimation = cruisePanel.PunchScale(0.06f, 0.25f).SetAutoKill(false).Paused();
        minus.OnClick.AddListener(() => cruise.BtnAddSpeed(-10));
        plus.OnClick.AddListener(() => cruise.BtnAddSpeed(10));
        onOff.OnClick.AddListener(cruise.OnClickCruiseOnOff);
        cruiseBtn.OnClick.AddListener(cruise.OnClickOnOff);
        var panelHolder = new GameObject("CruiseControl", root).AddComponent<CruisePanelHolder>(h => h.cruise = cruise);
        _ = panelHolder;

        // the gear lever: drive at the top, park in the middle, reverse at the bottom (value 1)
        var leverPanel = Panel(root, "GearLever", new Vector2(0, 1), new Vector2(30, -200), new Vector2(110, 330));
        var lever = UIFactory.Scrollbar(leverPanel, "Lever", SlideDirection.TopToBottom, new Vector2(50, 250));
        ((RectTransform)lever.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-18, 0), new Vector2(40, 250));
        lever.NumberOfSteps = 3;
        lever.Size = 0.3f;
        var shift = leverPanel.GameObject.AddComponent<UIGearChange>(g =>
        {
            g.reverseGear = LeverMark(leverPanel, "R", 0.88f);
            g.parkGear = LeverMark(leverPanel, "P", 0.5f);
            g.frontGear = LeverMark(leverPanel, "D", 0.12f);
        });
        leverPanel.GameObject.AddComponent<GearLeverLink>(l => { l.lever = lever; l.display = shift; });

        // the cockpit camera settings, top left under the route, shown in the cockpit view
        UIBottomPanelBuilder.BuildSeatSettings(root, new Vector2(30, 150));

        // the reversing sensor, bottom, right of the switches
        UIBottomPanelBuilder.BuildParkSensor(root, new Vector2(970, -30));
        _ = readout;

        canvas.GameObject.AddComponent<DrivePanelBinder>(b => b.switches = new[] { engineSwitch, lightSwitch });
        return canvas;
    }

    static T? Object<T>() where T : class => EngineObject.FindObjectOfType<T>();

    static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(anchor, anchor, offset, size);
        rt.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = UiTheme.Radius; });
        return rt;
    }

    static Button SwitchButton(RectTransform parent, string term, Vector2 at, string key)
    {
        var b = UiKit.Button(parent, term, at, new Vector2(184, 64));
        b.GetComponentInChildren<Text>()!.FontSize = UiTheme.SmallSize;
        UiKit.KeyHint(b, Key.None, key);
        b.Shortcut = Key.None; // the car reads its own keys
        return b;
    }

    /// <summary>A lit strip along the bottom of a button, shown while its switch is on.</summary>
    static GameObject ActiveLook(Button b)
    {
        var rt = UIFactory.Rect("On", b.Transform, new Vector2(0, 8));
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(((RectTransform)b.Transform).SizeDelta.X - 40, 8));
        rt.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Yellow; i.CornerRadius = 4; i.RaycastTarget = false; });
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    static GameObject LeverMark(RectTransform parent, string letter, float y)
    {
        var rt = UIFactory.Rect("Mark" + letter, parent, new Vector2(40, 40));
        rt.Place(new Vector2(1, y), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(40, 50));
        UIFactory.AddText(rt, letter, 40, UiTheme.Yellow);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }



}

/// <summary>The speed and the gear in figures, refreshed when they change.</summary>
public class DriveReadout : Behaviour
{
    public Text? speed, gear;
    int shownSpeed = -1, shownGear = -99;
    static readonly string[] numbers = new string[400];
    static readonly string[] gears = { "R", "N", "D1", "D2", "D3", "D4", "D5", "D6", "D7", "D8" };

    protected override void LateUpdate()
    {
        var car = GameManager.ins?.carController;
        if (car == null) return;
        int s = Math.Clamp(Mathx.RoundToInt(car.Speed), 0, numbers.Length - 1);
        if (s != shownSpeed && speed != null) { shownSpeed = s; speed.Value = numbers[s] ??= s.ToString(CultureInfo.InvariantCulture); }
        int g = car.Direction < 0 ? -1 : car.NeutralGear ? 0 : Math.Min(car.CurrentGear + 1, gears.Length - 2);
        if (g != shownGear && gear != null) { shownGear = g; gear.Value = gears[g + 1]; }
    }
}

/// <summary>Joins the on-screen gear lever to the bus: reverse, park (the parking brake) and drive.</summary>
public class GearLeverLink : Behaviour
{
    public Scrollbar? lever;
    public UIGearChange? display;
    float shown = -1f;

    protected override void Start()
    {
        lever?.OnValueChanged.AddListener(OnLever);
    }

    void OnLever(float v)
    {
        var car = GameManager.ins?.carController;
        if (car != null)
        {
            if (v == 1f) { car.HandbrakeLocked = false; car.SetDirection(-1); }
            else if (v == 0f) { car.HandbrakeLocked = false; car.SetDirection(1); }
            else car.HandbrakeLocked = true;
        }
        if (lever != null) display?.GearChange(lever);
        shown = v;
    }

    protected override void LateUpdate()
    {
        var car = GameManager.ins?.carController;
        if (car == null || lever == null) return;
        float v = car.HandbrakeLocked ? 0.5f : car.Direction < 0 ? 1f : 0f;
        if (v == shown) return;
        shown = v;
        lever.SetValueWithoutNotify(v);
        display?.GearChange(lever);
    }
}

/// <summary>Keeps the cruise control's panel closed until its button opens it.</summary>
public class CruisePanelHolder : Behaviour
{
    public UICruiseControl? cruise;

    protected override void Start()
    {
        if (cruise?.panel != null) cruise.panel.SetActive(false);
    }
}

/// <summary>Shows a panel only in the first-person view.</summary>
public class CockpitPanelShower : Behaviour
{
    public GameObject? panel;

    protected override void LateUpdate()
    {
        var cam = GameManager.ins?.carCamera;
        bool show = cam != null && cam.IsFirstPerson;
        if (panel != null && panel.ActiveSelf != show) panel.SetActive(show);
    }
}

/// <summary>Points the panel's dashboard switches at the bus once it exists.</summary>
public class DrivePanelBinder : Behaviour
{
    public CarDashboardButton[] switches = Array.Empty<CarDashboardButton>();

    protected override void Start()
    {
        var car = GameManager.ins?.carController;
        foreach (var s in switches) s.Car = car;
        var gm = GameManager.ins;
        if (gm != null && switches.Length > 1) gm.headlightBtn = switches[1];
    }
}
