/*
 * Checks how content is looked up and how it is loaded. The first tests build item tables in
 * memory and follow their cursor, which look-ups by id and by order both move. The next ones read
 * the game's own content through RM and expect shared records. The loader tests write small JSON
 * files to a temporary folder, point the static Resources.ContentRoot at it, and compare the
 * loaded records with the errors collected from the log. Each test needs a GameHost alive before
 * it loads or creates objects.
 */
using xLib.Asset;

namespace Overland.Tests;

public class ItemTableTests
{
    /// <summary>
    /// Builds a table whose items sit in the order of the ids given, named "n" plus the id, so
    /// Table(3, 7) holds n3 at index 0 and n7 at index 1.
    /// </summary>
    static DBM0 Table(params byte[] ids)
    {
        var items = ids.Select(id => new GameObject("item" + id).AddComponent<AssetBaseM>(a => { a.id = id; a.assetName = "n" + id; })).ToArray<AssetBaseM>();
        return new DBM0 { key = "T", asset = items };
    }

    [Fact]
    public void Look_ups_by_id_move_the_cursor_and_fall_back_to_the_first_or_last()
    {
        using var g = new GameHost();
        var t = Table(3, 7, 9, 12, 20);
        Assert.Equal(9, t.GetByID(9).id);
        Assert.Equal(2, t.indexCurrent);
        // A step relative to the cursor: the look-up before left it at 2, so +1 gives index 3,
        // which is id 12.
        Assert.Equal(12, t.GetByOrder(1).id);
        // An id with no match falls back to the first item, but 255 on the next line gives the
        // last one, so 255 is a special request and not just another unknown id.
        Assert.Equal(3, t.GetByID(4).id);
        Assert.Equal(20, t.GetByID(255).id);
        Assert.Equal(3, t.GetByID(256 + 7).id); // above a byte never matches
        // The failed look-up above also moved the cursor to 0, so -1 steps off the front and lands
        // on index 4.
        Assert.Equal(20, t.GetByOrder(-1).id); // back from the first wraps to the last
        Assert.Equal(4, t.indexCurrent);
    }

    /// <summary>
    /// With five items, 12 wraps to 12 - 10 = index 2, which is id 9, and 5 wraps to index 0. -6
    /// lies one whole turn before -1, so both land on index 4, id 20.
    /// </summary>
    [Theory]
    [InlineData(-1, 20)]
    [InlineData(5, 3)]
    [InlineData(12, 9)]
    [InlineData(-6, 20)]
    [InlineData(0, 3)]
    public void GetByIndex_wraps(int index, int expectedId)
    {
        using var g = new GameHost();
        Assert.Equal(expectedId, Table(3, 7, 9, 12, 20).GetByIndex(index).id);
    }

    [Fact]
    public void By_name_and_on_an_empty_table()
    {
        using var g = new GameHost();
        var t = Table(3, 7, 9);
        Assert.Equal(9, t.GetByName("").id);
        Assert.Equal(7, t.GetByName("n7").id);
        Assert.Equal(3, t.GetByName("N7").id); // exact, case-sensitive
        // The cursor starts at 4 with no items behind it, so a look-up has to bring it back to 0
        // and still return an item, with id 0, instead of null.
        var empty = new DBM0 { indexCurrent = 4 };
        // The array runs all five look-ups before the loop body starts, so the cursor is compared
        // after the last of them.
        foreach (var item in new[] { empty.GetByID(3), empty.GetByName("x"), empty.GetByIndex(2), empty.GetRandom(), empty.GetByOrder(1) })
        {
            Assert.Equal(0, item.id);
            Assert.Equal(0, empty.indexCurrent);
        }
        var plain = new DB0 { asset = new[] { new xLib.Asset.AssetBase { id = 1 }, new xLib.Asset.AssetBase { id = 2 } } };
        Assert.Equal(2, plain.GetByID(2).id);
        Assert.Equal(1, plain.GetByID(5).id);
    }

    [Fact]
    public void A_broken_item_is_logged_and_gives_the_first()
    {
        using var g = new GameHost();
        var t = Table(3, 7);
        // The null sits ahead of item 7, so the search meets it before the match; the result is
        // the first item and no exception reaches the caller.
        t.asset = new[] { t.asset[0], null!, t.asset[1] };
        Assert.Equal(3, t.GetByID(7).id);
    }

