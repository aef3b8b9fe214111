using System.Globalization;
using System.Text;
using System.Text.Json;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The drivers page "Drivers". The game has a fixed pool of generated drivers, made once on the
/// device and kept in the plain preference "Drivers" (with "DriversCreated" set to 1); the company
/// hires from it for a one-time fee and pays a driver's salary for each voyage. The pool is loaded
/// (or made) when the screen is created, so it is there for the settlement of hired voyages
/// whether or not the page has been shown.
/// </summary>
public class Drivers : BaseScreen<Drivers>
{
    public const string PoolKey = "Drivers", CreatedKey = "DriversCreated";
    public const string FemaleNamesPath = "Texts/DriverNames/Female", MaleNamesPath = "Texts/DriverNames/Male";

    /// <summary>Recompute every salary and fee when the screen is created.</summary>
    public bool updateDrivers;
    public TextAsset? txtFemaleNames, txtMaleNames;
    public int createdDriverCount = 200;
    public int showDriverCount = 30;
    public int minSalary = 2500, maxSalary = 10000;
    public int minComission = 2500, maxComission = 50000;
    public int minSpeedBonus = 5, maxSpeedBonus = 50;
    public int maxAge = 50, minAge = 25;

    public DriversInfo? infoHireDrivers, infoMyDrivers;
    public GameObject? hireDrivers, myDrivers;
    public Transform? hireDriversGrid, myDriversGrid;
    public Text? txtMyDriversCount;
    /// <summary>Shown in the own list while the company has no driver.</summary>
    public GameObject? noDrivers;
    public GameObject? itemTemplate;

    /// <summary>The pool (generated once, stored in the plain preference "Drivers").</summary>
    public List<AssetDriver> drivers = new();

    /// <summary>
    /// The pool id of the driver picked for the ticket sale running now (0: none). The voyage
    /// screen sets it when a sale starts with a hired driver and clears it when the sale ends;
    /// while the sale runs that driver counts as on the road.
    /// </summary>
    [NonSerialized] public int saleDriverId;

    public override void InitInstance()
    {
        base.InitInstance();
        txtFemaleNames ??= Resources.Load<TextAsset>(FemaleNamesPath);
        txtMaleNames ??= Resources.Load<TextAsset>(MaleNamesPath);
        GetDriversData();
    }

    /// <summary>The pool record with that id.</summary>
    public AssetDriver? GetDriver(int id)
    {
        foreach (var d in drivers) if (d.id == id) return d;
        return null;
    }

    public List<AssetDriver> GetDrivers() => drivers;

    // The pool -----------------------------------------------------------------------------------

    /// <summary>
    /// Loads the stored pool, or makes a new one on a fresh install. A stored pool that cannot be
    /// read whole, or is short, is made anew the same way (and the fault is logged).
    /// </summary>
    public void GetDriversData()
    {
        if (Prefs.GetInt(CreatedKey) != 0)
        {
            var stored = Prefs.GetString(PoolKey);
            var list = ReadPool(stored, createdDriverCount, out var problem);
            if (list != null)
            {
                drivers = list;
                if (updateDrivers) UpdateDriverSalary();
                return;
            }
            Log.Error("Drivers: the stored pool " + problem + "; a new pool is made");
        }
        Generate();
    }

    void Generate()
    {
        var female = NameLines(txtFemaleNames, FemaleNamesPath);
        var male = NameLines(txtMaleNames, MaleNamesPath);
        if (female.Count <= createdDriverCount || male.Count <= createdDriverCount)
            Log.Warning("Drivers: a name list holds fewer than " + (createdDriverCount + 1).ToString(CultureInfo.InvariantCulture) + " lines; names are used again");
        var avatars = AvatarManager.ins;
        drivers = new List<AssetDriver>(createdDriverCount);
        for (int i = 1; i <= createdDriverCount; i++)
        {
            var gender = Rng.Range(0, 3) == 2 ? AssetDriver.Gender.Female : AssetDriver.Gender.Male;
            var d = new AssetDriver
            {
                id = i,
                gender = gender,
                driverName = NameAt(gender == AssetDriver.Gender.Female ? female : male, i),
                photoIndex = avatars?.GetRandomAvatarIndex((int)gender) ?? 0,
                age = Number.ToInt((maxAge - minAge) / (float)createdDriverCount * i + minAge),
            };
            d.experience = d.age - Rng.Range(20, 25);
            d.education = EnumExtensions.RandomEnumValue<AssetDriver.Education>();
            d.speedBonus = Number.ToInt((maxSpeedBonus - minSpeedBonus) / (float)createdDriverCount * i + minSpeedBonus);
            drivers.Add(d);
        }
        Prefs.SetInt(CreatedKey, 1);
        Prefs.SetString(PoolKey, WritePool(drivers));
        UpdateDriverSalary();
    }

