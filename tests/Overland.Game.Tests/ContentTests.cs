/*
 * Checks the shipped JSON content against the game's own loaders and tables. Each test gets a
 * fresh GameHost and error list, because xUnit creates a new instance of the class per test, and
 * Dispose takes both down again. One test walks the content folder and loads the records through
 * Resources; the others read buses, countries, cities, item tables, prices and levels through RM,
 * DBAsset and GameSettings. GreatCircleKm and RoadKm supply the distances that the city and ticket
 * tests need.
 */
using System.Text.RegularExpressions;
using xLib.Asset;

namespace Overland.Tests;

/// <summary>The authored content: everything loads, every reference resolves, the tables are complete.</summary>
public sealed class ContentTests : IDisposable
{
    readonly GameHost game = new();
    /// <summary>
    /// Filled by OnLog with messages at error level or above, so a loader that logs a fault but
    /// still returns a record can be caught.
    /// </summary>
    readonly List<string> errors = new();

    public ContentTests() => Log.MessageReceived += OnLog;

    void OnLog(string text, string stack, LogLevel level) { if (level >= LogLevel.Error) errors.Add(text); }

    public void Dispose()
    {
        // The log event is static and would keep this instance alive and listening. Leaving before
        // the game is disposed also keeps shutdown messages out of the list.
        Log.MessageReceived -= OnLog;
        game.Dispose();
    }

    /// <summary>The record kind of each catalogue folder; elsewhere a file names its kind in "$kind" or is plain JSON.</summary>
    static readonly (string folder, Type type)[] Folders =
    {
        (RM.Vehicles, typeof(AssetVehicle)), (RM.Cities, typeof(AssetCity)), (RM.Countries, typeof(AssetCountry)),
        (RM.Currencies, typeof(AssetCurrency)), ("Items", typeof(DBM0)),
    };

    /// <summary>
    /// Single files whose type is fixed by their exact path. This table is consulted before the
    /// folder table.
    /// </summary>
    static readonly Dictionary<string, Type> Files = new()
    {
        [DBAsset.DatabasePath] = typeof(DBM1),
        [GameSettings.ResourcePathDefault] = typeof(GameSettings),
        ["Settings/TicketPrices"] = typeof(TicketPrices),
        ["Settings/WaitTimes"] = typeof(WaitTimes),
        [TestMode.ResourcePathDefault] = typeof(TestMode),
    };

    [Fact]
    public void Every_record_loads_and_every_reference_resolves()
    {
        var root = Resources.ContentRoot;
        int loaded = 0;
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
        {
            // Turns a file name into the form Resources.Load takes: relative, with forward slashes
            // and no extension. Settings/WaitTimes.json becomes "Settings/WaitTimes", whose folder
            // is "Settings"; a file at the top has an empty folder.
            var path = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
            var folder = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
            if (!Files.TryGetValue(path, out var type))
            {
                // When no folder matches, FirstOrDefault gives an empty tuple whose type is null,
                // which leads to the look inside the file.
                type = Folders.FirstOrDefault(f => f.folder == folder).type;
                if (type == null)
                {
                    var json = Newtonsoft.Json.Linq.JToken.Parse(File.ReadAllText(file));
                    // Plain JSON without a kind is no record, so it is passed over and not
                    // counted. Broken JSON has already thrown in the parse above.
                    if (json is not Newtonsoft.Json.Linq.JObject o || !o.ContainsKey(DataAssets.KindKey)) continue;
                    type = typeof(DataAsset);
                }
            }
            Assert.True(Resources.Load(path, type) != null, path + " did not load as " + type.Name);
            loaded++;
        }
        // Guards against an empty pass: with a wrong or nearly empty root, the loop would find
        // little to fault.
        Assert.True(loaded > 30);
        Assert.Empty(errors);
    }

    [Fact]
    public void Buses_differ_in_price_seats_comfort_and_fuel()
    {
        var buses = RM.GetAllVehicles();
        Assert.True(buses.Length >= 3);
        // Here and below, the distinct count equals the full count only when no two buses share
        // the value.
        Assert.Equal(buses.Length, buses.Select(b => b.id).Distinct().Count());
        Assert.Equal(buses.Length, buses.Select(b => b.price).Distinct().Count());
        Assert.Equal(buses.Length, buses.Select(b => b.passengerCapacity).Distinct().Count());
        Assert.Equal(buses.Length, buses.Select(b => b.comfort).Distinct().Count());
        Assert.Equal(buses.Length, buses.Select(b => b.fuelLiterPerKM).Distinct().Count());
        Assert.All(buses, b => Assert.NotNull(b.sprite));
    }