    [Fact]
    public void Tables_of_tables_by_position_and_key()
    {
        using var g = new GameHost();
        var colors = Table(1, 2);
        colors.key = "Color";
        var db = new DBM1 { db = new[] { Table(5), colors } };
        Assert.Same(colors, db.GetDB(1));
        Assert.Same(colors, db.GetDB("Color"));
        Assert.Null(db.GetDB("Wheel"));
        Assert.Equal(2, db.GetByID("Color", 2).id);
        Assert.Equal(5, db.GetByIndex(0, 0).id);
        // The look-up of id 2 left this table's cursor on index 1, the last one, so one step on
        // wraps to index 0, id 1.
        Assert.Equal(1, db.GetByOrder("Color", 1).id);
        // An unknown key gives null from GetDB but throws from the item look-ups, so callers that
        // may lack a table must ask GetDB first.
        Assert.Throws<KeyNotFoundException>(() => db.GetByID("Wheel", 1));

        var manager = new GameObject("db").AddComponent<DBAsset>(d => d.database = db);
        Assert.Same(colors, manager.GetColors());
        Assert.Null(manager.GetWheels());
    }
}

public class ResourceCatalogueTests
{
    [Fact]
    public void Vehicles_come_ordered_by_id_whatever_the_load_order()
    {
        using var g = new GameHost();
        var loadOrder = Resources.LoadAll<AssetVehicle>(RM.Vehicles).Select(v => v.id).ToArray();
        var ids = RM.GetAllVehicles().Select(v => v.id).ToArray();
        // Guards the next assertion: if the files happened to load in id order, a missing sort
        // would go unnoticed.
        Assert.NotEqual(loadOrder, ids); // the content's file names are not in id order
        Assert.Equal(ids.OrderBy(i => i), ids);
        Assert.Same(RM.GetAllVehicles()[1], RM.GetVehicle(ids[1]));
        // An unknown vehicle id gives null, unlike the item tables, which fall back to their first
        // item.
        Assert.Null(RM.GetVehicle(-5));
    }

    [Fact]
    public void Paths()
    {
        Assert.Equal("Vehicles/VehicleSkinTextures/F/F3", RM.SkinTexturePath("F", 3));
        // Records write road kinds as numbers, such as "road":0, so inserting an enum member that
        // shifts these values would change what existing numbers mean.
        Assert.Equal(150, (int)DBRoadX.RoadX.Transition_1Side);
        Assert.Equal(152, (int)DBRoadX.RoadX.Connection_Forest);
        Assert.Equal(23, (int)DBRoad.Road.Connection_3to2);
        using var g = new GameHost();
        Assert.NotNull(RM.GetFlag("CN"));
        Assert.NotNull(RM.GetTexture("CN", "Textures/Tabela/"));
        Assert.NotNull(RM.GetCountries().First(c => c.code == "DE").GetFlag());
    }

    [Fact]
    public void References_resolve_to_the_same_shared_record()
    {
        using var g = new GameHost();
        var cn = RM.GetCountries().Single(c => c.code == "CN");
        var cities = RM.GetCities().Where(c => c.country == cn).ToArray();
        Assert.True(cities.Length >= 8);
        // The currency reached through the country and the one from the full list must be one
        // instance, so a change made through either is seen by both.
        Assert.Same(cn.currency, RM.GetCurrencies().Single(c => c.currency == "CNY"));
        Assert.Same(cn, Resources.Load<AssetCountry>("Countries/CN"));
        Assert.Equal("Countries/CN", cn.ResourcePath);
        Assert.Equal("CN", cn.Name);
    }
}