    static List<string> NameLines(TextAsset? asset, string path)
    {
        if (asset == null)
        {
            Log.Error("Drivers: no name list " + path);
            return new List<string>();
        }
        var lines = StringExtensions.ReadFromText(asset);
        for (int i = 0; i < lines.Count; i++) lines[i] = lines[i].Trim();
        return lines;
    }

    /// <summary>Line <paramref name="i"/> of a name list; past its end (or on a blank line) an earlier name again, never a blank.</summary>
    static string NameAt(List<string> lines, int i)
    {
        if (i < lines.Count && lines[i].Length > 0) return lines[i];
        for (int k = 1; k < lines.Count; k++)
        {
            var name = lines[(i + k) % lines.Count];
            if (name.Length > 0) return name;
        }
        return "#" + i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Salaries and fees rise with the position in the pool, a tenth of a step up or down; both end in 0. Stores the pool.</summary>
    public void UpdateDriverSalary()
    {
        int s = (maxSalary - minSalary) / createdDriverCount;
        int c = (maxComission - minComission) / createdDriverCount;
        for (int k = 0; k < drivers.Count; k++)
        {
            int p = k + 1;
            bool down = Rng.Range(0, 2) == 1;
            drivers[k].salary = Number.FloorTo(minSalary + s * p + Jitter(s, down), 10);
            drivers[k].comission = Number.FloorTo(minComission + c * p + Jitter(c, down), 10);
        }
        Prefs.SetString(PoolKey, WritePool(drivers));
        Prefs.Save();
    }

    static int Jitter(int step, bool down) => down ? -(step / 10) : step / 10;

    /// <summary>The stored form: a JSON array of the records, keys in field order, the enumerations as numbers.</summary>
    public static string WritePool(List<AssetDriver> pool)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            foreach (var d in pool)
            {
                w.WriteStartObject();
                w.WriteNumber("id", d.id);
                w.WriteNumber("photoIndex", d.photoIndex);
                w.WriteString("driverName", d.driverName);
                w.WriteNumber("gender", (int)d.gender);
                w.WriteNumber("age", d.age);
                w.WriteNumber("comission", d.comission);
                w.WriteNumber("salary", d.salary);
                w.WriteNumber("experience", d.experience);
                w.WriteNumber("education", (int)d.education);
                w.WriteNumber("speedBonus", d.speedBonus);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Reads a stored pool; null (with what is wrong) unless it is a whole pool: an array of
    /// <paramref name="count"/> records with the ids 1..count in order, known genders and
    /// educations, a name, and no negative age, price or avatar index.
    /// </summary>
    public static List<AssetDriver>? ReadPool(string text, int count, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(text)) { problem = "is empty"; return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { problem = "is not JSON (" + e.Message + ")"; return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { problem = "is not a list"; return null; }
            var list = new List<AssetDriver>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                int n = list.Count + 1;
                if (list.Count >= count) { problem = "holds more than " + count.ToString(CultureInfo.InvariantCulture) + " drivers"; return null; }
                if (e.ValueKind != JsonValueKind.Object) { problem = "has an entry " + n.ToString(CultureInfo.InvariantCulture) + " that is not a driver"; return null; }
                var d = new AssetDriver();
                if (!Int(e, "id", ref d.id) || !Int(e, "photoIndex", ref d.photoIndex) || !Int(e, "age", ref d.age)
                    || !Int(e, "comission", ref d.comission) || !Int(e, "salary", ref d.salary) || !Int(e, "experience", ref d.experience)
                    || !Int(e, "speedBonus", ref d.speedBonus))
                { problem = "has a driver " + n.ToString(CultureInfo.InvariantCulture) + " with a missing or wrong number"; return null; }
                int gender = 0, education = 0;
                if (!Int(e, "gender", ref gender) || !Enum.IsDefined(typeof(AssetDriver.Gender), gender)
                    || !Int(e, "education", ref education) || !Enum.IsDefined(typeof(AssetDriver.Education), education))
                { problem = "has a driver " + n.ToString(CultureInfo.InvariantCulture) + " with an unknown gender or education"; return null; }
                d.gender = (AssetDriver.Gender)gender;
                d.education = (AssetDriver.Education)education;
                if (!e.TryGetProperty("driverName", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetString()))
                { problem = "has a driver " + n.ToString(CultureInfo.InvariantCulture) + " without a name"; return null; }
                d.driverName = name.GetString()!;
                if (d.id != n) { problem = "has the id " + d.id.ToString(CultureInfo.InvariantCulture) + " at place " + n.ToString(CultureInfo.InvariantCulture); return null; }
                if (d.photoIndex < 0 || d.age < 0 || d.comission < 0 || d.salary < 0 || d.speedBonus < 0)
                { problem = "has a driver " + n.ToString(CultureInfo.InvariantCulture) + " with a negative number"; return null; }
                list.Add(d);
            }
            if (list.Count < count) { problem = "holds " + list.Count.ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture) + " drivers"; return null; }
            return list;
        }
    }

