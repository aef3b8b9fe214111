/*
 * Tests the player profile: how it is created, cached, written as JSON to Prefs and read back, and
 * what the Player operations change in it. Player, Prefs and the clock are static, so a test that
 * touches the stored profile first builds a ProfileFixture, which fixes the time and starts a
 * game, and disposes it at the end. PlayerProfileTests covers the document itself, including
 * broken text, failed writes and resets. PlayerOperationTests covers money, voyages, vehicles and
 * the other records, often parsing the stored text again to prove that a change was saved and not
 * just made in memory.
 */
using System.Globalization;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>A headless game whose profile clock is fixed; the clock goes back to the real one afterwards.</summary>
public sealed class ProfileFixture : IDisposable
{
    /// <summary>
    /// The extra ticks are 0.5897930 s, so the fraction has to appear in the document as .589793,
    /// without its last zero. The Local kind is what makes an offset part of the written time.
    /// </summary>
    public static readonly DateTime Now = new DateTime(2025, 3, 14, 9, 26, 53, DateTimeKind.Local).AddTicks(5_897_930);

    public GameHost Game { get; }

    /// <summary>
    /// The clock is replaced before the game is built, so a profile made at any point after that
    /// gets the fixed time. Passing the same folder to two fixtures in turn imitates two runs on
    /// one device.
    /// </summary>
    public ProfileFixture(string? dataFolder = "")
    {
        Player.Clock = () => Now;
        Game = new GameHost(dataFolder);
    }

    /// <summary>The local offset as the document writes it ("+08:00").</summary>
    public static string Offset(DateTime t)
    {
        // A custom TimeSpan format leaves out the sign, so it is added by hand: minus five hours
        // becomes "-05:00".
        var o = TimeZoneInfo.Local.GetUtcOffset(t);
        return (o < TimeSpan.Zero ? "-" : "+") + o.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The game goes first, so anything it does while shutting down still sees the fixed clock.
    /// </summary>
    public void Dispose()
    {
        Game.Dispose();
        Player.Clock = () => DateTime.Now;
    }
}

public class PlayerProfileTests
{
    /// <summary>
    /// The text is compared as a whole, so member order and number style matter: floats carry a
    /// decimal (0.0, 1.0) and integers do not. A new profile member has to be added here at its
    /// place in the order. The gift time takes its offset from the machine, which lets the test
    /// pass in any time zone.
    /// </summary>
    static string FirstRunDocument() =>
        "{\"CompanyName\":\"\",\"CompanyLogo\":0,\"CompanyLevel\":1,\"DriverLevel\":1,\"Avatar\":0,\"AvatarGender\":0," +
        "\"Name\":\"Player\",\"MoneyBegining\":10000,\"Money\":10000,\"Gold\":10,\"MoneyIncoming\":10000,\"MoneyExpense\":0," +
        "\"VoyageCountDrivers\":0,\"VoyageCount\":0,\"TotalDistance\":0,\"TotalDuration\":0,\"CompanyPoint\":0.0," +
        "\"VoyageStarting\":false,\"VoyageStartingTime\":\"0001-01-01T00:00:00\",\"Drivers\":[]," +
        "\"Vehicles\":[{\"id\":1,\"assetId\":1,\"isWorking\":false,\"selected\":true,\"colorID\":0,\"colorIDs\":[0]," +
        "\"wheelID\":0,\"wheelIDs\":[0],\"decalID\":0,\"decalIDs\":[0],\"skinID\":0,\"skinIDs\":[0],\"customIDs\":[]," +
        "\"plateCC\":\"CN\",\"plate\":\"\",\"fuel\":1.0,\"CameraCockpitZoom\":0.0,\"CameraCockpitHeight\":0.0,\"CameraCockpitRotation\":0.0}]," +
        "\"Hungry\":0,\"Sleep\":0,\"BuyedItems\":[],\"CountryIds\":[],\"Terminals\":[],\"Voyages\":[]," +
        "\"LastGiftTime\":\"2025-03-14T09:26:53.589793" + ProfileFixture.Offset(ProfileFixture.Now) + "\"," +
        "\"GiftCount\":1,\"GiftVideoCount\":0,\"IsEarnGift\":true,\"EarnGiftCount\":0,\"GiftWindow\":false,\"GiftMessageSend\":false," +
        "\"MusicStatus\":true,\"SfxStatus\":true,\"Facebook\":false,\"FacebookUserName\":\"\",\"FacebookPhoto\":\"\"," +
        "\"QualitySettings\":-1,\"SelectedCamera\":0,\"SelectedControl\":0,\"SelectedLayout\":0,\"EarnPopup\":false,\"EarnedMoneys\":[]}";