    [Fact]
    public void Countries_currencies_and_company_names()
    {
        var countries = RM.GetCountries();
        // Assert.Single demands exactly one match and returns it, so a second record with the same
        // code fails here.
        var home = Assert.Single(countries, c => c.code == DeviceRegionCode);
        Assert.True(home.active);
        Assert.Equal("CNY", home.currency!.currency);
        Assert.Equal("¥", home.currency.symbol);
        var fallback = Assert.Single(countries, c => c.code == "DEFAULT");
        Assert.Equal(0, fallback.id);
        Assert.Equal("EUR", fallback.currency!.currency);
        // Asks for at least one more active country, neither home nor the fallback with id 0, that
        // has two or more cities and so a route of its own.
        Assert.Contains(countries, c => c.active && c.id != 0 && c != home && RM.GetCities().Count(x => x.country == c) >= 2);
        Assert.Equal(countries.Length, countries.Select(c => c.id).Distinct().Count());
        foreach (var c in countries)
        {
            Assert.NotNull(c.currency);
            Assert.True(c.fuelLiterPrice > 0, c.code);
            // A country may lack its own flag as long as the shared default exists.
            Assert.NotNull(c.GetFlag() ?? RM.GetFlag("_Default"));
            // Trimming also removes the carriage return of Windows line endings, and blank lines
            // are not counted as names.
            var names = c.companyNames!.Text.Split('\n').Select(n => n.Trim()).Where(n => n.Length > 0).ToArray();
            // a terminal shows up to five competitors a sale and a few signs a map: far more names than that
            Assert.True(names.Distinct().Count() >= 12, c.code + " has too few company names");
        }
    }

    const string DeviceRegionCode = "CN";

    [Fact]
    public void Cities_of_the_home_country_are_real_places()
    {
        var cities = RM.GetCities();
        Assert.Equal(cities.Length, cities.Select(c => c.id).Distinct().Count());
        var home = cities.Where(c => c.country!.code == DeviceRegionCode).ToArray();
        Assert.True(home.Length >= 8);
        foreach (var c in cities)
        {
            // Names must start with a plain Latin letter and may go on with letters, spaces,
            // apostrophes and hyphens; an accented letter fails.
            Assert.Matches(new Regex("^[A-Za-z][A-Za-z' -]*$"), c.assetName);
            Assert.InRange(c.latitude, -90, 90);
            Assert.InRange(c.longtitude, -180, 180);
            Assert.True(c.price > 0 && c.parkCapacity >= 2 && c.passengerCapacity >= 20, c.assetName);
        }
        // A rough box around the home country, which catches a wrong sign or swapped coordinates.
        Assert.All(home, c => { Assert.InRange(c.latitude, 18, 54); Assert.InRange(c.longtitude, 73, 135); });
        var beijing = home.Single(c => c.assetName == "Beijing");
        var shanghai = home.Single(c => c.assetName == "Shanghai");
        // Tests the distance formula together with the coordinates of both cities, with 40 km of
        // leeway.
        Assert.InRange(GreatCircleKm(beijing, shanghai), 1050, 1090);
    }

    [Fact]
    public void Item_tables_are_complete()
    {
        var db = Resources.Load<DBM1>(DBAsset.DatabasePath)!;
        foreach (var key in new[] { "Light", "Color", "Wheel", "Skin", "Decal", "Map", "Accessory", "Customization" })
        {
            var t = db.GetDB(key);
            Assert.True(t != null, "no table " + key);
            // Each table must have an entry with id 0, and the ids within one table may not
            // repeat.
            Assert.Contains(t!.asset, a => a.id == 0);
            Assert.Equal(t.asset.Length, t.asset.Select(a => a.id).Distinct().Count());
            Assert.All(t.asset, a => Assert.False(string.IsNullOrEmpty(a.assetName)));
        }
        Assert.All(db.GetDB("Color")!.asset, a => Assert.IsType<AssetColor>(a));
        Assert.All(db.GetDB("Wheel")!.asset, a => Assert.IsType<AssetWheel>(a));
        Assert.All(db.GetDB("Skin")!.asset, a => Assert.IsType<AssetSkin>(a));
        Assert.All(db.GetDB("Decal")!.asset, a => Assert.IsType<AssetDecal>(a));
        // Cast throws on an entry of another type, so this line also checks the type of the whole
        // table.
        var custom = db.GetDB("Customization")!.asset.Cast<AssetCustomization>().Select(c => c.type).ToArray();
        Assert.Contains(AssetCustomization.Type.Tv, custom);
        Assert.Contains(AssetCustomization.Type.WiFi, custom);
        // every bus's first items exist
        foreach (var bus in RM.GetAllVehicles())
        {
            Assert.Contains(db.GetDB("Color")!.asset, a => a.id == bus.colorID);
            Assert.Contains(db.GetDB("Wheel")!.asset, a => a.id == bus.wheelID);
        }
    }

