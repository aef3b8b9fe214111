/*
 * Checks the garage from two sides: what the headless menu shows after mouse clicks, and what the
 * Player profile then holds. Every test but the skin-mapping one builds a Rig, which boots the
 * menu and offers navigation steps that build on each other: OpenGallery and OpenBus both start
 * with OpenGarage, and OpenShop needs the upgrade view that OpenBus leads to. Views and models
 * settle over frames, so a click is mostly followed by Steps or RunFor before the next look.
 * Player, UIManager.ins, DBAsset.ins and Garage.ins are reached statically, so a test sets up its
 * money and buses after the Rig exists.
 */
using Overland.Engine.UI;
using xLib.Asset;

namespace Overland.Tests;

/// <summary>
/// The garage in the menu scene, driven with the mouse: the gallery and buying, the owned-bus list
/// and the upgrade view, the five shops with their locks, previews and purchases, the plate editor,
/// the music of the gallery, and the look that the drive's bus shares with the display.
/// </summary>
public class GarageTests
{
    /// <summary>
    /// Owns the booted game for one test and must be disposed with it. The helpers assert little
    /// themselves, so each has to be called from the page that holds its button.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public GameHost G { get; } = MenuTestKit.BootToMenu();
        public Garage Garage => Overland.Garage.ins!;

        public void Click(string name) => G.Click(name);
        public void Click(Component c) => G.Click(c);

        /// <summary>The garage tab, then a view of it.</summary>
        public void OpenGarage()
        {
            Click("BtnGarage");
            G.RunFor(0.5f);
            // Checked here so that a tab that did not open fails at this point and not at some
            // later click.
            Assert.True(MenuTestKit.Shown(MenuScreens.Garage));
        }

        public void OpenGallery()
        {
            OpenGarage();
            Click("BtnGallery");
            // The display bus arrives a little after the press, so time has to run before
            // spawnedVehicleAsset or spawnedCarObject is read.
            G.RunFor(0.4f);
        }

        /// <summary>Opens the row-th bus of the owned list (rows in catalogue order).</summary>
        public void OpenBus(int row = 0)
        {
            // The row is a position in the list, not a vehicle id. With vehicles 1, 3, 2 listed in
            // that order, row 1 opens vehicle 3.
            OpenGarage();
            Click("BtnMyVehicles");
            G.Steps(2);
            Click(Grid.buttons[row]);
            G.RunFor(0.4f);
        }

        public GridVehicle Grid => Garage.myVehicles!.GetComponent<GridVehicle>()!;

        public ShopGrid OpenShop(string button)
        {
            Click(button);
            G.Steps(2);
            // Every name outside the first four falls to scrollCustomization, which is how
            // "BtnAccessories" gets its panel.
            var panel = button switch
            {
                "BtnColors" => Garage.scrollColor,
                "BtnWheels" => Garage.scrollWheel,
                "BtnSkins" => Garage.scrollSkin,
                "BtnDecals" => Garage.scrollDecal,
                _ => Garage.scrollCustomization,
            };
            Assert.True(panel!.ActiveInHierarchy);
            return panel.GetComponent<ShopGrid>()!;
        }

        /// <summary>
        /// Finds the tile by its item id through Tile, whereas the buttons array is indexed by
        /// position.
        /// </summary>
        public void Tap(ShopGrid grid, int id) { Click(grid.Tile(id)!); G.Steps(1); }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// Player takes a change and not a total, so the difference is added. With 500 in hand and 200
    /// wanted, AddMoney gets -300.
    /// </summary>
    static void SetMoney(int money) => Player.AddMoney(money - Player.Instance.Money);

    /// <summary>
    /// Null means that the information window is not shown, so text left in it from an earlier
    /// message does not count.
    /// </summary>
    static string? Message() => MenuTestKit.Shown(MenuScreens.Information) ? UIManager.ins!.txtInformation!.Value : null;

    /// <summary>
    /// Inactive and destroyed buses are left out, so the count is of buses really on display.
    /// </summary>
    static int DisplayBusCount() => EngineObject.FindObjectsOfType<MenuCar>().Count(c => c.GameObject.ActiveInHierarchy && !c.IsDestroyed);

    /// <summary>The catalogue model a display bus was made from (its shell mesh carries the model's name).</summary>
    static string ShownModel(GameObject bus)
    {
        // A mesh named "Nova12 shell" gives "Nova12", which the tests compare with the asset's
        // resourceName.
        var shell = bus.FindChild("Shell")!.GetComponent<MeshRenderer>()!;
        return shell.Mesh!.Name.Replace(" shell", "");
    }