/// <summary>The loader on a content folder of its own.</summary>
public sealed class DataLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the Guid gives each test a
    /// folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "overland-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the redirect, ready for Dispose to restore.
    /// </summary>
    readonly string oldRoot = Resources.ContentRoot;
    readonly GameHost game;
    readonly List<string> errors = new();

    /// <summary>
    /// The root is redirected before the host is created, and the log is hooked last, so errors
    /// logged while the host starts do not count against a test.
    /// </summary>
    public DataLoaderTests()
    {
        Directory.CreateDirectory(dir);
        Resources.ContentRoot = dir;
        game = new GameHost();
        Log.MessageReceived += OnLog;
    }

    /// <summary>
    /// Warnings are left out, so Assert.Empty(errors) still passes when the loader only warns.
    /// </summary>
    void OnLog(string text, string stack, LogLevel level) { if (level >= LogLevel.Error) errors.Add(text); }

    void Write(string path, string text)
    {
        var file = Path.Combine(dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        // Refreshed after every write, since a test may add a file after it has loaded others, as
        // the city road test does with R/Good.json.
        Resources.Refresh();
    }

    /// <summary>
    /// Unhooks the log first so that shutdown messages are not collected, and ends the host before
    /// the old root returns. A folder that cannot be deleted because of an IOException is left
    /// behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        game.Dispose();
        Resources.ContentRoot = oldRoot;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Countries_that_allow_each_other_load_as_a_cycle()
    {
        Write("C/A.json", "{\"id\":1,\"code\":\"A\",\"allowedCountries\":[\"C/B\"]}");
        // B names both A, which is still being filled at that moment, and itself. The loader has
        // to hand out the unfinished record, or the two files would load each other without end.
        Write("C/B.json", "{\"id\":2,\"code\":\"B\",\"allowedCountries\":[\"C/A\",\"C/B\"]}");
        var a = Resources.Load<AssetCountry>("C/A")!;
        var b = Assert.Single(a.allowedCountries);
        Assert.Same(a, b.allowedCountries[0]);
        Assert.Same(b, b.allowedCountries[1]);
        Assert.Empty(errors);
    }

    [Fact]
    public void Inline_records_and_kinds()
    {
        Write("S/Settings.json", "{\"ticketPrices\":{\"priceIntervals\":[{\"minDistance\":0,\"maxDistance\":9,\"minPrice\":1,\"maxPrice\":2}]},\"MinuteEquals100Km\":75,\"materialLowGlass\":{\"name\":\"Glass\",\"Color\":\"#80C0FF80\"}}");
        Write("S/Mixed.json", "{\"$kind\":\"AssetCity\",\"id\":4}");
        var s = Resources.Load<GameSettings>("S/Settings")!;
        Assert.Equal(75, s.MinuteEquals100Km);
        Assert.Equal(10, s.restaurantPrice); // defaults stay where the file says nothing
        // The upper bound belongs to the interval: 9 falls in 0 to 9, while 10 lies outside and
        // gives null, not the nearest interval.
        Assert.Equal(2, s.ticketPrices!.Find(9)!.maxPrice);
        Assert.Null(s.ticketPrices.Find(10));
        Assert.Equal("Glass", s.materialLowGlass!.Name);
        // The alpha byte 80 in hex is 128, and 128 / 255 = 0.502, which equals 0.5 at two
        // decimals.
        Assert.Equal(0.5f, s.materialLowGlass.Color.A, 2);
        Assert.Empty(Resources.LoadAll<AssetCountry>("S")); // a city is not a country
        Assert.Single(Resources.LoadAll<AssetCity>("S"));
        // The caller asks only for the base type; the record's $kind decides that a city is
        // created.
        Assert.IsType<AssetCity>(Resources.Load<AssetBase>("S/Mixed"));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_missing_reference_or_a_broken_file_is_an_error()
    {
        Write("C/A.json", "{\"id\":1,\"currency\":\"Currencies/NOPE\"}");
        Write("C/Bad.json", "{\"id\":1,");
        Write("C/Kind.json", "{\"$kind\":\"Nothing\"}");
        // A single reference that does not resolve leaves its member null and the record still
        // loads, while the two files below give no record at all.
        Assert.Null(Resources.Load<AssetCountry>("C/A")!.currency);
        Assert.Null(Resources.Load<AssetCountry>("C/Bad"));
        Assert.Null(Resources.Load<AssetCountry>("C/Kind"));
        // One error per load, in the order of the Load calls above, which is what the indexes 0 to
        // 2 below rely on.
        Assert.Equal(3, errors.Count);
        Assert.Contains("Currencies/NOPE", errors[0]);
        Assert.Contains("C/A", errors[0]);
        Assert.Contains("C/Bad.json", errors[1]);
        Assert.Contains("C/Kind.json", errors[2]);
    }

    /// <summary>
    /// Nests n empty arrays, so Deep(2) gives [[]]; the text is valid JSON and can be refused only
    /// for its depth.
    /// </summary>
    static string Deep(int n) => new string('[', n) + new string(']', n);

    /// <summary>
    /// A row holds a label for the failure message, the file's text and the type asked for. Rows
    /// without $kind take their type from the request. A reference that fails inside a list counts
    /// as a null entry and refuses the whole record, and a number must fit its member: 300 is above
    /// the 255 a byte can hold.
    /// </summary>
    public static TheoryData<string, string, Type> MalformedRecords => new()
    {
        // a null entry in a list, written or from a reference that does not resolve
        { "null highway group", "{\"$kind\":\"AssetRoad\",\"roads\":[{\"road\":0},null]}", typeof(AssetRoad) },
        { "null side-road group", "{\"roads\":[null]}", typeof(AssetRoadX) },
        { "null piece name", "{\"db\":[{\"value\":0,\"resourceNames\":[\"Std3_Fields\",null]}]}", typeof(DBRoad) },
        { "null database row", "{\"db\":[null]}", typeof(DBConnectionPoint) },
        { "null template in a group", "{\"roads\":[{\"road\":0,\"pieceTemplates\":[null]}]}", typeof(AssetRoad) },
        { "missing country in a list", "{\"id\":1,\"allowedCountries\":[\"C/NOPE\"]}", typeof(AssetCountry) },
        { "null level", "{\"companyLevels\":[null]}", typeof(GameSettings) },
        { "null in an inline record", "{\"ticketPrices\":{\"priceIntervals\":[null]}}", typeof(GameSettings) },
        { "null table of tables entry", "{\"key\":\"K\",\"db\":[null]}", typeof(DBM1) },
        { "null item", "{\"key\":\"Decal\",\"asset\":[{\"$kind\":\"AssetDecal\",\"id\":0},null]}", typeof(DBM0) },
        { "null material of an inline item", "{\"key\":\"Decal\",\"asset\":[{\"$kind\":\"AssetDecal\",\"id\":0,\"decals\":[null]}]}", typeof(DBM0) },
        { "null name of an inline item", "{\"key\":\"Color\",\"asset\":[{\"$kind\":\"AssetColor\",\"id\":0,\"assetName\":null}]}", typeof(DBM0) },
        { "item of another kind", "{\"key\":\"Color\",\"asset\":[{\"$kind\":\"AssetCity\",\"id\":0}]}", typeof(DBM0) },
        // a null where the member holds none
        { "list written null", "{\"roads\":null}", typeof(AssetRoad) },
        { "array written null", "{\"db\":null}", typeof(DBRoad) },
        { "name written null", "{\"id\":1,\"assetName\":null}", typeof(AssetCity) },
        // a member of the wrong type
        { "list is a number", "{\"roads\":5}", typeof(AssetRoad) },
        { "list is an object", "{\"roads\":{\"road\":0}}", typeof(AssetRoad) },
        { "number is a word", "{\"id\":\"seven\"}", typeof(AssetCity) },
        { "number is an object", "{\"latitude\":{}}", typeof(AssetCity) },
        { "flag is a list", "{\"roads\":[{\"reverse\":[]}]}", typeof(AssetRoad) },
        { "kind name unknown", "{\"roads\":[{\"road\":\"Motorway\"}]}", typeof(AssetRoad) },
        { "byte overflows", "{\"asset\":[{\"id\":300}]}", typeof(DBS0) },
        { "reference is a number", "{\"road\":5}", typeof(AssetCity) },
        { "colour is not a colour", "{\"materialLowGlass\":{\"Color\":\"red\"}}", typeof(GameSettings) },
        // not a record at all
        { "root is a list", "[{\"id\":1}]", typeof(AssetCity) },
        { "root is null", "null", typeof(AssetCity) },
        { "empty file", "", typeof(AssetCity) },
        { "too deep", "{\"x\":" + Deep(200) + "}", typeof(AssetCity) },
    };

    [Theory]
    [MemberData(nameof(MalformedRecords))]
    public void A_malformed_record_is_refused_with_an_error_naming_its_file(string why, string json, Type type)
    {
        Write("R/Bad.json", json);
        Assert.Null(Resources.Load("R/Bad", type));
        Assert.True(errors.Count > 0, why);
        // Only the last message is compared, because a row with a missing reference may log that
        // error before the refusal.
        Assert.Contains("Data: R/Bad.json is refused: ", errors[^1]);
        // refused once: asking again neither reads nor tells it again
        int told = errors.Count;
        Assert.Null(Resources.Load("R/Bad", type));
        Assert.Equal(told, errors.Count);
    }

    [Fact]
    public void A_city_whose_road_has_a_null_group_builds_no_road_from_it()
    {
        // The temporary folder holds none of the game's content, so the road database is written
        // too, with a row for value 0, the kind both roads use.
        Write("Roads/RoadDBs/RoadDB.json", "{\"db\":[{\"value\":0,\"resourceNames\":[]}]}");
        Write("R/Road.json", "{\"roads\":[null,{\"road\":0}]}");
        Write("Cities/A.json", "{\"id\":1,\"assetName\":\"A\",\"road\":\"R/Road\"}");
        var city = Resources.Load<AssetCity>("Cities/A")!;
        // The refusal stops at the road: the city itself loads with a null member, and two errors
        // are logged, one for the road and one for the city's reference.
        Assert.Null(city.road);
        Assert.Contains(errors, e => e.StartsWith("Data: R/Road.json is refused: roads[0] is null", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Data: Cities/A: 'R/Road' (AssetRoad) not found", StringComparison.Ordinal));
        // the same road without the null entry builds its groups
        Write("R/Good.json", "{\"roads\":[{\"road\":0}]}");
        Assert.Equal(4, Resources.Load<AssetRoad>("R/Good")!.GetRoads(false).Count);
    }

    [Fact]
    public void A_record_refused_in_a_cycle_leaves_no_record_holding_it()
    {
        // The order in the list matters: B is read first and takes hold of A, and only then does
        // the null at index 1 refuse A.
        Write("C/A.json", "{\"id\":1,\"code\":\"A\",\"allowedCountries\":[\"C/B\",null]}");
        Write("C/B.json", "{\"id\":2,\"code\":\"B\",\"allowedCountries\":[\"C/A\"]}");
        Assert.Null(Resources.Load<AssetCountry>("C/A"));
        // B was read while A was filled and held the refused A: it is read again, and cannot hold A
        Assert.Null(Resources.Load<AssetCountry>("C/B"));
        Assert.Contains(errors, e => e.StartsWith("Data: C/A.json is refused: allowedCountries[1] is null", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Data: C/B.json is refused: allowedCountries[0] is null", StringComparison.Ordinal));
    }

    [Fact]
    public void Nullable_members_may_be_null_and_optional_ones_absent()
    {
        // Null is accepted for these members, whereas "assetName":null in the table above refuses
        // the record, so it is the member's own nullability that decides.
        Write("Cities/A.json", "{\"id\":1,\"country\":null,\"road\":\"\",\"sideRoad\":null}");
        Write("S/Settings.json", "{\"waitTimes\":null,\"materialLowGlass\":null}");
        Assert.NotNull(Resources.Load<AssetCity>("Cities/A"));
        Assert.NotNull(Resources.Load<GameSettings>("S/Settings"));
        Assert.Empty(errors);
    }

    [Fact]
    public void Inline_items_become_templates_and_a_new_engine_reads_files_again()
    {
        Write("I/T.json", "{\"key\":\"Color\",\"asset\":[{\"$kind\":\"AssetColor\",\"id\":0,\"assetName\":\"Red\",\"color\":\"#FF0000\",\"price\":5}]}");
        var t = Resources.Load<DBM0>("I/T")!;
        var red = Assert.IsType<AssetColor>(t.GetByID(0));
        Assert.Equal("Red", red.GameObject.Name);
        // The template is kept inactive, so it takes no part in the scene until it is copied.
        Assert.False(red.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, red.color.R);
        Assert.Equal(5, red.price);
        t.indexCurrent = 0;
        // Within one host a second load returns the same table, cursor included.
        Assert.Same(t, Resources.Load<DBM0>("I/T"));
        var copy = EngineObject.Instantiate(red.GameObject).GetComponent<AssetColor>()!;
        Assert.Equal(red.color, copy.color);

        // Creating another host drops the records loaded so far, so the same path gives a new
        // table. It is disposed at the end of the test, before Dispose ends the first host.
        using var second = new GameHost();
        Assert.NotSame(t, Resources.Load<DBM0>("I/T"));
        Assert.Empty(errors);
    }
}
