/*
 * Composes the driving controls in code and wires them to the components that run them. Build
 * finds the parent, lays the strip out from left to right with a running x that each button helper
 * advances, and hands the created objects to a UIBottomPanel component. The engine button, cruise
 * control, reversing sensor and seat settings follow, and the panel, the cruise control and the
 * engine button are also stored on the HUD. Positions are offsets from an anchor corner with y
 * growing downwards, so a negative y lifts something from the bottom edge. After building,
 * FitWidth checks the strip's scale each frame, while clicks go straight to the components'
 * handlers.
 */
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// Builds the lower part of the drive HUD in the game's theme: the control strip (speed and gear,
/// lights, indicators, wipers, doors, luggage hold and services, each with its key), the engine
/// start/stop button and the cruise control at the left, under the HUD's "Game" screen.
/// </summary>
public static class UIBottomPanelBuilder
{
    /// <summary>
    /// These numbers depend on one another. The engine button ends at 30 + 150 = 180, so the strip
    /// starts at 212. Buttons repeat every Button + Gap = 96, and the last group ends at 1314, just
    /// inside the width of 1330. Adding a button means widening the strip, which also makes
    /// FitWidth shrink it on wider screens than before.
    /// </summary>
    public const float StripHeight = 150f, Button = 86f, Gap = 10f, StripLeft = 212f, StripWidth = 1330f;
    /// <summary>The minimap's column at the bottom right (its width with both margins).</summary>
    public const float RightColumn = 348f;