    [Fact]
    public void Ticket_prices_cover_every_route_and_wait_times_every_voyage_count()
    {
        var settings = GameSettings.Load()!;
        var prices = settings.ticketPrices!;
        var cities = RM.GetCities();
        int longest = 0;
        foreach (var from in cities)
            foreach (var to in cities)
            {
                if (from == to) continue;
                var c = from.country!;
                // Permission is read from the departure country alone, so a border may be open one
                // way and closed the other. Closed pairs need no price.
                if (to.country != c && !c.allowedCountries.Contains(to.country!)) continue;
                int road = RoadKm(from, to);
                longest = Math.Max(longest, road);
                var band = prices.Find(road);
                // The message names the route and its length, which is what is needed to extend
                // the price bands.
                Assert.True(band != null, from.assetName + "-" + to.assetName + ": no ticket price for " + road + " km");
                Assert.True(band!.minPrice > 0 && band.minPrice <= band.maxPrice);
            }
        // Makes sure the authored cities really include a long route, so the price check above is
        // not limited to short trips.
        Assert.True(longest > 1500);
        // any two places on Earth are covered, so new cities need no new band
        for (int d = 0; d <= (int)(Math.PI * 6371 * 1.3) + 1; d++) Assert.True(prices.Find(d) != null, d + " km");

        var rows = settings.waitTimes!.times;
        Assert.Equal(0, rows[0].minVoyage);
        // Both ends of a row are inclusive, so the next row starts one higher: after a row ending
        // at 4 comes one starting at 5. With the first row at 0 and the last ending at the largest
        // int, no voyage count is left out or matched twice.
        for (int i = 1; i < rows.Count; i++) Assert.Equal(rows[i - 1].maxVoyage + 1, rows[i].minVoyage);
        Assert.Equal(int.MaxValue, rows[^1].maxVoyage);
        Assert.All(rows, r => Assert.True(r.time > 0));
    }

    [Fact]
    public void Levels_rise_with_their_values()
    {
        var settings = GameSettings.Load()!;
        foreach (var table in new[] { settings.companyLevels, settings.driverLevels })
        {
            Assert.True(table.Length >= 5);
            Assert.Equal(1, table[0].level);
            // Levels count up from 1 without gaps, and their thresholds must strictly rise; two
            // levels with equal thresholds fail.
            for (int i = 1; i < table.Length; i++)
            {
                Assert.Equal(table[i - 1].level + 1, table[i].level);
                Assert.True(table[i].minValue > table[i - 1].minValue);
            }
        }
        Assert.Equal(60, settings.MinuteEquals100Km);
        var test = Resources.Load<TestMode>(TestMode.ResourcePathDefault)!;
        Assert.NotNull(test.cityStart);
        Assert.NotNull(test.testVehicle);
    }

    /// <summary>
    /// Haversine formula on a sphere of radius 6371 km, with the coordinates converted from
    /// degrees. The same place twice gives 0.
    /// </summary>
    static double GreatCircleKm(AssetCity a, AssetCity b)
    {
        static double Rad(double d) => d * Math.PI / 180.0;
        double dLat = Rad(b.latitude - a.latitude), dLon = Rad(b.longtitude - a.longtitude);
        double h = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(Rad(a.latitude)) * Math.Cos(Rad(b.latitude)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        // Rounding can push the root slightly above 1 for places on opposite sides of the globe,
        // where Asin would return NaN; Min prevents that.
        return 6371.0 * 2 * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    /// <summary>The planner's route length: the great-circle distance and 30 % for the road, to the nearest km.</summary>
    static int RoadKm(AssetCity a, AssetCity b)
    {
        double d = GreatCircleKm(a, b);
        // A distance of 1000 km gives 1300. The farthest two places can lie apart is about 20015
        // km, which gives about 26020, the end of the range the ticket price test walks through.
        return Number.ToInt(d + d / 100 * 30);
    }
}