    // Buying -------------------------------------------------------------------------------------

    /// <summary>Money against the price, copies owned before: bought or not, and what the message says.</summary>
    public static TheoryData<int, int, bool, string> BuyCases => new()
    {
        { 0, 0, true, "VehicleTransfer" },           // exactly the price
        { -1, 0, false, "NotEnoughCashForThis" },    // one short
        { 5000, 9, true, "VehicleTransfer" },        // the tenth copy
    };

    /// <summary>
    /// Each row sets the money relative to the price of the second catalogue model, then buys it
    /// through the gallery. The refused row returns early, and the others go on to check the new
    /// vehicle's ids, items and Buy button.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuyCases))]
    public void Buying_a_bus_charges_its_price_and_adds_it_with_its_default_items_not_selected(int moneyOverPrice, int copies, bool bought, string message)
    {
        using var r = new Rig();
        var asset = r.Garage.allVehicles[1];
        for (int i = 0; i < copies; i++) Player.AddVehicle(asset.id, asset.colorID, asset.wheelID, asset.decalID, asset.skinID);
        SetMoney(asset.price + moneyOverPrice);
        // Taken after the extra copies are added, so that the purchase alone accounts for one more
        // vehicle and the next id.
        int before = Player.Instance.Vehicles.Count, lastId = Player.Instance.Vehicles[^1].id;
        r.OpenGallery();
        // The gallery opens on catalogue index 0, so one press reaches index 1, the model priced
        // above.
        r.Click("BtnNext");
        r.G.RunFor(0.4f);
        Assert.Same(asset, r.Garage.spawnedVehicleAsset);
        r.Click("BtnBuy");
        Assert.Equal(Localization.Get(message), Message());
        if (!bought)
        {
            Assert.Equal(before, Player.Instance.Vehicles.Count);
            // The -1 stands for the single refused row. A new row with another shortfall would
            // need moneyOverPrice here.
            Assert.Equal(asset.price - 1, Player.Instance.Money);
            return;
        }
        Assert.Equal(moneyOverPrice, Player.Instance.Money);
        var v = Player.Instance.Vehicles[^1];
        Assert.Equal((before + 1, lastId + 1, asset.id, false, false), (Player.Instance.Vehicles.Count, v.id, v.assetId, v.selected, v.isWorking));
        Assert.Equal((asset.colorID, asset.wheelID, asset.decalID, asset.skinID), (v.colorID, v.wheelID, v.decalID, v.skinID));
        // each default also owned
        Assert.Equal(new[] { asset.colorID, asset.wheelID, asset.decalID, asset.skinID }, new[] { v.colorIDs, v.wheelIDs, v.decalIDs, v.skinIDs }.Select(l => Assert.Single(l)));
        // with ten copies Buy goes for this model and comes back for another
        Assert.Equal(copies + 1 < r.Garage.maxVehicleBuyCount, r.Garage.btnBuy!.GameObject.ActiveSelf);
        // The message window lies over the garage, so it is closed first. The page below must
        // still be there for the next arrow press.
        r.G.Key(Key.Escape);
        r.G.RunFor(0.3f);
        Assert.Null(Message());
        Assert.True(MenuTestKit.Shown(MenuScreens.Garage));
        r.Click("BtnNext");
        r.G.RunFor(0.4f);
        Assert.True(r.Garage.btnBuy!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buy_keeps_the_copy_limit_even_when_it_is_pressed_without_its_button()
    {
        using var r = new Rig();
        var asset = r.Garage.allVehicles[0];
        while (Player.GetVehicleCount(asset.id) < r.Garage.maxVehicleBuyCount) Player.AddVehicle(asset.id, 0, 0, 0, 0);
        // Enough for three buses, so a refusal can only come from the copy limit and not from the
        // money.
        SetMoney(asset.price * 3);
        r.OpenGallery();
        Assert.False(r.Garage.btnBuy!.GameObject.ActiveSelf);
        int count = Player.Instance.Vehicles.Count;
        // Called directly because the hidden button cannot be clicked. The refusal is silent: no
        // purchase, no charge and no message.
        r.Garage.BtnBuy();
        Assert.Equal((count, asset.price * 3), (Player.Instance.Vehicles.Count, Player.Instance.Money));
        Assert.Null(Message());
    }

    [Fact]
    public void Paging_stops_at_both_ends_of_the_catalogue_and_one_model_disables_both_arrows()
    {
        using var r = new Rig();
        var g = r.Garage;
        int n = g.carModelCount;
        Assert.True(n >= 3);
        r.OpenGallery();
        Assert.Equal(0, g.selectedCarIndex);
        Assert.False(g.btnPrevious!.GetComponent<Button>()!.Interactable);
        // Called directly so that presses go on after the arrow is disabled. From index 0 only n -
        // 1 of the n + 2 calls can move: with three models the index goes 1, 2 and then stays at 2
        // for three more calls.
        for (int i = 0; i < n + 2; i++) g.BtnNext();
        Assert.Equal(n - 1, g.selectedCarIndex);
        Assert.False(g.btnNext!.GetComponent<Button>()!.Interactable);
        for (int i = 0; i < n + 2; i++) g.BtnPrev();
        Assert.Equal(0, g.selectedCarIndex);
        Assert.True(g.btnNext!.GetComponent<Button>()!.Interactable);
        // The index moves at once but the bus follows later, so time runs before the displayed
        // asset is compared.
        r.G.RunFor(0.4f);
        Assert.Same(g.allVehicles[0], g.spawnedVehicleAsset);

        // a catalogue of one model
        g.allVehicles = new[] { g.allVehicles[0] };
        // The count is set along with the array so that both agree, and the gallery is then left
        // and reopened so that its arrows are worked out for one model.
        g.carModelCount = 1;
        r.Click("BtnBackToGarage");
        r.Click("BtnGallery");
        Assert.Equal(0, g.selectedCarIndex);
        Assert.False(g.btnNext!.GetComponent<Button>()!.Interactable);
        Assert.False(g.btnPrevious!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Quick_gallery_presses_show_describe_and_sell_the_same_bus_the_latest_one()
    {
        using var r = new Rig();
        var g = r.Garage;
        SetMoney(10_000_000);
        r.OpenGallery();
        // two presses inside the model's loading time, then one back
        r.Click("BtnNext");
        r.Click("BtnNext");
        // No bus stands there right after the presses: the earlier one has gone and the next has
        // not arrived.
        Assert.Equal(0, DisplayBusCount());
        r.G.RunFor(0.5f);
        var asset = g.allVehicles[2];
        Assert.Equal(1, DisplayBusCount());
        Assert.Same(asset, g.spawnedVehicleAsset);
        // The asset, the mesh and the caption are compared separately, because a late load could
        // leave one model standing under another's name.
        Assert.Equal(asset.resourceName, ShownModel(g.spawnedCarObject!));
        Assert.Equal(VehicleNames.Of(asset), g.txtCarName!.Value);
        // Back and forward again ends on index 2, with two more loads asked for in between. Only
        // the last may leave a bus.
        r.Click("BtnPrevious");
        r.Click("BtnNext");
        r.G.RunFor(0.5f);
        Assert.Equal(1, DisplayBusCount());
        Assert.Equal(asset.resourceName, ShownModel(g.spawnedCarObject!));
        Assert.Equal(VehicleNames.Of(asset), g.txtCarName!.Value);
        r.Click("BtnBuy");
        Assert.Equal(asset.id, Player.Instance.Vehicles[^1].assetId);
    }

    [Fact]
    public void The_gallery_lowers_the_music_and_every_way_out_of_it_restores_it()
    {
        using var r = new Rig();
        var audio = AudioManager.ins!;
        // Read before the gallery is opened, as the level that each way out has to bring back. The
        // next check makes sure the two levels differ, or the test would prove nothing.
        float full = audio.audioSourceBackgroundMusic!.Volume;
        Assert.True(full > Garage.GalleryMusicVolume);
        var ways = new Action[]
        {
            () => r.Click("BtnBackToGarage"),                 // its back button
            () => r.Click("BtnMenu"),                         // another tab
            () => MenuScreens.Open(MenuScreens.Works),        // another page opened from elsewhere
        };
        foreach (var leave in ways)
        {
            r.OpenGallery();
            Assert.Equal(Garage.GalleryMusicVolume, audio.audioSourceBackgroundMusic.Volume);
            leave();
            r.G.RunFor(0.3f);
            Assert.Equal(full, audio.audioSourceBackgroundMusic.Volume);
            // Where the garage page is still showing, it is left too, since OpenGarage in the next
            // round clicks a main menu tab. The way through Works comes last, so nothing has to
            // return from it.
            if (MenuTestKit.Shown(MenuScreens.Garage)) r.Click("BtnBack");
            r.G.RunFor(0.3f);
        }
    }

    // The owned buses ------------------------------------------------------------------------

    [Fact]
    public void The_list_is_in_catalogue_order_numbered_from_one_with_the_selected_bus_green()
    {
        using var r = new Rig();
        var all = r.Garage.allVehicles;
        // The profile starts with vehicle 1 of model 0. These become vehicles 2, 3 and 4 of models
        // 2, 1 and 2, so catalogue order gives 1, 3, 2, 4, with the two of the same model in order
        // of id.
        Player.AddVehicle(all[2].id, 0, 0, 0, 0);
        Player.AddVehicle(all[1].id, 0, 0, 0, 0);
        Player.AddVehicle(all[2].id, 0, 0, 0, 0);
        r.OpenGarage();
        r.Click("BtnMyVehicles");
        var rows = r.Grid.buttons;
        Assert.Equal(Localization.Get("Total") + ": 4", r.Grid.txtVehicleCount!.Value);
        Assert.Equal(new[] { 1, 3, 2, 4 }, rows.Select(b => b.dbVehicle!.id));
        Assert.Equal("<color=" + Garage.SelectedRowColor + ">1 - " + VehicleNames.Of(all[0]) + "</color>", rows[0].brandName!.Value);
        // The number shown is the place in the list and not the id: this row reads 2 although it
        // holds vehicle 3.
        Assert.Equal("2 - " + VehicleNames.Of(all[1]), rows[1].brandName!.Value);
    }

    [Fact]
    public void Select_makes_the_open_bus_the_one_driven_but_a_working_bus_has_no_select()
    {
        using var r = new Rig();
        var all = r.Garage.allVehicles;
        Player.AddVehicle(all[1].id, 0, 0, 0, 0);
        Player.AddVehicle(all[2].id, 0, 0, 0, 0);
        // Index 2 is vehicle 3, of model 2, so it is also row 2 of the list opened below.
        var working = Player.Instance.Vehicles[2];
        working.isWorking = true;
        Player.UpdateVehicle(working);

        r.OpenBus(2);
        Assert.True(r.Garage.txtWorking!.ActiveSelf);
        Assert.False(r.Garage.btnSelect!.GameObject.ActiveSelf);
        // The button is hidden, so its handler is called directly. The selection must stay on
        // vehicle 1.
        r.Garage.BtnSelect();
        Assert.Equal(1, Player.GetSelectedVehicleID());

        r.Click("BtnBackToMyVehicles");
        r.Click(r.Grid.buttons[1]);
        r.G.RunFor(0.4f);
        Assert.False(r.Garage.txtWorking!.ActiveSelf);
        r.Click("BtnSelect");
        Assert.Equal(2, Player.GetSelectedVehicleID());
        Assert.True(MenuTestKit.Shown(MenuScreens.MainMenu));
        // back on the turntable: the bus now selected
        r.G.RunFor(0.3f);
        Assert.Equal(all[1].resourceName, ShownModel(r.Garage.spawnedCarObject!));
    }

    // The shops ----------------------------------------------------------------------------------

    public enum Act { Tap, Select, Buy }

    /// <summary>
    /// The bus starts with colour 5, skin 1, decal 1 and wheel 3 (and owns them), also owns colour
    /// 2, skin 2 and wheel 2, and owns none of the free items: each row is one tile of one shop,
    /// what is done with it, and what the bus then stores (colour, skin, decal, wheel, accessories)
    /// and whether it was paid for.
    /// </summary>
    public static TheoryData<string, int, Act, string, bool> ShopCases => new()
    {
        { "BtnColors", 0, Act.Tap, "5 1 1 3 -", false },      // free but not owned: a preview only
        { "BtnColors", 0, Act.Select, "0 0 0 3 -", false },   // ... the select button stores it
        { "BtnColors", 2, Act.Tap, "2 0 0 3 -", false },      // owned: stored, with skin and decal 0
        { "BtnColors", 3, Act.Tap, "5 1 1 3 -", false },      // locked: a preview only
        { "BtnColors", 3, Act.Buy, "3 0 0 3 -", true },
        { "BtnWheels", 0, Act.Tap, "5 1 1 3 -", false },
        { "BtnWheels", 0, Act.Select, "5 1 1 0 -", false },
        { "BtnWheels", 2, Act.Tap, "5 1 1 2 -", false },
        { "BtnWheels", 1, Act.Buy, "5 1 1 1 -", true },
        { "BtnSkins", 0, Act.Tap, "0 0 1 3 -", false },       // the factory skin is stored owned or not
        { "BtnSkins", 2, Act.Tap, "0 2 1 3 -", false },       // owned: stored with colour 0
        { "BtnSkins", 3, Act.Tap, "5 1 1 3 -", false },
        { "BtnSkins", 3, Act.Buy, "5 3 1 3 -", true },        // bought: the colour stays
        { "BtnDecals", 2, Act.Tap, "5 1 1 3 -", false },      // decals have no look: a tap does nothing
        { "BtnAccessories", 3, Act.Tap, "5 1 1 3 -", false },
        { "BtnAccessories", 3, Act.Buy, "5 1 1 3 3", true },
    };

    /// <summary>
    /// Every row taps the tile first, and Select or Buy then acts on the tile being previewed. For
    /// colour 3 with Buy, the tap stores nothing, then the purchase stores "3 0 0 3 -" and takes
    /// the price from the 1,000,000.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShopCases))]
    public void A_shop_tile_previews_stores_owned_items_and_sells_locked_ones(string shop, int id, Act act, string stored, bool paid)
    {
        using var r = new Rig();
        var bus = Player.GetSelectedVehicle()!;
        bus.colorID = 5; bus.colorIDs = new List<int> { 5, 2 };
        bus.skinID = 1; bus.skinIDs = new List<int> { 1, 2 };
        bus.decalID = 1; bus.decalIDs = new List<int> { 1 };
        bus.wheelID = 3; bus.wheelIDs = new List<int> { 3, 2 };
        bus.customIDs = new List<int>();
        Player.UpdateVehicle(bus);
        SetMoney(1_000_000);
        r.OpenBus();
        var grid = r.OpenShop(shop);
        var tile = grid.Tile(id)!;
        r.Tap(grid, id);
        if (act == Act.Select) r.Click(tile.selectBtn!.GetComponent<Button>()!);
        if (act == Act.Buy) r.Click(tile.buyBtn!.GetComponent<Button>()!);
        // Read back from Player by id, because the preview on the display bus says nothing about
        // what was stored.
        var v = Player.GetVehicle(bus.id)!;
        // The order is colour, skin, decal, wheel, then the accessories joined by commas, or "-"
        // for none. A bus with only accessory 3 bought reads "5 1 1 3 3".
        Assert.Equal(stored, v.colorID + " " + v.skinID + " " + v.decalID + " " + v.wheelID + " " + (v.customIDs.Count == 0 ? "-" : string.Join(",", v.customIDs)));
        Assert.Equal(paid ? 1_000_000 - tile.item!.price : 1_000_000, Player.Instance.Money);
        if (paid)
        {
            // bought: in the list, unlocked, and a second Buy does nothing
            Assert.False(tile.isLocked);
            Assert.False(tile.buyBtn!.ActiveSelf);
            tile.OnButtonBuy();
            Assert.Equal(1_000_000 - tile.item!.price, Player.Instance.Money);
        }
        // Decal tiles have no buy button at all, so the table can hold no Buy row for that shop.
        if (shop == "BtnDecals") Assert.Null(tile.buyBtn);
    }

    [Fact]
    public void Captions_count_from_zero_and_free_tiles_show_no_lock()
    {
        using var r = new Rig();
        r.OpenBus();
        var colors = r.OpenShop("BtnColors");
        Assert.Equal(Localization.Get("ColorItem", "0"), colors.buttons[0].txtName!.Value);
        Assert.False(colors.buttons[0].iconLock!.ActiveSelf);
        Assert.True(colors.buttons[1].iconLock!.ActiveSelf);
        // One tile for each asset in the shop's database, with none left out or repeated.
        Assert.Equal(colors.db!.asset.Length, colors.buttons.Length);
        r.Click("BtnBackToUpgrade");
        var skins = r.OpenShop("BtnSkins");
        Assert.Equal(Localization.Get("SkinItem", "0"), skins.buttons[0].txtName!.Value);
        r.Click("BtnBackToUpgrade");
        var wheels = r.OpenShop("BtnWheels");
        // Wheels are captioned with a name of their own, unlike the numbered colours and skins.
        Assert.Equal(Localization.Get("WheelAlloyStar"), wheels.Tile(1)!.txtName!.Value);
    }

    [Fact]
    public void Not_enough_money_for_an_item_tells_so_and_charges_and_stores_nothing()
    {
        using var r = new Rig();
        r.OpenBus();
        var grid = r.OpenShop("BtnColors");
        var tile = grid.Tile(4)!;
        // One short of the price, the closest amount that must be refused.
        SetMoney(tile.item!.price - 1);
        r.Tap(grid, 4);
        r.Click(tile.buyBtn!.GetComponent<Button>()!);
        Assert.Equal(Localization.Get("NotEnoughCashForThis"), Message());
        Assert.Equal(tile.item.price - 1, Player.Instance.Money);
        Assert.DoesNotContain(4, Player.GetSelectedVehicle()!.colorIDs);
    }

    [Fact]
    public void Leaving_a_shop_puts_the_bus_back_as_it_is_stored()
    {
        using var r = new Rig();
        var bus = Player.GetSelectedVehicle()!;
        // Kept for the whole test, which works only because the display bus goes on using this
        // same material when it is shown again.
        var paint = r.Garage.spawnedVehicleBody!.material!;
        var stored = ((AssetColor)DBAsset.ins!.GetColors()!.GetByID(bus.colorID)).color;
        r.OpenBus();
        var colors = r.OpenShop("BtnColors");
        r.Tap(colors, 6);
        Assert.Equal(((AssetColor)colors.Tile(6)!.item!).color, paint.Color);
        r.Click("BtnBackToUpgrade");
        r.G.RunFor(0.4f);
        Assert.Equal(stored, r.Garage.spawnedVehicleBody!.material!.Color);

        var acc = r.OpenShop("BtnAccessories");
        r.Tap(acc, 3);
        var car = r.Garage.spawnedCarObject!.GetComponent<MenuCar>()!;
        Assert.True(car.multimedia!.ActiveSelf);
        r.Tap(acc, 1);
        Assert.Equal(1, car.ScreenCount);
        r.Click("BtnBackToUpgrade");
        r.G.RunFor(0.4f);
        // Fetched again, because the bus on display after leaving the shop need not be the object
        // that was previewed on.
        car = r.Garage.spawnedCarObject!.GetComponent<MenuCar>()!;
        Assert.False(car.multimedia!.ActiveSelf);
        Assert.Equal(0, car.ScreenCount);

        var skins = r.OpenShop("BtnSkins");
        r.Tap(skins, 3);
        Assert.NotNull(paint.MainTexture);
        r.Click("BtnBackToUpgrade");
        r.G.RunFor(0.4f);
        // The stored look has no skin texture, so a texture still present here would be left over
        // from the preview.
        Assert.Null(paint.MainTexture);
        Assert.Equal((bus.colorID, bus.skinID), (Player.GetSelectedVehicle()!.colorID, Player.GetSelectedVehicle()!.skinID));
    }

    [Fact]
    public void Opening_a_shop_for_another_bus_tests_the_locks_again_and_hides_the_last_buses_buy()
    {
        using var r = new Rig();
        var all = r.Garage.allVehicles;
        Player.AddVehicle(all[0].id, 0, 0, 0, 0);
        var second = Player.Instance.Vehicles[^1];
        // Owned but not worn: the bus keeps colour 0, so only the lock of tile 3 differs between
        // the two buses.
        second.colorIDs.Add(3);
        Player.UpdateVehicle(second);
        SetMoney(1_000_000);

        // bus 1: colour 3 is locked, its Buy shows
        r.OpenBus(0);
        var grid = r.OpenShop("BtnColors");
        var tile = grid.Tile(3)!;
        r.Tap(grid, 3);
        Assert.True(tile.isLocked);
        Assert.True(tile.buyBtn!.ActiveSelf);
        r.Click("BtnBackToUpgrade");
        r.Click("BtnBackToMyVehicles");

        // bus 2 owns colour 3: the tile opens unlocked, with no Buy left over
        r.Click(r.Grid.buttons[1]);
        r.G.RunFor(0.4f);
        // Confirms that the garage now works on the second bus. The tile kept from the first
        // opening is looked at again below, so the shop must reuse its tiles.
        Assert.Same(second, r.Garage.GetSelectedVehicle());
        r.OpenShop("BtnColors");
        Assert.False(tile.isLocked);
        Assert.False(tile.iconLock!.ActiveSelf);
        Assert.False(tile.buyBtn.ActiveSelf);
        // a Buy pressed for bus 2 tests bus 2: nothing to sell
        tile.OnButtonBuy();
        Assert.Equal(1_000_000, Player.Instance.Money);
        // Bus 1 still owns colour 0 alone, so the Buy did not go to the bus opened before either.
        Assert.Equal(new List<int> { 0 }, Player.GetVehicle(1)!.colorIDs);

        // bought for bus 2, colour 4 is still locked for bus 1
        r.Tap(grid, 4);
        r.Click(grid.Tile(4)!.buyBtn!.GetComponent<Button>()!);
        Assert.Contains(4, Player.GetVehicle(second.id)!.colorIDs);
        r.Click("BtnBackToUpgrade");
        r.Click("BtnBackToMyVehicles");
        r.Click(r.Grid.buttons[0]);
        r.G.RunFor(0.4f);
        r.OpenShop("BtnColors");
        Assert.True(grid.Tile(4)!.isLocked);
    }

    [Fact]
    public void Each_buy_acts_for_its_own_item_across_shops_and_the_plate_editor()
    {
        using var r = new Rig();
        SetMoney(1_000_000);
        r.OpenBus();
        var colors = r.OpenShop("BtnColors");
        // Previewed and never bought, to leave an unfinished choice behind before the next shop is
        // opened.
        r.Tap(colors, 3);
        r.Click("BtnBackToUpgrade");
        // the wheel shop's Buy buys the wheel, not the colour tapped before
        var wheels = r.OpenShop("BtnWheels");
        r.Tap(wheels, 1);
        r.Click(wheels.Tile(1)!.buyBtn!.GetComponent<Button>()!);
        var bus = Player.GetSelectedVehicle()!;
        Assert.Equal((1, 0), (bus.wheelID, bus.colorID));
        Assert.DoesNotContain(3, bus.colorIDs);
        r.Click("BtnBackToUpgrade");

        // the plate: tapped after a colour, the editor's Buy saves the plate and only the plate
        colors = r.OpenShop("BtnColors");
        r.Tap(colors, 4);
        r.Click("BtnBackToUpgrade");
        var acc = r.OpenShop("BtnAccessories");
        // Noted after the wheel was paid for, so that the plate price is the only difference
        // later.
        int money = Player.Instance.Money;
        // Tile 0 opens the plate editor in place of a preview, and the shop panel gives way to it.
        r.Tap(acc, 0);
        Assert.True(r.Garage.setPlate!.ActiveSelf);
        Assert.False(acc.GameObject.ActiveSelf);
        var plate = r.Garage.txtPlate!;
        // The click gives the field the focus, without which the typed text would not reach it.
        r.Click(plate);
        r.G.Host.Input.Type("AB 123");
        r.G.Steps(2);
        // Typing changes the plate on the display bus at once, while the profile keeps its empty
        // plate until Save is pressed.
        Assert.Equal("AB 123", r.Garage.spawnedVehicleBody!.plate!.txtPlate!.Text);
        Assert.Equal("", Player.GetSelectedVehicle()!.plate);
        r.Click("BtnSavePlate");
        bus = Player.GetSelectedVehicle()!;
        Assert.Equal(("AB 123", "CN", money - r.Garage.platePrice), (bus.plate, bus.plateCC, Player.Instance.Money));
        Assert.DoesNotContain(4, bus.colorIDs);
        Assert.False(r.Garage.setPlate.ActiveSelf);
        Assert.True(r.Garage.upgradeBar!.ActiveSelf);
    }

    [Fact]
    public void A_plate_without_the_money_is_refused_and_not_stored()
    {
        using var r = new Rig();
        r.OpenBus();
        var acc = r.OpenShop("BtnAccessories");
        r.Tap(acc, 0);
        r.Garage.txtPlate!.Text = "ZZ 9";
        // Set only now, so that the editor opens normally and the shortage is met when Save is
        // pressed.
        SetMoney(r.Garage.platePrice - 1);
        r.Click("BtnSavePlate");
        Assert.Equal(Localization.Get("NotEnoughCashForThis"), Message());
        Assert.Equal(("", r.Garage.platePrice - 1), (Player.GetSelectedVehicle()!.plate, Player.Instance.Money));
    }

    [Fact]
    public void Accessories_turn_the_camera_to_them_and_show_the_owned_ones_with_the_preview()
    {
        using var r = new Rig();
        var bus = Player.GetSelectedVehicle()!;
        // Accessory 4 is the one seen as wifi on the bus. It must stay visible while accessory 3,
        // the multimedia, is merely previewed.
        bus.customIDs = new List<int> { 4 };
        Player.UpdateVehicle(bus);
        r.OpenBus();
        var acc = r.OpenShop("BtnAccessories");
        var orbit = UIManager.ins!.cameraOrbit!;
        r.Tap(acc, 3);
        var car = r.Garage.spawnedCarObject!.GetComponent<MenuCar>()!;
        Assert.Equal((ButtonCustomization.RoofYaw, true, true), (orbit.Yaw, car.multimedia!.ActiveSelf, car.wifi!.ActiveSelf));
        r.Tap(acc, 2);
        // A new preview replaces the last one: the multimedia goes, one screen appears and the
        // camera turns to the rear.
        Assert.Equal((ButtonCustomization.RearSignYaw, false, 1), (orbit.Yaw, car.multimedia.ActiveSelf, car.ScreenCount));
    }

    // The look on the bus's shared materials ------------------------------------------------------

    [Theory]
    [InlineData("Nova12")]
    [InlineData("TitanDD")]
    public void A_skin_lies_along_the_body_from_the_rear_to_the_front_and_from_the_ground_to_the_roof(string model)
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var s = BusTemplates.Find(model)!;
        var shell = Resources.Load<GameObject>(RM.VehiclePrefabs + model)!.FindChild("Shell")!.GetComponent<MeshRenderer>()!.Mesh!;
        var v = shell.Vertices; var n = shell.Normals; var uv = shell.UV;
        int sides = 0;
        for (int i = 0; i < v.Length; i++)
        {
            // Only faces that look almost straight left or right are checked. Front, rear, roof
            // and slanted faces are passed over.
            if (MathF.Abs(n[i].X) < 0.9f) continue;
            sides++;
            // seen from either side the front is at the same end of the picture as on the other
            float along = (v[i].Z - s.Rear) / s.Length;
            // For a rear at -6 and a length of 12, a vertex at Z 3 lies 0.75 along: U is 0.75 on
            // the +X side and 0.25 on the other, so the picture is mirrored between the sides.
            Assert.Equal(n[i].X > 0 ? along : 1f - along, uv[i].X, 3);
            Assert.Equal(v[i].Y / s.Height, uv[i].Y, 3);
        }
        // Without this a mesh with no side faces would skip every vertex and still pass.
        Assert.True(sides > 20);
    }

    [Fact]
    public void A_skin_without_a_texture_keeps_the_base_texture()
    {
        using var r = new Rig();
        var body = r.Garage.spawnedVehicleBody!;
        var asset = r.Garage.spawnedVehicleAsset!;
        // A real skin goes on first, so that the second call has a texture to replace and cannot
        // pass on a body that was never changed.
        BusLook.SetSkin(body, asset, 2);
        Assert.NotNull(body.material!.MainTexture);
        var bare = new AssetVehicle { skinFolderName = "NoSuchFolder" };
        BusLook.SetSkin(body, bare, 2);
        Assert.Same(body.baseTexture, body.material.MainTexture);
        // The low-detail material has to follow the main one, or the two would show different
        // looks.
        Assert.Same(body.baseTexture, body.materialLow!.MainTexture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_drive_shows_the_selected_bus_as_the_garage_left_it_even_after_another_bus_was_selected(bool lookWritten)
    {
        using var r = new Rig();
        var model = r.Garage.allVehicles[0];
        // two buses of the same model with their own looks
        Player.AddVehicle(model.id, 6, 0, 0, 0);
        // Adding a bus leaves the selection alone, so this is still the starting bus. It gets skin
        // 2 and colour 0 and the other has colour 6 without a skin, so either look is recognisable
        // on the material.
        var first = Player.GetSelectedVehicle()!;
        first.skinIDs.Add(2); first.skinID = 2; first.colorID = 0;
        Player.UpdateVehicle(first);
        var second = Player.Instance.Vehicles[^1];
        // the garage shows the first; then something else selects the second and writes its look
        r.OpenGarage();
        r.Click("BtnMenu");
        r.G.RunFor(0.3f);
        var paint = r.Garage.spawnedVehicleBody!.material!;
        Assert.NotNull(paint.MainTexture);
        // Changes the selection only. The material still carries the first bus's skin until
        // something writes the look again.
        Player.SelectVehicle(second.id);
        var six = ((AssetColor)DBAsset.ins!.GetColors()!.GetByID(6)).color;
        if (lookWritten)
        {
            Garage.ApplyVehicleLook(Player.GetSelectedVehicle());
            Assert.Equal(six, paint.Color);
            Assert.Null(paint.MainTexture);
        }
        // (without the call the menu writes it as it closes)

        LoadingScreen.ins!.LoadScene(GameScenes.Game);
        // The scene becomes active before its bus is sure to exist, so both are waited for, up to
        // 20 seconds.
        Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Game && GameManager.ins?.vehicleBody != null, 20f));
        var driven = GameManager.ins!.vehicleBody!;
        // The drive's bus uses the very material object of the garage, so whatever was written to
        // it last is what the drive shows.
        Assert.Same(paint, driven.material);
        Assert.Equal(six, driven.material!.Color);
        Assert.Null(driven.material.MainTexture);
        // The vehicle is looked up by id in Player, and a missing selection turns into null so
        // that it fails as a comparison.
        Assert.Same(second, GameManager.ins.selectedVehicle == null ? null : Player.GetVehicle(GameManager.ins.selectedVehicle.id));
    }
}