    /// <summary>Builds the controls into the HUD and hands them to it.</summary>
    public static UIBottomPanel Build(UIGame hud, CarController? car)
    {
        // Each call creates a new set of objects and overwrites the HUD's references, so call it
        // once per HUD. The "Meters" group has to be there already if its energy label is to be
        // picked up below.
        var game = FindGame(hud);
        // between the engine button at the left and the minimap at the right
        var strip = UIFactory.Rect("BottomPanel", game, new Vector2(StripWidth, StripHeight));
        // Anchor and pivot are both the bottom left corner, so when FitWidth changes the scale the
        // left edge stays at 212 and the bottom edge stays 18 above the screen's.
        strip.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(StripLeft, -18), new Vector2(StripWidth, StripHeight));
        // The strip takes pointer hits itself, also between the buttons. The decorations on it
        // turn RaycastTarget off so that they don't catch the presses meant for a button beneath
        // them.
        strip.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.RaycastTarget = true; });
        // on a narrow screen the strip shrinks to stay left of the minimap
        strip.GameObject.AddComponent<FitWidth>(f => { f.width = StripWidth; f.left = StripLeft; f.right = RightColumn; });

        // speed and gear; the energy label stands by the fuel meter at the top
        var readout = UIFactory.Rect("Readout", strip, new Vector2(200, StripHeight));
        readout.Place(Vector2.Zero, Vector2.Zero, new Vector2(6, 0), new Vector2(200, StripHeight));
        // Right-aligned in a box that ends at 150, so a longer number grows to the left and its
        // last digit stays next to the gear box at 158.
        var speed = Text(readout, "Speed", "0", new Vector2(0, 14), new Vector2(150, 84), 76, UiTheme.OffWhite, TextAnchor.MiddleRight);
        var unit = Text(readout, "Unit", "", new Vector2(0, 96), new Vector2(150, 34), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleRight);
        UiKit.Term(unit, "Unit.Speed");
        var gearBox = UIFactory.Rect("Gear", readout, new Vector2(44, 52));
        gearBox.Place(Vector2.Zero, Vector2.Zero, new Vector2(158, 30), new Vector2(44, 52));
        gearBox.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Field; i.CornerRadius = 10; i.RaycastTarget = false; });
        var gear = UIFactory.AddText(UIFactory.Stretched("Text", gearBox), "N", UiTheme.BodySize, UiTheme.Yellow);
        var gearLabel = Text(readout, "GearLabel", "", new Vector2(140, 90), new Vector2(80, 34), UiTheme.SmallSize * 0.8f, UiTheme.Muted, TextAnchor.MiddleCenter);
        // Lets the word shrink, down to size 12, to fit its box of 80 by 34.
        gearLabel.BestFit = true;
        gearLabel.MinSize = 12;
        UiKit.Term(gearLabel, "Gear");
        // This label belongs to another part of the HUD. If "Meters" or "EnergyLabel" isn't found
        // the result is null, and the panel's lblFuel is then null as well.
        var fuelLabel = game.Find("Meters")?.Find("EnergyLabel")?.GetComponent<Text>();

        // Left edge of the next button, passed by ref so that each helper moves it on by 96. It
        // starts to the right of the readout (6 + 200 = 206), and after the five buttons it stands
        // at 214 + 5 * 96 = 694.
        float x = 214;
        // switches the bus's controller also takes from its own keys: the badge shows the key, the controller acts on it
        var lights = Switch(strip, "Lights", "light_low", ref x, "L", car, CarDashboardButtonType.LowBeam);
        var left = Switch(strip, "IndicatorLeft", "indicator_left", ref x, "Q", car, CarDashboardButtonType.IndicatorLeft);
        var hazard = Switch(strip, "Hazard", "hazard", ref x, "X", car, CarDashboardButtonType.Hazard);
        var right = Switch(strip, "IndicatorRight", "indicator_right", ref x, "E", car, CarDashboardButtonType.IndicatorRight);
        // Unlike the switches beside it, this button has its own shortcut and no
        // CarDashboardButton. Its press goes to the panel, which also receives the ring to show
        // the wipers' state.
        var wiperButton = Round(strip, "Wipers", "wiper", ref x, "R", Key.R, out var wiperLook);
        _ = lights;
        // Leaves room for a divider between groups: x goes from 694 to 716 and the line stands at
        // 698. The last button ends at 684, so the line lies about midway between it and the next
        // group.
        x += 22;
        Divider(strip, x - 18);
        // The three buttons share a container that is given to the panel as doorActive, so the
        // group can be handled as one object. Positions inside it start again from zero, hence the
        // separate dx.
        var doors = UIFactory.Rect("Doors", strip, new Vector2(3 * (Button + Gap), StripHeight));
        doors.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 0), new Vector2(3 * (Button + Gap), StripHeight));
        float dx = 0;
        var door1 = Round(doors, "Door1", "door", ref dx, "N", Key.N, out _);
        var hold = Round(doors, "Hold", "baggage", ref dx, "M", Key.M, out _);
        var door2 = Round(doors, "Door2", "door", ref dx, "4", Key.Alpha4, out _);
        // dx is now 3 * 96 = 288, so x goes from 716 to 1026 and the second divider stands at
        // 1008. Skipping this step would put the services on top of the doors.
        x += dx + 22;
        Divider(strip, x - 18);
        var services = UIFactory.Rect("Services", strip, new Vector2(3 * (Button + Gap), StripHeight));
        services.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 0), new Vector2(3 * (Button + Gap), StripHeight));
        float sx = 0;
        // Passes no icon name, so Round leaves the face empty and ClimaGlyph adds the only icon.
        // Giving a name here as well would stack two icons.
        var clima = Round(services, "Clima", null, ref sx, "1", Key.Alpha1, out _);
        ClimaGlyph(clima);
        var media = Round(services, "Multimedia", "music_on", ref sx, "2", Key.Alpha2, out _);
        var food = Round(services, "Catering", "food", ref sx, "3", Key.Alpha3, out _);

        // indicator icons that blink over the switches
        var leftIcon = Blinker(left);
        // The blinkers are separate from the teal rings: a ring is driven by the switch's
        // CarDashboardButton, while the blinkers are handed to UIBottomPanel.
        var rightIcon = Blinker(right);
        var hazardIcon = Blinker(hazard);

        // The component goes on the strip's own object and gets its references in the initialiser,
        // so all the buttons, groups and icons above must exist first. A control added to the
        // strip has to be passed on here if the panel is to know about it.
        var panel = strip.GameObject.AddComponent<UIBottomPanel>(p =>
        {
            p.txtSpeed = speed; p.lblGear = gear; p.lblFuel = fuelLabel; p.gear = gearBox.GameObject;
            p.leftIndicator = leftIcon; p.rightIndicator = rightIcon; p.hazardIndicator = hazardIcon;
            p.doorActive = doors.GameObject; p.serviceActive = services.GameObject;
            p.wipers = wiperLook;
            p.btnVehicleDoor1 = door1; p.btnVehicleDoor2 = door2; p.btnVehicleBaggage = hold;
            p.btnClima = clima; p.btnMultimedia = media; p.btnCatering = food;
            p.indicatorSound = Resources.Load<AudioClip>("Sounds/Vehicle/indicator");
            p.climaSound = Resources.Load<AudioClip>("Sounds/Vehicle/clima");
        });
        wiperButton.OnClick.AddListener(panel.OnClickWipers);
        hud.uiBottomPanel = panel;

        // Comes after the panel is created, because the engine button's press is bound to a method
        // of that panel.
        BuildEngineButton(game, hud, car, panel);
        BuildCruise(game, hud);
        BuildParkSensor(game);
        BuildSeatSettings(game);
        return panel;
    }

    /// <summary>The reversing sensor above the strip, left of the minimap: the bus from above, the distance behind and its bars (shown while reversing).</summary>
    static void BuildParkSensor(Transform game) => BuildParkSensor(game, new Vector2(-RightColumn - 10, -18 - StripHeight - 14), new Vector2(1f, 1f));

    /// <summary>The reversing sensor with its corner so far from the screen's bottom left.</summary>
    internal static void BuildParkSensor(Transform game, Vector2 bottomLeftOffset) => BuildParkSensor(game, bottomLeftOffset, new Vector2(0f, 1f));

    /// <summary>The reversing sensor placed from a corner of the screen (the anchor, also its pivot).</summary>
    static void BuildParkSensor(Transform game, Vector2 offset, Vector2 corner)
    {
        // Without an offset from the caller, the sensor's right edge is 348 + 10 = 358 from the
        // right of the screen and its bottom edge is 18 + 150 + 14 = 182 from the bottom. That
        // clears the minimap's column by 10 and the unscaled strip by 14.
        var sensor = UIFactory.Rect("ParkSensor", game, new Vector2(340, 160));
        sensor.Place(corner, corner, offset, new Vector2(340, 160));
        sensor.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = UiTheme.Radius; });
        // Plain rectangle at a position from the sensor's top left corner. Front, bus and back are
        // all centred on x = 170, half of the sensor's width.
        Image Box(string name, Vector2 at, Vector2 size, Color color)
        {
            var rt = UIFactory.Rect(name, sensor, size);
            rt.Place(Vector2.Zero, Vector2.Zero, at, size);
            return rt.GameObject.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = 6; i.RaycastTarget = false; });
        }
        // Returns the inner fill and not the frame, since the fill's FillAmount is what changes.
        // It starts at 0, an empty bar, and is inset by 3 so that the frame shows around it.
        Image Meter(string name, Vector2 at)
        {
            var frame = UIFactory.Rect(name, sensor, new Vector2(28, 124));
            frame.Place(Vector2.Zero, Vector2.Zero, at, new Vector2(28, 124));
            frame.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Field; i.CornerRadius = 6; i.RaycastTarget = false; });
            return UIFactory.Stretched("Fill", frame, 3, 3, 3, 3).GameObject
                .AddComponent<Image>(i => { i.Color = UiTheme.Red; i.FillMethod = ImageFill.Vertical; i.FillAmount = 0f; i.CornerRadius = 4; i.RaycastTarget = false; });
        }
        var front = Box("Front", new Vector2(130, 12), new Vector2(80, 18), UiTheme.Teal);
        Box("BusShape", new Vector2(140, 36), new Vector2(60, 86), new Color(UiTheme.OffWhite.R, UiTheme.OffWhite.G, UiTheme.OffWhite.B, 0.85f));
        var back = Box("Back", new Vector2(130, 128), new Vector2(80, 18), UiTheme.Teal);
        var left = Meter("MeterLeft", new Vector2(24, 18));
        var right = Meter("MeterRight", new Vector2(288, 18));
        // The insets leave a box 340 - 210 - 60 = 70 wide, from x = 210 to 280, between the bus
        // shape and the right meter.
        var text = UIFactory.AddText(UIFactory.Stretched("Distance", sensor, 210, 48, 60, 48), "", 36, UiTheme.OffWhite);
        // The component sits on an object of its own beside the panel it shows and hides. On the
        // panel itself it would be deactivated together with it by the SetActive(false) below, and
        // could not bring it back.
        new GameObject("SensorUI", game).AddComponent<SensorUI>(u =>
        {
            u.mainObject = sensor.GameObject; u.imageFront = front; u.imageBack = back; u.meterImages = new[] { left, right }; u.meterText = text;
        });
        sensor.GameObject.SetActive(false);
    }

    /// <summary>The cockpit seat's settings at the left, shown in the cockpit view only.</summary>
    static void BuildSeatSettings(Transform game) => BuildSeatSettings(game, new Vector2(24, 270));

    /// <summary>The cockpit seat's settings so far from the screen's top left.</summary>
    internal static void BuildSeatSettings(Transform game, Vector2 topLeftOffset)
    {
        // The panel is left active here; showing and hiding it is the job of the
        // CockpitPanelShower added at the end.
        var panel = UIFactory.Rect("CameraSettings", game, new Vector2(440, 320));
        panel.Place(Vector2.Zero, Vector2.Zero, topLeftOffset, new Vector2(440, 320));
        panel.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        // One labelled slider from -3 to 3, starting at 0. The label is at y and the slider at y +
        // 36 with a height of 40, so a row takes 76. The callers step by 82, and the last row ends
        // at 176 + 76 = 252, just above the reset buttons at 260.
        Slider Row(string term, string name, float y)
        {
            UiKit.Label(panel, term, new Vector2(20, y), new Vector2(400, 34), UiTheme.SmallSize);
            var s = UIFactory.Slider(panel, name, -3f, 3f, 0f, new Vector2(400, 40));
            ((RectTransform)s.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(20, y + 36), new Vector2(400, 40));
            return s;
        }
        var zoom = Row("Bus.CameraZoom", "Zoom", 12);
        var height = Row("Bus.CameraHeight", "Height", 94);
        var tilt = Row("Bus.CameraTilt", "Tilt", 176);
        var reset1 = UiKit.Button(panel, "Bus.ResetPosition", new Vector2(20, 260), new Vector2(195, 46));
        var reset2 = UiKit.Button(panel, "Bus.ResetTilt", new Vector2(225, 260), new Vector2(195, 46));
        var setting = panel.GameObject.AddComponent<UICameraSetting>(u => { u.sliderCamZoom = zoom; u.sliderCamHeight = height; u.sliderCamRotation = tilt; });
        // Listeners are added after the component has its sliders. They drop the value they are
        // given, as the component holds the sliders and is only told which one moved.
        zoom.OnValueChanged.AddListener(_ => setting.ZoomChanged());
        height.OnValueChanged.AddListener(_ => setting.HeightChanged());
        tilt.OnValueChanged.AddListener(_ => setting.RotationChanged());
        reset1.OnClick.AddListener(setting.Default1);
        reset2.OnClick.AddListener(setting.Default2);
        // Kept on a separate object that stays active while the panel is hidden, as with the
        // reversing sensor.
        new GameObject("CameraPanelToggle", game).AddComponent<CockpitPanelShower>(s => s.panel = panel.GameObject);
    }

    /// <summary>
    /// Finds the parent for all the controls, starting from the HUD's canvas or, when that is null,
    /// from the HUD's own transform. If there is no screen of the expected name the root itself is
    /// returned, so building still works but the controls then don't belong to that screen.
    /// </summary>
    static Transform FindGame(UIGame hud)
    {
        var root = hud.canvas != null ? hud.canvas.Transform : hud.Transform;
        return root.Find(UIGame.ScreenGame) ?? root;
    }

    /// <summary>
    /// Adds a text placed from the parent's top left corner, with a soft shadow. It ignores the
    /// pointer, so it can lie over something clickable.
    /// </summary>
    static Text Text(Transform parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor align)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        var t = UIFactory.AddText(rt, value, fontSize, color, align);
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Thin vertical line at x, with 20 left free above and below it. It only draws: the caller has
    /// to make room for it in its running x.
    /// </summary>
    static void Divider(Transform parent, float x)
    {
        var rt = UIFactory.Rect("Divider", parent, new Vector2(3, StripHeight - 40));
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 20), new Vector2(3, StripHeight - 40));
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.12f); i.RaycastTarget = false; });
    }

    /// <summary>A round button with an icon, a ring child named "active" that shows while it is on, and its key.</summary>
    static Button Round(Transform parent, string name, string? icon, ref float x, string keyLabel, Key key, out Image look)
    {
        var b = UIFactory.Button(parent, name, "", new Vector2(Button, Button));
        var rt = (RectTransform)b.Transform;
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 16), new Vector2(Button, Button));
        // Moves the caller's x on to the next free place, which is why the order of the calls is
        // the order on the screen.
        x += Button + Gap;
        var img = b.GetComponent<Image>()!;
        img.Color = UiTheme.Field;
        img.CornerRadius = Button * 0.5f;
        // The button's face is an icon, so the caption child made by the factory is hidden. The
        // lookup relies on the factory naming it "Text"; a missing child would throw here.
        b.Transform.Find("Text")!.GameObject.SetActive(false);
        // Negative insets make the ring 5 larger than the button on each side, and its corner
        // radius grows by the same 5 so that it stays round. The name matters, because Switch
        // looks this child up by it.
        var ring = UIFactory.Stretched("active", rt, -5, -5, -5, -5);
        look = ring.GameObject.AddComponent<Image>(i => { i.Color = new Color(UiTheme.Teal.R, UiTheme.Teal.G, UiTheme.Teal.B, 0.55f); i.CornerRadius = Button * 0.5f + 5; i.RaycastTarget = false; });
        // Put first among the children, so that it comes before the icon and the key badge and
        // doesn't cover them.
        ring.SetAsFirstSibling();
        ring.GameObject.SetActive(false);
        if (icon != null)
            UIFactory.Stretched("Icon", rt, 22, 22, 22, 22).GameObject
                .AddComponent<Image>(i => { i.Sprite = UIGameBuilder.Icon(icon); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        KeyBadge(rt, keyLabel);
        // With Key.None the badge still shows the label but the button takes no key of its own.
        // Switch depends on this: with a shortcut as well, one key press would reach the
        // controller twice.
        if (key != Key.None) b.Shortcut = key;
        return b;
    }

    /// <summary>
    /// Hangs a small key label 4 below the bottom centre of a button. The width is 18 + 13 per
    /// character but at least 44, so one letter (31) gets 44 and three characters get 57. It needs
    /// 4 + 28 = 32 free under the button: in the strip a button ends at 16 + 86 = 102 and the badge
    /// at 134 of 150.
    /// </summary>
    static void KeyBadge(RectTransform rt, string label)
    {
        var badge = UIFactory.Rect("KeyHint", rt, new Vector2(48, 30));
        badge.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(Math.Max(44, 18 + label.Length * 13), 28));
        badge.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.4f); i.CornerRadius = 8; i.RaycastTarget = false; });
        UIFactory.AddText(UIFactory.Stretched("Key", badge), label, UiTheme.SmallSize * 0.8f, UiTheme.OffWhite).RaycastTarget = false;
    }

    /// <summary>A switch of the bus's dashboard: a press acts on the controller, its look follows the controller.</summary>
    static Button Switch(Transform parent, string name, string icon, ref float x, string keyLabel, CarController? car, CarDashboardButtonType type)
    {
        var b = Round(parent, name, icon, ref x, keyLabel, Key.None, out _);
        var ring = b.Transform.Find("active")!.GameObject;
        // One component serves both directions: it gets the ring to show the state, and its Press
        // is the click handler. It must therefore be added before the listener. The car may be
        // null here and is passed on as it is.
        var dash = b.GameObject.AddComponent<CarDashboardButton>(d => { d.Car = car; d.Type = type; d.ActiveLook = ring; });
        b.OnClick.AddListener(dash.Press);
        return b;
    }

    /// <summary>The blinking arrow over an indicator switch (hidden while off).</summary>
    static GameObject Blinker(Button owner)
    {
        var rt = UIFactory.Stretched("Blink", owner.Transform, 6, 6, 6, 6);
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.3f, 1f, 0.45f, 0.5f); i.CornerRadius = Button * 0.5f; i.RaycastTarget = false; });
        // Index 0 is the ring that Round put first, so 1 places the blinker right after it and
        // still before the icon.
        rt.SetSiblingIndex(1);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// Drawn once and then shared by later builds, since it is static and outlives a single HUD.
    /// </summary>
    static Sprite? snow;

    /// <summary>A snowflake drawn in code for the climate button.</summary>
    static void ClimaGlyph(Button b)
    {
        // Draws the sprite if there is no reference yet, or if there is one but the sprite itself
        // tests false.
        if (snow == null || !snow)
        {
            const int n = 64;
            var tex = new Texture2D(n, n) { Name = "Snowflake", WrapMode = WrapMode.Clamp, MipMaps = false };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Measures from the middle of the pixel to the middle of the texture. Columns
                    // 31 and 32 give -0.5 and 0.5, so the flake is symmetric.
                    float px = x + 0.5f - n * 0.5f, py = y + 0.5f - n * 0.5f;
                    float r = MathF.Sqrt(px * px + py * py);
                    float a = 0f;
                    // Three lines through the centre at 0, 60 and 120 degrees give the six arms. d
                    // is the pixel's distance from the line: up to 1.6 the alpha is 1, and it
                    // falls to 0 at 2.6, which gives a soft edge. At d = 2.5 it is 0.1. The arms
                    // end at r = 64 * 0.44, about 28, inside the texture's half width of 32.
                    for (int k = 0; k < 3; k++)
                    {
                        float ang = k * MathF.PI / 3f;
                        float d = MathF.Abs(px * MathF.Sin(ang) - py * MathF.Cos(ang));
                        if (r < n * 0.44f) a = MathF.Max(a, Mathx.Clamp01(2.6f - d));
                    }
                    // A ring of radius 16, about 3 pixels wide. Max keeps the arms at full alpha
                    // where they cross it.
                    if (MathF.Abs(r - n * 0.25f) < 1.6f) a = MathF.Max(a, 0.9f);
                    tex.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            // Has to follow the last SetPixel, so that the texture takes over the pixels written
            // in the loop.
            tex.Apply();
            snow = Sprite.Create(tex);
        }
        var sprite = snow;
        UIFactory.Stretched("Icon", b.Transform, 22, 22, 22, 22).GameObject
            .AddComponent<Image>(i => { i.Sprite = sprite; i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
    }

    /// <summary>The engine's start/stop button at the bottom left (its key badge under it stays on the screen); it shows while the bus stands.</summary>
    static void BuildEngineButton(Transform game, UIGame hud, CarController? car, UIBottomPanel panel)
    {
        const float size = 150f;
        var b = UIFactory.Button(game, "EngineStartStop", "", new Vector2(size, size));
        var rt = (RectTransform)b.Transform;
        // The 44 below the button is for its key badge, which reaches 4 + 28 = 32 down and so ends
        // 12 above the screen's edge.
        rt.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30, -44), new Vector2(size, size));
        var img = b.GetComponent<Image>()!;
        img.Color = new Color(0.55f, 0.12f, 0.1f, 0.92f);
        img.CornerRadius = size * 0.5f;
        b.Transform.Find("Text")!.GameObject.SetActive(false);
        // A teal disc of the button's full size that hides the red one while it is active. It is
        // made before the icon and caption so that they stay above it, and is switched through
        // UIEngineStartStop's activeImage.
        var on = UIFactory.Stretched("Running", rt, 0, 0, 0, 0);
        on.GameObject.AddComponent<Image>(i => { i.Color = new Color(UiTheme.Teal.R, UiTheme.Teal.G, UiTheme.Teal.B, 0.95f); i.CornerRadius = size * 0.5f; i.RaycastTarget = false; });
        on.GameObject.SetActive(false);
        // The larger inset is at the bottom, where the caption stands.
        UIFactory.Stretched("Icon", rt, 34, 26, 34, 42).GameObject
            .AddComponent<Image>(i => { i.Sprite = UIGameBuilder.Icon("engine"); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        var caption = UIFactory.Rect("Caption", rt, new Vector2(size, 34));
        caption.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(size, 34));
        // The text is created empty and gets its wording from the term. It lies over the button,
        // so it must not take the pointer.
        UiKit.Term(UIFactory.AddText(caption, "", UiTheme.SmallSize * 0.85f, UiTheme.OffWhite), "Bus.Engine").Target!.RaycastTarget = false;
        KeyBadge(rt, "I");
        b.GameObject.AddComponent<UIEngineStartStop>(u => u.activeImage = on.GameObject);
        b.OnClick.AddListener(panel.PressEngine);
        hud.btnStartStop = b.GameObject;
    }

    /// <summary>The cruise control above the engine button: a switch that opens its panel (on/off, -10, +10, the set speed).</summary>
    static void BuildCruise(Transform game, UIGame hud)
    {
        var holder = UIFactory.Rect("CruiseControl", game, new Vector2(380, 96));
        // The engine button's top is 44 + 150 = 194 above the screen's bottom, so 214 leaves a gap
        // of 20.
        holder.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30, -214), new Vector2(380, 96));
        var toggle = UIFactory.Button(holder, "Toggle", "", new Vector2(96, 96));
        ((RectTransform)toggle.Transform).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(96, 96));
        var timg = toggle.GetComponent<Image>()!;
        timg.Color = UiTheme.PanelDark;
        timg.CornerRadius = 48;
        toggle.Transform.Find("Text")!.GameObject.SetActive(false);
        // Lies 5 outside the toggle on each side, with radius 48 + 5 = 53 to match, and goes first
        // so that the icon isn't covered.
        var onLook = UIFactory.Stretched("On", toggle.Transform, -5, -5, -5, -5);
        onLook.GameObject.AddComponent<Image>(i => { i.Color = new Color(UiTheme.Yellow.R, UiTheme.Yellow.G, UiTheme.Yellow.B, 0.7f); i.CornerRadius = 53; i.RaycastTarget = false; });
        onLook.SetAsFirstSibling();
        onLook.GameObject.SetActive(false);
        UIFactory.Stretched("Icon", toggle.Transform, 22, 22, 22, 22).GameObject
            .AddComponent<Image>(i => { i.Sprite = UIGameBuilder.Icon("cruise"); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });

        var panel = UIFactory.Rect("Panel", holder, new Vector2(270, 96));
        panel.Place(Vector2.Zero, Vector2.Zero, new Vector2(108, 0), new Vector2(270, 96));
        panel.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = 24; });
        // The panel's contents run from left to right with gaps of 4: minus 10 to 66, speed 70 to
        // 146, plus 150 to 206 and on/off 210 to 266, out of a width of 270.
        var minus = SmallButton(panel, "Minus", "-", new Vector2(10, 18));
        var txt = Text(panel, "Speed", "60", new Vector2(70, 10), new Vector2(76, 76), UiTheme.HeadingSize, UiTheme.Yellow, TextAnchor.MiddleCenter);
        var plus = SmallButton(panel, "Plus", "+", new Vector2(150, 18));
        var onOff = SmallButton(panel, "OnOff", "", new Vector2(210, 18));
        var onOffDot = UIFactory.Stretched("Dot", onOff.Transform, 16, 16, 16, 16);
        onOffDot.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Yellow; i.CornerRadius = 14; i.RaycastTarget = false; });
        onOffDot.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);

        // Sits on the holder, which stays active while the panel is closed, so the toggle and its
        // shortcut keep working.
        var cruise = holder.GameObject.AddComponent<UICruiseControl>(c =>
        {
            c.panel = panel.GameObject; c.imgOn = onLook.GameObject; c.btnOn = onOffDot.GameObject; c.txtSpeed = txt;
        });
        // There are two different switches here. The round toggle and the V key call OnClickOnOff,
        // while the small button inside the panel calls OnClickCruiseOnOff. Mixing up the two
        // handlers would swap opening the panel with switching the cruise control.
        toggle.OnClick.AddListener(cruise.OnClickOnOff);
        toggle.Shortcut = Key.V;
        KeyBadge((RectTransform)toggle.Transform, "V");
        onOff.OnClick.AddListener(cruise.OnClickCruiseOnOff);
        // Only the step is passed, negative to slow down. Any limits on the set speed are up to
        // UICruiseControl.
        minus.OnClick.AddListener(() => cruise.BtnAddSpeed(-10));
        plus.OnClick.AddListener(() => cruise.BtnAddSpeed(10));
        hud.cruiseControl = cruise;
    }

    /// <summary>
    /// A 56 by 60 button for the cruise panel. It keeps the factory's text as its face, and the
    /// on/off button passes an empty label because a dot is drawn on it.
    /// </summary>
    static Button SmallButton(Transform parent, string name, string label, Vector2 position)
    {
        var b = UIFactory.Button(parent, name, label, new Vector2(56, 60));
        ((RectTransform)b.Transform).Place(Vector2.Zero, Vector2.Zero, position, new Vector2(56, 60));
        var img = b.GetComponent<Image>()!;
        img.Color = UiTheme.Field;
        img.CornerRadius = 16;
        return b;
    }
}

