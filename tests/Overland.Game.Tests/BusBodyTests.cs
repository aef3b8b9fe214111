/*
 * Checks the buses, from their templates to how lamps, luggage, plates, mirrors and signs behave
 * in the drive. BusDrive prepares a drive in a fixed order: it loads the menu, turns the player's
 * selected vehicle into the wanted bus, runs beforeLoad and then loads the bus test scene. Changes
 * to the saved vehicle or the mission that the bus should pick up as it is built therefore belong
 * in beforeLoad. Tests of a template, plate or logo load just the menu and instantiate the bus
 * themselves.
 */
using Overland.Engine.Vehicles;
using xLib.Asset;

namespace Overland.Tests;

/// <summary>The drive scene with the player's bus (the bus test scene), and short-cuts to its parts.</summary>
public sealed class BusDrive : IDisposable
{
    public GameHost G { get; }

    /// <summary>
    /// The menu comes first because the player's vehicle and the catalogue are read right after it.
    /// </summary>
    public BusDrive(string bus = "Nova12", Action? beforeLoad = null)
    {
        G = new GameHost();
        G.Load(GameScenes.Menu);
        G.Steps(1);
        var v = Player.GetSelectedVehicle()!;
        // First throws for a name that is not in the catalogue, so a mistyped bus fails here and
        // not later in the scene.
        var asset = RM.GetAllVehicles().First(a => a.resourceName == bus);
        // The owned vehicle keeps its id and only points to another asset, so it remains the
        // selected one.
        v.assetId = asset.id;
        Player.UpdateVehicle(v);
        // Runs after the bus is chosen, so the callback sees the final vehicle, and before the
        // scene load that builds the bus from it.
        beforeLoad?.Invoke();
        G.Load(BusTestScene.Name);
        G.Steps(2);
    }

    /// <summary>
    /// The parts are looked up at each use and are valid once the constructor has loaded the scene.
    /// </summary>
    public GameManager Gm => GameManager.ins!;
    public CarController Car => Gm.carController!;
    public VehicleBody Body => Gm.vehicleBody!;
    public CarCamera Cam => Gm.carCamera!;
    public HelperCockpit Cockpit => Body.cockpitHelper!;
    public void Steps(int n) => G.Steps(n);
    public void RunFor(float s) => G.RunFor(s);
    public void Dispose() => G.Dispose();
}

public class BusBodyTests
{
    public static readonly TheoryData<string> Buses = new() { "Nova12", "Stratos13", "AuroraE", "TitanDD" };