    static bool Int(JsonElement e, string key, ref int value)
    {
        if (!e.TryGetProperty(key, out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out var v)) return false;
        value = v;
        return true;
    }

    // On the road --------------------------------------------------------------------------------

    /// <summary>A hired driver on a voyage, or picked for the ticket sale running now.</summary>
    public bool IsOnTheRoad(Player.Driver driver)
        => driver.isWorking
            || (saleDriverId != 0 && saleDriverId == driver.id && Player.Instance.VoyageStarting)
            || (Jobs.ins?.IsDriverOnTheRoad(driver.id) ?? false);

    /// <summary>A driver's avatar (an index past the list shows the first of the gender).</summary>
    public static Sprite? Avatar(AssetDriver d)
    {
        var m = AvatarManager.ins;
        if (m == null) return null;
        var list = d.gender == AssetDriver.Gender.Female ? m.avatarsFemale : m.avatarsMale;
        if (list.Count == 0) return null;
        return m.GetAvatarByIndex(d.photoIndex < list.Count ? d.photoIndex : 0, (int)d.gender);
    }

    // Showing ------------------------------------------------------------------------------------

    public override void Enable()
    {
        base.Enable();
        Jobs.ins?.ControlReturnedDrivers();
        infoHireDrivers?.GameObject.SetActive(false);
        infoMyDrivers?.GameObject.SetActive(false);
        hireDrivers?.SetActive(true);
        myDrivers?.SetActive(true);
        RefreshGrids();
    }

    public void RefreshGrids()
    {
        CreateHireList();
        CreateMyList();
    }

    /// <summary>The drivers the company can hire: the pool in order without the hired ones, at most <see cref="showDriverCount"/>.</summary>
    public List<AssetDriver> HireList()
    {
        var list = new List<AssetDriver>();
        foreach (var d in drivers)
        {
            if (list.Count >= showDriverCount) break;
            if (Player.GetDriver(d.id) != null) continue;
            list.Add(d);
        }
        return list;
    }

    /// <summary>The company's drivers by id, with their pool records (one the pool lacks is left out).</summary>
    public List<AssetDriver> MyList()
    {
        var own = new List<Player.Driver>(Player.Instance.Drivers);
        own.Sort((a, b) => a.id.CompareTo(b.id));
        var list = new List<AssetDriver>();
        foreach (var d in own)
        {
            var asset = GetDriver(d.id);
            if (asset != null) list.Add(asset);
            else Log.Warning("Drivers: the hired driver " + d.id.ToString(CultureInfo.InvariantCulture) + " is not in the pool");
        }
        return list;
    }

    void CreateHireList()
    {
        ListKit.Clear(hireDriversGrid);
        if (hireDriversGrid == null || itemTemplate == null) return;
        var list = HireList();
        for (int i = 0; i < list.Count; i++)
            ListKit.Add<ButtonDriver>(itemTemplate, hireDriversGrid, "Driver " + list[i].id.ToString(CultureInfo.InvariantCulture))?.Setup(list[i], i + 1);
    }

    void CreateMyList()
    {
        var own = Player.Instance.Drivers;
        if (txtMyDriversCount != null) txtMyDriversCount.Value = Localization.Get("Total") + ": " + own.Count.ToString(CultureInfo.InvariantCulture);
        ListKit.Clear(myDriversGrid);
        noDrivers?.SetActive(own.Count == 0);
        if (myDriversGrid == null || itemTemplate == null) return;
        var list = MyList();
        for (int i = 0; i < list.Count; i++)
            ListKit.Add<ButtonDriver>(itemTemplate, myDriversGrid, "MyDriver " + list[i].id.ToString(CultureInfo.InvariantCulture))?.Setup(list[i], i + 1);
    }
}