/// <summary>
/// Keeps a panel of a set width between a left edge and a column kept free at the right of the
/// canvas: on a screen too narrow for it, the panel scales down from its corner.
/// </summary>
public class FitWidth : Behaviour
{
    /// <summary>
    /// All three are in the canvas's units. width is the panel's unscaled width and must match its
    /// real size, or the scale comes out wrong; left and right are the parts of the canvas to keep
    /// free.
    /// </summary>
    public float width = 1000f, left, right;
    /// <summary>
    /// The scale last written. -1 lies outside the possible range of 0.4 to 1, so the first pass
    /// with a canvas always sets it.
    /// </summary>
    [NonSerialized] float shownScale = -1f;

    /// <summary>
    /// Looks again each frame, so a change of the canvas's size is followed without an event. It
    /// does nothing while there is no canvas, and the check on width keeps the division below from
    /// a zero.
    /// </summary>
    protected override void LateUpdate()
    {
        var canvas = UILayout.CanvasOf((RectTransform)Transform);
        if (canvas == null || width <= 0f) return;
        float room = canvas.RootRect.Width - left - right;
        // For the control strip a canvas 1920 wide leaves 1920 - 212 - 348 = 1360, more than 1330,
        // so the scale is 1. At 1440 there are 880 left and the scale is about 0.66. Below a width
        // of 1092 the floor of 0.4 holds, and the strip then reaches into the right column instead
        // of getting smaller.
        float scale = Math.Clamp(room / width, 0.4f, 1f);
        // The same canvas width gives exactly the same float, so comparing for equality is enough
        // to skip writing an unchanged scale.
        if (scale == shownScale) return;
        shownScale = scale;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