    /// <summary>
    /// Parts are found by these exact names, so renaming one in a template breaks this test.
    /// </summary>
    static readonly string[] ContractNames =
    {
        "Body", "Cockpit", "Cockpit Camera", "FrontLight", "BackLight", "BrakeLight", "ReverseLight", "SignalLeft", "SignalRight",
        "Mirrors", "Exhaust", "Wipers", "Decals", "SteeringWheel", "Luggage", "LedScreenTop", "LedScreenBottom", "Wifi", "Multimedia",
    };

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_catalogue_bus_has_a_template_with_the_whole_contract(string name)
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var asset = RM.GetAllVehicles().Single(a => a.resourceName == name);
        var proto = RM.GetVehicleTemplate(asset);
        Assert.NotNull(proto);
        var bus = EngineObject.Instantiate(proto!);
        // The message names both bus and part, since one row covers the whole list.
        foreach (var part in ContractNames) Assert.True(bus.FindChild(part) != null, name + " lacks " + part);
        Assert.True(bus.FindChild("Cockpit")!.Transform.ChildCount > 0);
        Assert.Equal("Player", bus.Tag);
        var box = bus.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.False(box!.IsTrigger);
        Assert.True(bus.GetComponent<Rigidbody>()!.IsKinematic);
        // Inactive children are included, and names are compared in full, so the front triggers
        // are not counted again under "parkTrigger".
        Assert.Equal(2, bus.GetComponentsInChildren<Collider>(true).Count(c => c.Name == "parkTriggerFront" && c.IsTrigger));
        Assert.Equal(2, bus.GetComponentsInChildren<Collider>(true).Count(c => c.Name == "parkTrigger" && c.IsTrigger));
        var seats = bus.GetComponentInChildren<PassengerSeats>(true)!;
        Assert.True(seats.GetComponent<Collider>()!.IsTrigger);
        Assert.NotEmpty(seats.seats);
        Assert.NotNull(bus.GetComponentInChildren<Plate>(true));
        Assert.NotNull(bus.GetComponentInChildren<VehicleLogo>(true));
        Assert.NotNull(bus.GetComponent<DoorAnimation>());
        Assert.NotNull(bus.GetComponent<CarCameraConfig>()!.CockpitPoint);
        var car = bus.GetComponent<CarController>()!;
        Assert.True(car.Wheels.Count >= 4);
        // The rim is expected as the first child of the wheel model, the same place the rim test
        // below reads it from.
        Assert.All(car.Wheels, w => Assert.True(w.WheelModel!.ChildCount > 0 && w.WheelModel.GetChild(0).GetComponentInChildren<Renderer>() != null));
        Assert.Same(box, car.BodyCollider);
        // a bus's body paint is one shared material that every copy uses (the garage recolours it)
        var other = EngineObject.Instantiate(proto!);
        Assert.Same(bus.GetComponent<VehicleBody>()!.material, other.GetComponent<VehicleBody>()!.material);
        Assert.Contains(bus.GetComponent<VehicleBody>()!.material, bus.FindChild("Shell")!.GetComponent<MeshRenderer>()!.SharedMaterials);
        // The cockpit is a resource of its own, found by folder plus bus name, so the two names
        // must stay equal.
        Assert.NotNull(Resources.Load<GameObject>(BusTemplates.CockpitFolder + name)!.GetComponent<HelperCockpit>());
    }

    [Fact]
    public void Each_bus_looks_different_and_the_double_decker_has_a_third_wiper_and_axle()
    {
        // Tuples compare by value: two buses may share a length or an accent, but not all four
        // values.
        var lengths = BusTemplates.All.Select(s => (s.Length, s.Height, s.Nose, s.Accent)).ToList();
        Assert.Equal(lengths.Count, lengths.Distinct().Count());
        Assert.Equal(3, BusTemplates.TitanDD.WiperArms);
        Assert.Equal(3, BusTemplates.TitanDD.Axles.Length);
        Assert.True(BusTemplates.AuroraE.Electric);
    }

    [Fact]
    public void Wheels_get_the_items_rim_in_front_its_back_rim_behind_and_left_rims_are_mirrored()
    {
        using var d = new BusDrive(beforeLoad: () =>
        {
            var v = Player.GetSelectedVehicle()!;
            v.wheelID = 2;
            Player.UpdateVehicle(v);
        });
        var item = (AssetWheel)DBAsset.ins!.GetWheels()!.GetByID(2);
        var back = new GameObject("BackRim");
        // The back rim carries the same wheel id as the item it belongs to.
        back.AddComponent<AssetWheel>(w => w.id = 2);
        item.backWheel = back;
        // The back wheel was assigned after the scene had built the bus, so the rims have to be
        // set again.
        d.Body.SetWheels();
        var wheels = d.Car.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var model = wheels[i].WheelModel!;
            var rim = model.GetChild(0);
            // Wheels 0 and 1 are the front pair; every later index gets the back rim.
            Assert.Equal(i < 2 ? item.GameObject.Name : "BackRim", rim.Name);
            Assert.True(rim.GetComponentInChildren<MeshRenderer>() != null);
            // A wheel with negative local X is on the left, and its rim is mirrored by a scale of
            // -1 on X.
            Assert.Equal(model.LocalPosition.X < 0 ? -1f : 1f, rim.LocalScale.X);
        }
        // The item belongs to the catalogue and is not this test's own, so the change is taken
        // back.
        item.backWheel = null;
    }

    [Fact]
    public void A_bus_with_both_led_signs_shows_the_voyage_on_each_in_plain_capitals()
    {
        using var d = new BusDrive(beforeLoad: () =>
        {
            var v = Player.GetSelectedVehicle()!;
            v.customIDs = new List<int> { 1, 2, 3 };
            Player.UpdateVehicle(v);
            MissionManager.ins!.mission.voyage.name = "İstanbul - Çanakkale";
        });
        var signs = d.Car.GetComponentsInChildren<LedScreen>(true);
        Assert.Equal(2, signs.Length);
        // Accents are dropped and the small i becomes a plain I, not the dotted capital of
        // Turkish. The trailing tab is part of the value.
        Assert.All(signs, s => Assert.Equal("ISTANBUL - CANAKKALE\t", s.Value));
        Assert.True(d.Body.multimedia!.ActiveSelf);
        // None of the ids 1, 2 and 3 switches the wifi part on, so fitted extras do not bring in
        // others.
        Assert.False(d.Body.wifi!.ActiveSelf);
        // the text scrolls left and its copy follows one width behind
        var sign = signs[0];
        float x0 = sign.text!.Transform.LocalPosition.X;
        d.Steps(10);
        Assert.True(sign.text.Transform.LocalPosition.X < x0);
        // The copy still sits exactly one width along in its own local space after ten steps of
        // scrolling.
        Assert.Equal(sign.width, sign.cloneText!.Transform.LocalPosition.X, 3);
        Assert.Equal(sign.text.Text, sign.cloneText.Text);
        // and a gap of at least a letter's height lies between the end of the text and its repeat
        Assert.True(sign.width - LedScreen.PreferredWidth(sign.text) >= sign.text.CharacterSize, "repeats run together");
    }

    [Fact]
    public void Luggage_fades_in_once_and_out_only_after_it_was_shown()
    {
        using var d = new BusDrive();
        var body = d.Body;
        // Hiding luggage that was never shown must not start a fade.
        body.ShowLuggage(false);
        Assert.False(body.luggage!.ActiveSelf);
        body.ShowLuggage(true);
        Assert.True(body.luggage.ActiveSelf);
        Assert.Equal(0f, body.LuggageAlpha);
        d.RunFor(2.9f);
        // Showing activates the object at once, but it stays fully transparent for at least the
        // first 2.9 s.
        Assert.Equal(0f, body.LuggageAlpha);
        // At 4.5 s after the first show the fade is about half done. Had this second call
        // restarted the wait, the alpha would still be 0 by then.
        body.ShowLuggage(true); // a second show changes nothing
        d.RunFor(1.6f);
        Assert.InRange(body.LuggageAlpha, 0.3f, 0.7f);
        d.RunFor(2f);
        Assert.Equal(1f, body.LuggageAlpha);
        body.ShowLuggage(false);
        // Hiding starts from full alpha and fades over the following seconds instead of cutting
        // off.
        Assert.Equal(1f, body.LuggageAlpha);
        d.RunFor(5.5f);
        Assert.Equal(0f, body.LuggageAlpha);
    }

    [Fact]
    public void The_plate_keeps_its_defaults_without_an_owner_and_shows_the_owned_buss_plate()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var bus = EngineObject.Instantiate(RM.GetVehicleTemplate(RM.GetVehicle(1)!)!);
        var plate = bus.GetComponentInChildren<Plate>()!;
        Assert.Equal("CN", plate.txtCountryCode!.Text);
        Assert.Equal("VORN", plate.txtPlate!.Text);
        // No owned vehicle has the id 999, so the lookup finds nothing and the template's text
        // stays.
        plate.SetPlateDB(999);
        Assert.Equal("VORN", plate.txtPlate.Text);
        var v = Player.GetSelectedVehicle()!;
        v.plate = "JN 4711"; v.plateCC = "DE";
        // The plate is read from the player's stored vehicle by id, so the change must be saved
        // before SetPlateDB is called.
        Player.UpdateVehicle(v);
        plate.SetPlateDB(v.id);
        Assert.Equal("JN 4711", plate.txtPlate.Text);
        Assert.Equal("DE", plate.txtCountryCode.Text);
        g.Steps(1);
        // Read through the hierarchy and not through the component's fields, to check the text
        // that hangs on the front of the bus.
        Assert.Equal("JN 4711", bus.FindChild("PlateFront")!.FindChild("PlateText")!.GetComponent<TextMesh>()!.Text);
    }

    [Fact]
    public void The_company_logo_and_name_go_on_the_bus_only_when_the_company_has_a_logo()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        // the menu made the first start's company; with logo 0 the bus keeps its own lettering
        Player.SetCompanyInfo(Player.Instance.CompanyName, 0);
        var proto = RM.GetVehicleTemplate(RM.GetVehicle(1)!)!;
        // A fresh copy is made for each company setting, because the lettering is decided when the
        // bus is created.
        var plain = EngineObject.Instantiate(proto).GetComponentInChildren<VehicleLogo>()!;
        Assert.All(plain.texts, t => Assert.Equal("NOVA 12", t.Text));
        Player.SetCompanyInfo("Kuzey Yıldızı", 3);
        // The images are loaded before the second copy is made, so that its logo sprites have
        // something to show.
        AvatarManager.ins!.LoadImages();
        var logo = EngineObject.Instantiate(proto).GetComponentInChildren<VehicleLogo>()!;
        Assert.Equal(2, logo.texts.Length);
        // The company name is capitalised by the current culture and keeps its own letters, unlike
        // the LED sign. The expected text is computed the same way, so the test holds under any
        // culture.
        Assert.All(logo.texts, t => Assert.Equal("Kuzey Yıldızı".ToUpper(System.Globalization.CultureInfo.CurrentCulture), t.Text));
        Assert.All(logo.sprites, s => Assert.NotNull(s.Sprite));
    }

    [Fact]
    public void First_person_view_swaps_the_shell_for_the_cockpit_and_shows_mirror_zero()
    {
        using var d = new BusDrive();
        var body = d.Body;
        Assert.True(body.body!.ActiveSelf);
        Assert.False(body.cockpit!.ActiveSelf);
        Assert.All(body.mirrorList, m => Assert.False(m.GameObject.ActiveSelf));
        // The swap of shell and cockpit happens within SetMode; only the camera's position below
        // needs a step.
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        Assert.False(body.body.ActiveSelf);
        Assert.True(body.cockpit.ActiveSelf);
        Assert.True(body.mirrorList[0].GameObject.ActiveSelf);
        Assert.False(body.mirrorList[1].GameObject.ActiveSelf);
        // the first-person camera sits at the cockpit's eye
        d.Steps(1);
        var eye = d.Cockpit.innerCam!;
        // Within a centimetre, so small rounding in the transforms does not matter.
        Assert.True(Vector3.Distance(eye.Position, d.Cam.Transform.Position) < 0.01f);
        d.Cam.SetMode(CarCameraMode.Top);
        Assert.True(body.body.ActiveSelf);
        Assert.False(body.cockpit.ActiveSelf);
        Assert.False(body.mirrorList[0].GameObject.ActiveSelf);
        // A mirror can also be switched by hand outside the first-person view.
        body.SetMirror(1, true);
        Assert.True(body.mirrorList[1].GameObject.ActiveSelf);
        body.SetMirror(7, true); // no such mirror: nothing
    }

    [Fact]
    public void Headlights_switch_the_lamps_markers_and_night_emission_and_brake_and_reverse_follow_the_controls()
    {
        using var d = new BusDrive();
        var body = d.Body;
        // Held once and read after each switch, so the lights must change this very material.
        var glass = body.bodyEmissions[0].material!;
        body.SetFrontLight(true);
        Assert.True(body.frontLight!.ActiveSelf && body.backLight!.ActiveSelf && body.otherLights[0].ActiveSelf);
        Assert.Equal(body.bodyEmissions[0].colorNight, glass.EmissionColor);
        body.SetFrontLight(false);
        Assert.False(body.frontLight.ActiveSelf);
        // Switching off sets the emission to black, not to some daytime colour.
        Assert.Equal(Color.Black, glass.EmissionColor);
        body.SetHazardLights(true);
        Assert.True(body.signalLeft!.ActiveSelf && body.signalRight!.ActiveSelf);
        body.SetHazardLights(false);

        // Control is taken from the driver so that the test can set the inputs by hand.
        d.Car.CanControl = false;
        d.Car.BrakeInput = 1f;
        d.Steps(2);
        Assert.True(body.brakeLight!.ActiveSelf);
        d.Car.BrakeInput = 0f;
        d.Car.SetDirection(-1);
        // The lamps follow the controls on later steps, not at the moment of the assignment.
        d.Steps(2);
        Assert.False(body.brakeLight.ActiveSelf);
        Assert.True(body.reverseLight!.ActiveSelf);
        // the body's steering wheel eases toward full lock
        d.Car.SteerInput = 1f;
        d.RunFor(4f);
        // Positive steering turns the wheel to negative Z. It nears full lock gradually, so after
        // 4 s anything from 90 % of steerAngle up to the full angle passes, but not beyond it.
        Assert.InRange(body.rot.Z, -body.steerAngle, -body.steerAngle * 0.9f);
    }
}