    [Fact]
    public void First_access_on_a_fresh_device_writes_the_whole_new_document()
    {
        using var f = new ProfileFixture();
        var p = Player.Instance;
        Assert.Equal(FirstRunDocument(), Prefs.GetString("Player"));
        Assert.Equal(1, Prefs.GetInt("startup"));
        var bus = Assert.Single(p.Vehicles);
        // The starting bus is the first one in the catalogue, whatever its asset id is.
        Assert.Equal(RM.GetAllVehicles()[0].id, bus.assetId);
        Assert.True(bus.selected);
        Assert.Same(bus, Player.GetSelectedVehicle());
        // every save is handed to the social client; the first is uploaded (its mirror written at once)
        // and the first run's later saves, within three seconds of it, are dropped
        var social = VornSocial.Instance!;
        Assert.Equal(1, social.UploadsStarted);
        Assert.Equal(3, social.UploadsDropped);
        Assert.Equal(10000, VPlayerPrefs.GetInt(GameStatus.BalanceKey, 0));
        Assert.Equal(1, VPlayerPrefs.GetInt(GameStatus.LevelKey, 0));
        // The mirror was written by the first of several saves, so just its money is checked here.
        // After the second upload below, the whole text has to match.
        Assert.Equal(10000, Player.FromJson(VPlayerPrefs.GetString(GameStatus.DataKey, ""))!.Money);
        // three seconds on, the next save goes up whole
        f.Game.RunFor(3.05f);
        Player.AddGold(1);
        Assert.Equal(2, social.UploadsStarted);
        Assert.Equal(Prefs.GetString("Player"), VPlayerPrefs.GetString(GameStatus.DataKey, ""));
    }

    [Fact]
    public void Later_accesses_read_the_cache_not_the_store()
    {
        using var f = new ProfileFixture();
        var p = Player.Instance;
        // Written behind the cache: if the getter went back to the store, Money would read 1.
        Prefs.SetString("Player", "{\"Money\":1}");
        Assert.Same(p, Player.Instance);
        Assert.Equal(10000, Player.Instance.Money);
    }

    [Fact]
    public void A_saved_profile_reads_back_the_same_in_a_new_run()
    {
        // A fresh folder name keeps runs from seeing each other's data. A failure to delete it at
        // the end is swallowed, so it cannot hide the test's own result.
        var dir = Path.Combine(Path.GetTempPath(), "overland-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            string saved;
            // This fixture must be disposed before the next one opens the same folder. The text in
            // saved outlives it for the comparison.
            using (var f = new ProfileFixture(dir))
            {
                // The quotes and the ü check that escaping survives the round trip.
                Player.SetCompanyInfo("Yangtze \"Blue\" Lines ü", 3);
                Player.AddMoney(1234);
                Player.AddCountry(1);
                Player.AddTerminal(new Player.Terminal { countryId = 1, cityId = 9, parkCapacity = 2, passengerCapacity = 20 });
                Player.AddDriver(7);
                int id = Player.AddVoyage(new Player.Voyage
                {
                    name = "Tianjin-Beijing", vehicleId = 1, cityIdFrom = 9, cityIdTo = 2, distance = 147, cateringCount = 0.1f,
                    timeStart = ProfileFixture.Now, timeEnd = ProfileFixture.Now.AddMinutes(15), ticketExpensive = true,
                });
                Player.StartingVoyage(true, ProfileFixture.Now.AddSeconds(30));
                var bus = Player.GetVehicle(1)!;
                // The zoom is kept because bus is the stored object itself. UpdateVehicle does not
                // copy the camera zoom from a separate record, but its save writes the whole
                // profile.
                bus.CameraCockpitZoom = 0.35f;
                bus.customIDs.Add(3);
                Player.UpdateVehicle(bus);
                saved = Prefs.GetString("Player");
                Assert.Equal(saved, Player.ToJson(Player.FromJson(saved)!));
                Assert.Equal(1, id);
            }
            using (var g = new ProfileFixture(dir))
            {
                // Read before Player.Instance is touched, so this is the text as it came from the
                // folder.
                Assert.Equal(saved, Prefs.GetString("Player"));
                var p = Player.Instance;
                Assert.Equal("Yangtze \"Blue\" Lines ü", p.CompanyName);
                Assert.Equal(11234, p.Money);
                Assert.Equal(0.35f, p.Vehicles[0].CameraCockpitZoom);
                var v = p.Voyages[0];
                // DateTime equality ignores the kind, so the kind needs a check of its own.
                Assert.Equal(DateTimeKind.Local, v.timeStart.Kind);
                Assert.Equal(ProfileFixture.Now, v.timeStart);
                Assert.Equal(0.1f, v.cateringCount);
                Assert.True(p.VoyageStarting);
                Assert.Equal(ProfileFixture.Now.AddSeconds(30), p.VoyageStartingTime);
                // Loading and writing again must give the same text, or a profile would drift from
                // run to run.
                Assert.Equal(saved, Player.ToJson(p));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_document_does_not_change_with_the_process_culture()
    {
        using var f = new ProfileFixture();
        var p = Player.Instance;
        p.CompanyPoint = 4.75f;
        p.CompanyName = "Istanbul İzmir";
        p.Voyages.Add(new Player.Voyage { id = 1, hapiness = 1234.5f, cateringCount = 0.25f, timeStart = ProfileFixture.Now });
        var invariant = Player.ToJson(p);
        var culture = CultureInfo.CurrentCulture;
        var ui = CultureInfo.CurrentUICulture;
        try
        {
            // Turkish writes a decimal comma and has its own casing rules for i, so a number or
            // name handled with the current culture would show up here. The old cultures are put
            // back in the finally block because they belong to the thread, which other tests may
            // share.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("tr-TR");
            var turkish = Player.ToJson(p);
            Assert.Equal(invariant, turkish);
            Assert.Contains("\"CompanyPoint\":4.75,", turkish);
            Assert.Contains("\"hapiness\":1234.5,", turkish);
            var back = Player.FromJson(turkish)!;
            Assert.Equal(4.75f, back.CompanyPoint);
            Assert.Equal(0.25f, back.Voyages[0].cateringCount);
            Assert.Equal(ProfileFixture.Now, back.Voyages[0].timeStart);
            Assert.Equal("Istanbul İzmir", back.CompanyName);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = ui;
        }
    }

    /// <summary>
    /// The log handler is attached before the first access to Player.Instance, because that access
    /// does the loading and reports the error.
    /// </summary>
    [Fact]
    public void An_unreadable_profile_is_kept_aside_logged_and_replaced_by_a_new_one()
    {
        using var f = new ProfileFixture();
        // Sets the flag that a first run leaves behind, so the text stands for the profile of a
        // returning player.
        Prefs.SetInt("startup", 1);
        // Cut off inside the vehicle list, as a half-written document would be.
        const string broken = "{\"Money\":99999,\"Vehicles\":[{\"id\":";
        Prefs.SetString("Player", broken);
        var errors = new List<string>();
        void OnLog(string text, string stack, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            var p = Player.Instance;
            Assert.Equal(10000, p.Money);
            Assert.Single(p.Vehicles); // the new profile gets its first bus again
            Assert.Equal(1, Player.GetSelectedVehicleID());
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Equal(broken, Prefs.GetString("PlayerBackup"));
        Assert.Contains(errors, e => e.Contains("PlayerBackup"));
        Assert.NotEqual(broken, Prefs.GetString("Player"));
        Assert.Equal(10000, Player.FromJson(Prefs.GetString("Player"))!.Money);
    }

    /// <summary>
    /// The rows are a number above the int limit of 2147483647, a text that is no date, a number in
    /// place of a list, two documents in a row, and a bare string. Several are valid JSON, so being
    /// parseable is not enough.
    /// </summary>
    [Theory]
    [InlineData("{\"Money\":99999999999}")]
    [InlineData("{\"LastGiftTime\":\"yesterday\"}")]
    [InlineData("{\"Vehicles\":5}")]
    [InlineData("{\"Money\":1}{\"Money\":2}")]
    [InlineData("\"Player\"")]
    public void Documents_that_do_not_fit_the_profile_count_as_unreadable(string stored)
    {
        using var f = new ProfileFixture();
        Prefs.SetInt("startup", 1);
        Prefs.SetString("Player", stored);
        Assert.Equal(10000, Player.Instance.Money);
        Assert.Equal(stored, Prefs.GetString("PlayerBackup"));
    }

    [Fact]
    public void A_second_unreadable_profile_does_not_overwrite_the_first_backup()
    {
        using var f = new ProfileFixture();
        Prefs.SetInt("startup", 1);
        // With a backup already present, the new unreadable text has to go under PlayerBackup2.
        Prefs.SetString("PlayerBackup", "older");
        Prefs.SetString("Player", "[1,2,3]");
        Assert.Equal(10000, Player.Instance.Money);
        Assert.Equal("older", Prefs.GetString("PlayerBackup"));
        Assert.Equal("[1,2,3]", Prefs.GetString("PlayerBackup2"));
    }

    /// <summary>
    /// No fixture is needed because FromJson works on the text alone. Lists come out empty whether
    /// they are missing or null, and unknown members are ignored. Name stays null and CompanyLevel
    /// 0, unlike in a new profile, while a vehicle keeps its defaults "CN" and a fuel of 1.
    /// </summary>
    [Fact]
    public void Missing_members_read_as_zero_and_missing_lists_as_empty()
    {
        var p = Player.FromJson("{\"Money\":5,\"Vehicles\":[{\"id\":4,\"colorIDs\":null}],\"Voyages\":null,\"Unknown\":[1]}")!;
        Assert.Equal(5, p.Money);
        Assert.Equal(0, p.CompanyLevel);
        Assert.Null(p.Name);
        Assert.Empty(p.Drivers);
        Assert.Empty(p.Voyages);
        Assert.Empty(p.Terminals);
        Assert.Empty(p.EarnedMoneys);
        var bus = Assert.Single(p.Vehicles);
        Assert.Empty(bus.colorIDs);
        Assert.Empty(bus.customIDs);
        Assert.Equal("CN", bus.plateCC);
        Assert.Equal(1f, bus.fuel);
        Assert.Null(Player.FromJson("null"));
    }

    [Fact]
    public void A_save_interrupted_midway_leaves_the_previous_profile_readable()
    {
        var dir = Path.Combine(Path.GetTempPath(), "overland-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            string before;
            using (var f = new ProfileFixture(dir))
            {
                Player.AddMoney(500);
                before = Prefs.GetString("Player");
                // The hook is static, so the finally block must clear it or later saves would fail
                // too. There is no catch, so the test also demands that AddMoney does not let the
                // write error through.
                PrefsStore.InterruptWrite = _ => throw new IOException("power cut");
                try { Player.AddMoney(700); }
                finally { PrefsStore.InterruptWrite = null; }
                // 10000 + 500 + 700.
                Assert.Equal(11200, Player.Instance.Money); // the run goes on with the change
                // InFolder opens the data from the folder, which shows what a new run would find
                // and not what this run holds in memory.
                Assert.Equal(before, PrefsStore.InFolder(dir).GetString("Player"));
                // the next save writes the change that was lost
                Prefs.Save();
                Assert.Equal(11200, Player.FromJson(PrefsStore.InFolder(dir).GetString("Player"))!.Money);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void While_the_application_quits_the_save_stands_alone()
    {
        using var f = new ProfileFixture();
        // Creates the profile now, so that the first run's saves are already in the count taken
        // below.
        _ = Player.Instance;
        // The reference is taken before quitting starts, since Instance is null from then on and
        // the counters could not be reached.
        var social = VornSocial.Instance!;
        int calls = social.UploadsStarted + social.UploadsDropped;
        App.IsQuitting = true;
        try
        {
            Player.AddGold(5);
            Assert.Null(VornSocial.Instance);
            // A new profile has 10 gold, so 10 + 5 = 15 proves that the local save still happened.
            Assert.Equal(15, Player.FromJson(Prefs.GetString("Player"))!.Gold);
            Assert.Equal(calls, social.UploadsStarted + social.UploadsDropped);
        }
        finally { App.IsQuitting = false; }
    }

    [Fact]
    public void ResetPlayer_keeping_gifts_and_money()
    {
        using var f = new ProfileFixture();
        f.Game.Load(GameScenes.Menu);
        f.Game.Steps(1);
        Player.AddMoney(15000);
        Player.SetGiftCount(4);
        Player.SetCompanyInfo("Old Co", 2);
        Player.AddVehicle(2, 1, 1, 1, 1);
        Player.Instance.EarnedMoneys.Add("video1");
        Player.SetGiftMessage(true);
        var seen = new List<string>();
        // Attached after the menu has loaded, so the list holds the scenes that the reset brings
        // in.
        f.Game.Engine.Scenes.SceneLoaded += sc => seen.Add(sc.Name);
        Player.ResetPlayer(true, true);
        var p = Player.Instance;
        // 10000 + 15000 is carried over, and the income figure restarts from the same amount.
        Assert.Equal(25000, p.Money);
        Assert.Equal(25000, p.MoneyIncoming);
        Assert.Equal("", p.CompanyName);
        Assert.Single(p.Vehicles);
        // SetGiftCount adds to the 1 of a new profile, so 1 + 4 = 5 is what the reset has to keep.
        Assert.Equal(5, p.GiftCount);
        Assert.True(p.GiftMessageSend);
        Assert.Equal(new[] { "video1" }, p.EarnedMoneys);
        Assert.True(f.Game.RunUntil(() => seen.Count >= 2, 10f));
        Assert.Equal(new[] { GameScenes.Loading, GameScenes.Menu }, seen);
    }

    [Fact]
    public void ResetPlayer_without_flags_empties_the_store_until_the_next_access()
    {
        using var f = new ProfileFixture();
        f.Game.Load(GameScenes.Menu);
        Player.AddMoney(300);
        Player.AddVehicle(3, 0, 0, 0, 0);
        // A key outside the profile document, to show that the reset clears more than the profile.
        Prefs.SetInt("DriverHand", 1);
        Player.ResetPlayer(false, false);
        Assert.False(Prefs.HasKey("Player"));
        Assert.False(Prefs.HasKey("startup"));
        Assert.False(Prefs.HasKey("DriverHand"));
        // This access finds nothing stored and builds a new profile, which is written again.
        var p = Player.Instance;
        Assert.Equal(10000, p.Money);
        Assert.Single(p.Vehicles);
        Assert.True(Prefs.HasKey("Player"));
    }
}

public class PlayerOperationTests
{
    /// <summary>
    /// The rows fit a start of 5, a quarter point off for an expensive ticket and for each fault, a
    /// quarter back for each comfort, catering or rest, and limits of 1 and 5. Row five: 5 - 0.25 +
    /// 0.5 - 0.75 = 4.5. Twenty accidents would give 0 and are raised to 1, and ten comforts do not
    /// lift the result above 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 0, 0, 0, 0, 0, 0, 5.0f)]
    [InlineData(true, 0, 0, 0, 0, 0, 0, 0, 0, 4.75f)]
    [InlineData(false, 0, 0, 0, 20, 0, 0, 0, 0, 1.0f)]
    [InlineData(false, 10, 0, 0, 0, 0, 0, 0, 0, 5.0f)]
    [InlineData(true, 1, 1, 0, 1, 1, 1, 0, 0, 4.5f)]
    [InlineData(false, 0, 0, 1, 2, 0, 0, 1, 1, 4.25f)]
    [InlineData(true, 0, 0, 0, 0, 0, 0, 0, 15, 1.0f)]
    public void Happiness(bool expensive, int comfort, int catering, int rest, int accident, int fastSpeed, int traffic, int passenger, int outOfFuel, float expected)
    {
        var v = new Player.Voyage
        {
            ticketExpensive = expensive, comfort = comfort, catering = catering, rest = rest, accident = accident,
            fastSpeed = fastSpeed, trafficPenalty = traffic, passengerPenalty = passenger, outOfFuel = outOfFuel,
        };
        Assert.Equal(expected, v.GetHapiness());
    }

    /// <summary>
    /// Income is passengers times ticket, and outgoing is fuel plus salary plus catering, without
    /// the fines. The total takes off both and stops at 0: in the first row 300 - 270 - 40 = -10
    /// becomes 0, in the second 750 - 150 - 10 = 590.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 200, 50, 20, 40, 300, 270, 0)]
    [InlineData(30, 25, 100, 0, 50, 10, 750, 150, 590)]
    [InlineData(0, 40, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(44, 20, 60, 100, 0, 880, 880, 160, 0)]
    public void Voyage_money(int passengers, int ticket, int fuel, int salary, int catering, int fines, int income, int outgoing, int total)
    {
        var v = new Player.Voyage { passengerCount = passengers, ticketPrice = ticket, fuelPrice = fuel, driverSalary = salary, cateringPrice = catering, trafficPenaltyPrice = fines };
        Assert.Equal(income, v.GetIncome());
        Assert.Equal(outgoing, v.GetOutgoing());
        Assert.Equal(total, v.GetTotalIncome());
    }

    /// <summary>
    /// Expense is kept as a negative sum, and the balance itself may fall below zero. An amount of
    /// 0 changes no figure but is still logged.
    /// </summary>
    [Theory]
    [InlineData(0, 10000, 10000, 0)]
    [InlineData(-500, 9500, 10000, -500)]
    [InlineData(700, 10700, 10700, 0)]
    [InlineData(-20000, -10000, 10000, -20000)]
    public void AddMoney_books_income_and_expense_and_logs_twice(int amount, int money, int incoming, int expense)
    {
        using var f = new ProfileFixture();
        // Creates the profile before the handler is attached, so the list holds just the lines
        // from AddMoney.
        _ = Player.Instance;
        var lines = new List<string>();
        void OnLog(string text, string stack, LogLevel level) { if (level == LogLevel.Error) lines.Add(text); }
        Log.MessageReceived += OnLog;
        try { Player.AddMoney(amount); }
        finally { Log.MessageReceived -= OnLog; }
        var stored = Player.FromJson(Prefs.GetString("Player"))!;
        Assert.Equal((money, incoming, expense), (stored.Money, stored.MoneyIncoming, stored.MoneyExpense));
        Assert.Equal(new[] { "=======AddMoney========" + amount.ToString(CultureInfo.InvariantCulture), "=======player.Money========" + money.ToString(CultureInfo.InvariantCulture) }, lines);
    }

    [Fact]
    public void Finishing_a_drive_books_it_once()
    {
        using var f = new ProfileFixture();
        var voyage = new Player.Voyage { distance = 147, ticketExpensive = true, comfort = 2 };
        Player.AddVoyage(voyage);
        // A separate record with the same id, whose other values differ on purpose: the stored
        // voyage would score 4.75 with these counters, the driven one 5 - 0.25 - 0.5 + 0.25 = 4.5.
        var driven = new Player.Voyage { id = voyage.id, accident = 1, fastSpeed = 2, rest = 1, comfort = 0, ticketExpensive = false, distance = 999 };
        Player.FinishVoyage(driven, true, 610);
        var p = Player.Instance;
        var stored = Player.GetVoyage(voyage.id)!;
        Assert.False(stored.isActive);
        // The duration comes from the argument, but the distance is the stored 147 and not the 999
        // of the driven record.
        Assert.Equal((1, 610, 147), (p.VoyageCount, p.TotalDuration, p.TotalDistance));
        Assert.Equal((1, 2, 1), (stored.accident, stored.fastSpeed, stored.rest));
        Assert.Equal(2, stored.comfort); // only the drive's counters are copied
        Assert.Equal(4.5f, stored.hapiness); // computed on the record the drive gave
        Assert.Equal(4.5f, p.CompanyPoint);
        var document = Prefs.GetString("Player");

        // The voyage is no longer active, so finishing it again must leave the totals and the
        // stored text as they were.
        Player.FinishVoyage(driven, true, 610);
        Assert.Equal((1, 610, 147, 4.5f), (p.VoyageCount, p.TotalDuration, p.TotalDistance, p.CompanyPoint));
        Assert.Equal(document, Prefs.GetString("Player"));
    }

    [Fact]
    public void Finishing_a_hired_drivers_voyage_counts_the_happiness_it_was_given()
    {
        using var f = new ProfileFixture();
        Player.AddDriver(12);
        var voyage = new Player.Voyage { isDriver = true, driverId = 12, distance = 300 };
        Player.AddVoyage(voyage);
        Assert.Same(voyage, Player.GetDriver(12)!.ActiveVoyage());
        Assert.Same(Player.GetDriver(12), voyage.Driver());
        // Set by hand because a hired driver's voyage is not scored from its counters, which are
        // empty here and would give 5.
        voyage.hapiness = 3.5f;
        Player.FinishVoyage(voyage, false, 0);
        Player.FinishVoyage(voyage, false, 0);
        var p = Player.Instance;
        // The voyage is counted under the drivers and not under the player's own, and the second
        // call adds nothing.
        Assert.Equal((1, 0, 3.5f), (p.VoyageCountDrivers, p.VoyageCount, p.CompanyPoint));
        Assert.Null(Player.GetDriver(12)!.ActiveVoyage());
        Assert.Equal(300, Player.TotalDriverDistance());
        Assert.Equal(1, Player.TotalVoyageCount());
    }

    [Fact]
    public void Ids_are_the_last_id_plus_one()
    {
        using var f = new ProfileFixture();
        Assert.True(Player.AddVehicle(2, 3, 1, 2, 1));
        Player.AddVehicle(4, 0, 0, 0, 0);
        Assert.Equal(new[] { 1, 2, 3 }, Player.Instance.Vehicles.Select(v => v.id));
        var bus = Player.GetVehicle(2)!;
        Assert.Equal((3, 1, 2, 1), (bus.colorID, bus.wheelID, bus.decalID, bus.skinID));
        Assert.Equal(new[] { 3 }, bus.colorIDs);
        // Counted by asset id: asset 4 is owned once, as the bus with id 3.
        Assert.Equal(1, Player.GetVehicleCount(4));

        Assert.Equal(1, Player.AddVoyage(new Player.Voyage()));
        Assert.Equal(2, Player.AddVoyage(new Player.Voyage()));
        Player.RemoveVoyage(2);
        Assert.Equal(2, Player.AddVoyage(new Player.Voyage())); // the removed last id is used again
        // With 1 gone, the last voyage still has id 2, so the next is 3 and the gap is not filled.
        Player.RemoveVoyage(1);
        Assert.Equal(3, Player.AddVoyage(new Player.Voyage()));

        Player.RemoveVehicle(1);
        Assert.Equal(1, Player.GetSelectedVehicleID()); // none selected: the start id, even though no bus has it
        Assert.Null(Player.GetSelectedVehicle());
        // AddVehicle returns a bool, so the id is read from the end of the list; a refusal would
        // give 0 and fail the check.
        Assert.Equal(4, Player.AddVehicle(1, 0, 0, 0, 0) ? Player.Instance.Vehicles[^1].id : 0);
    }

    [Fact]
    public void Selecting_updating_and_refusing_duplicates()
    {
        using var f = new ProfileFixture();
        Player.AddVehicle(2, 0, 0, 0, 0);
        Player.SelectVehicle(2);
        Assert.Equal(new[] { false, true }, Player.Instance.Vehicles.Select(v => v.selected));
        Player.SelectVehicle(42); // not owned: nothing changes
        Assert.Equal(2, Player.GetSelectedVehicleID());

        // A separate object that differs from the stored bus in nearly everything, so the checks
        // below show which members UpdateVehicle copies.
        var edit = new Player.Vehicle { id = 2, assetId = 9, selected = false, colorID = 5, colorIDs = new() { 0, 5 }, plate = "A 123", fuel = 0.5f, isWorking = true, CameraCockpitZoom = 2f };
        Player.UpdateVehicle(edit);
        var bus = Player.GetVehicle(2)!;
        Assert.Equal((5, "A 123", 0.5f, true), (bus.colorID, bus.plate, bus.fuel, bus.isWorking));
        // The list is taken over by reference, so a later change to edit.colorIDs would also
        // change the stored bus.
        Assert.Same(edit.colorIDs, bus.colorIDs);
        // Asset, selection and camera zoom keep their stored values; an update cannot turn the bus
        // into another one or deselect it.
        Assert.Equal((2, true, 0f), (bus.assetId, bus.selected, bus.CameraCockpitZoom));

        Assert.True(Player.AddTerminal(new Player.Terminal { cityId = 9, countryId = 1 }));
        var document = Prefs.GetString("Player");
        var social = VornSocial.Instance!;
        int saves = social.UploadsStarted + social.UploadsDropped;
        // The city decides what counts as a duplicate, so a different upgrade level does not help.
        // A refusal must not save either, which the unchanged text and upload counts show.
        Assert.False(Player.AddTerminal(new Player.Terminal { cityId = 9, countryId = 1, upgradeLevel = 3 }));
        Assert.Equal(document, Prefs.GetString("Player"));
        Assert.Equal(saves, social.UploadsStarted + social.UploadsDropped);
        var t = Player.GetTerminal(9)!;
        t.upgradeLevel = 2;
        t.parkCapacity = 10;
        Player.UpdateTerminal(t);
        Assert.Equal((2, 10), (Player.FromJson(Prefs.GetString("Player"))!.Terminals[0].upgradeLevel, Player.FromJson(Prefs.GetString("Player"))!.Terminals[0].parkCapacity));

        Assert.True(Player.AddDriver(3));
        Assert.False(Player.AddDriver(3));
        Player.UpdateDriver(new Player.Driver { id = 3, isWorking = true });
        Assert.True(Player.GetDriver(3)!.isWorking);
        Player.RemoveDriver(3);
        Assert.Null(Player.GetDriver(3));

        Player.AddCountry(2);
        Player.AddCountry(2);
        Player.AddPlayerItem("horn");
        Player.AddPlayerItem("horn");
        Assert.Equal(new[] { 2 }, Player.Instance.CountryIds);
        Assert.Equal(new[] { "horn" }, Player.Instance.BuyedItems);
    }

    /// <summary>
    /// The two gift setters add to the old value (1 + 2 = 3 and 0 + 3 + 1 = 4), while the others
    /// replace it.
    /// </summary>
    [Fact]
    public void Gift_counters_add_and_setters_save()
    {
        using var f = new ProfileFixture();
        Player.SetGiftCount(2);
        Player.SetGiftVideoCount(3);
        Player.SetGiftVideoCount(1);
        Player.SetQualitySettings(1);
        Player.SetPlayerInfo("Mei", 4, 1);
        Player.SetSfxtatus(false);
        var stored = Player.FromJson(Prefs.GetString("Player"))!;
        Assert.Equal((3, 4, 1, "Mei", 4, 1, false), (stored.GiftCount, stored.GiftVideoCount, stored.QualitySettings, stored.Name, stored.Avatar, stored.AvatarGender, stored.SfxStatus));
    }

    [Fact]
    public void Multimedia_is_a_fitted_tv_or_wifi()
    {
        using var f = new ProfileFixture();
        f.Game.Load(GameScenes.Menu);
        var custom = DBAsset.ins!.GetCustomization()!;
        // Looks up the id by type in the loaded catalogue, so the test does not depend on fixed
        // ids. The menu scene is loaded first because the catalogue is reached through
        // DBAsset.ins.
        int Id(xLib.Asset.AssetCustomization.Type t) => custom.asset.Cast<xLib.Asset.AssetCustomization>().First(a => a.type == t).id;
        var bus = Player.GetSelectedVehicle()!;
        Assert.False(bus.HasMultimedia());
        bus.customIDs.Add(Id(xLib.Asset.AssetCustomization.Type.LedScreen_Top));
        Assert.False(bus.HasMultimedia());
        bus.customIDs.Add(Id(xLib.Asset.AssetCustomization.Type.WiFi));
        Assert.True(bus.HasMultimedia());
    }

    [Fact]
    public void StartCommands_grants_money_each_time_it_is_enabled()
    {
        using var f = new ProfileFixture();
        _ = Player.Instance;
        // With addMoney left alone, enabling the component grants nothing.
        var none = new GameObject("none").AddComponent<StartCommands>();
        Assert.Equal(10000, Player.Instance.Money);
        // Created inactive, so adding the component does not enable it yet. SetActive gives the
        // first grant and switching Enabled off and on the second: 10000 + 2 * 250 = 10500.
        var go = new GameObject("cmd", null, false);
        var cmd = go.AddComponent<StartCommands>(c => c.addMoney = 250);
        go.SetActive(true);
        cmd.Enabled = false;
        cmd.Enabled = true;
        Assert.Equal(10500, Player.Instance.Money);
        Assert.Equal(10500, Player.FromJson(Prefs.GetString("Player"))!.Money);
    }
}
