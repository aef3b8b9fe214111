namespace Overland;

/// <summary>
/// A city's terminal map, placed at the end of the city's side-road chain. Its terminal points
/// carry the bus's start pose, the stop areas' poses, the GPS lines in and out, decoration shown
/// only for the points in use and the company signs.
/// </summary>
public class Map : Behaviour
{
    public bool disableDynamicObjectOnStart = true;
    public MapPoint[] mapPoints = Array.Empty<MapPoint>();
    public List<GameObject> disableOnLowDevices = new();

    static readonly List<MiniMapCommand> commandScratch = new();

    protected override void Awake()
    {
        if (AutoQuality.IsLowDevice())
            foreach (var o in disableOnLowDevices) if (o) o.SetActive(false);
        if (disableDynamicObjectOnStart)
            foreach (var p in mapPoints)
                if (p != null && p.dynamicObjects) p.dynamicObjects!.SetActive(false);
    }

    /// <summary>The first point with the id, or null.</summary>
    public MapPoint? GetMapPoint(int id)
    {
        foreach (var p in mapPoints)
            if (p != null && p.id == id) return p;
        return null;
    }

    /// <summary>After a wait shows the point's GPS line in or out and hands its command points to the navigator.</summary>
    public IEnumerator SetWaypoints(MapPoint mapPoint, bool isEnter, float wait)
    {
        yield return new WaitForSeconds(wait);
        var shown = isEnter ? mapPoint.miniMapWaypointEnter : mapPoint.miniMapWaypointExit;
        var hidden = isEnter ? mapPoint.miniMapWaypointExit : mapPoint.miniMapWaypointEnter;
        if (shown) shown!.SetActive(true);
        if (hidden) hidden!.SetActive(false);
        if (!shown) yield break;
        var line = shown!.GetComponent<CurvedLineRenderer>();
        var manager = RoadManager.ins;
        if (line != null && manager != null) manager.lineRenderers.Add(line);
        var navigator = MiniMap.ins;
        shown.GetComponentsInChildren(commandScratch, true);
        if (navigator != null)
            foreach (var c in commandScratch) navigator.AddCommand(c);
        commandScratch.Clear();
    }
}

/// <summary>A terminal point of a map, chosen by a city's map-area id.</summary>
[Serializable]
public class MapPoint
{
    public int id;
    public GameObject? miniMapWaypointEnter;
    public GameObject? miniMapWaypointExit;
    /// <summary>Pose of the destination's park area.</summary>
    public GameObject? destination;
    /// <summary>Pose of the bus at the start.</summary>
    public GameObject? startPoint;
    /// <summary>Pose and parent of the start area.</summary>
    public GameObject? dolyPoint;
    public GameObject? dynamicObjects;
    public PassengerManager? passengerManager;
    public MapCompanies? companies;

    public void EnableDynamicObjects()
    {
        if (dynamicObjects) dynamicObjects!.SetActive(true);
    }
}

/// <summary>The company signs of a terminal: competitors of the country and the player's own company.</summary>
public class MapCompanies : Behaviour
{
    [Serializable]
    public class Company
    {
        public TextMesh? companyNameText;
        public SpriteRenderer? spriteCompanyLogo;
        public GameObject? vehiclePosition;
    }

    public bool spawnOnStart;
    public SpriteRenderer? spriteMyCompany;
    public TextMesh? myCompany;
    public Company[] companies = Array.Empty<Company>();
    public GameObject[] vehicles = Array.Empty<GameObject>();
    public List<string> nameList = new();
    public List<string> usedNameList = new();
    public List<GameObject> UsedObjects = new();

    static readonly List<TextMesh> textScratch = new();
    static readonly List<SpriteRenderer> spriteScratch = new();
    readonly List<string> freeScratch = new();

    protected override void Start()
    {
        if (!spawnOnStart) return;
        var city = GameManager.ins?.cityStart;
        if (city != null) Get(city);
    }

    /// <summary>Fills the player's sign and every company slot with a name, a logo and a parked bus.</summary>
    public void Get(AssetCity city)
    {
        nameList.Clear();
        var names = city.country?.companyNames;
        if (names != null)
            foreach (var line in StringExtensions.ReadFromText(names))
            {
                var n = line.Trim();
                if (n.Length > 0) nameList.Add(n);
            }

        if (myCompany)
        {
            var player = Player.Instance;
            var avatars = AvatarManager.ins;
            if (spriteMyCompany && avatars != null && avatars.logos.Length > 0)
                spriteMyCompany!.Sprite = avatars.GetLogo(Math.Clamp(player.CompanyLogo, 0, avatars.logos.Length - 1));
            myCompany!.Text = (player.CompanyName ?? "").ToUpper();
        }

        var logos = AvatarManager.ins?.logos ?? Array.Empty<Sprite>();
        foreach (var slot in companies)
        {
            if (slot == null) continue;
            var name = GetRandomCompanyName().ToUpper();
            Sprite? logo = logos.Length > 0 ? logos[Rng.Range(0, logos.Length)] : null;
            if (slot.companyNameText) slot.companyNameText!.Text = name;
            if (slot.spriteCompanyLogo) slot.spriteCompanyLogo!.Sprite = logo;
            if (!slot.vehiclePosition) continue;
            var vehicle = SpawnVehicle(slot.vehiclePosition!.Transform);
            if (vehicle == null) continue;
            vehicle.GetComponentsInChildren(textScratch, false);
            foreach (var t in textScratch) t.Text = name;
            vehicle.GetComponentsInChildren(spriteScratch, false);
            foreach (var s in spriteScratch) s.Sprite = logo;
            textScratch.Clear();
            spriteScratch.Clear();
        }
    }

    /// <summary>A name not given out before by this component. When none is left, a used one is repeated with a warning.</summary>
    public string GetRandomCompanyName()
    {
        freeScratch.Clear();
        foreach (var n in nameList)
            if (!usedNameList.Contains(n)) freeScratch.Add(n);
        if (freeScratch.Count == 0)
        {
            Log.Warning("Company signs: no unused company name left for '" + Name + "'");
            return nameList.Count > 0 ? nameList.RandomItem() : "";
        }
        var name = freeScratch.RandomItem();
        usedNameList.Add(name);
        return name;
    }

    /// <summary>Places a vehicle template not used in this cycle at the parent's pose.</summary>
    public GameObject? SpawnVehicle(Transform parent)
    {
        if (vehicles.Length == 0) return null;
        bool allUsed = true;
        foreach (var v in vehicles) if (!UsedObjects.Contains(v)) { allUsed = false; break; }
        if (allUsed) UsedObjects.Clear();
        var free = new List<GameObject>();
        foreach (var v in vehicles) if (!UsedObjects.Contains(v)) free.Add(v);
        var template = free.RandomItem();
        UsedObjects.Add(template);
        var copy = Instantiate(template, parent);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        return copy;
    }

}

/// <summary>Great-circle distances between two places, with a surcharge for the road.</summary>
public class Distance : Behaviour
{
    public enum DistanceUnit { Miles = 0, Kilometers = 1 }

    /// <summary>Per cent added to the great-circle distance.</summary>
    public static double AddEvery100Km = 30;
    public static double AddEvery100Mile = 30;

    public static double HaversineDistance(LatLng pos1, LatLng pos2, DistanceUnit unit)
    {
        double r = unit == DistanceUnit.Miles ? 3960 : 6371;
        double dLat = Number.ToRadians(pos2.Latitude - pos1.Latitude);
        double dLon = Number.ToRadians(pos2.Longitude - pos1.Longitude);
        double a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2)
            + Math.Cos(Number.ToRadians(pos1.Latitude)) * Math.Cos(Number.ToRadians(pos2.Latitude)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        double c = 2 * Math.Asin(Math.Min(1, Math.Sqrt(a)));
        double d = r * c;
        return d + d / 100 * (unit == DistanceUnit.Miles ? AddEvery100Mile : AddEvery100Km);
    }
}

/// <summary>Three-letter country codes of system languages.</summary>
public static class Regions
{
    static readonly Dictionary<SystemLanguage, string> iso3 = new()
    {
        [SystemLanguage.Unknown] = "000", [SystemLanguage.Afrikaans] = "ZAF", [SystemLanguage.Arabic] = "SAU", [SystemLanguage.Basque] = "USA",
        [SystemLanguage.Belarusian] = "BLR", [SystemLanguage.Bulgarian] = "BGR", [SystemLanguage.Catalan] = "ESP", [SystemLanguage.Chinese] = "CHN",
        [SystemLanguage.ChineseSimplified] = "CHN", [SystemLanguage.ChineseTraditional] = "CHN", [SystemLanguage.Czech] = "CZE", [SystemLanguage.Danish] = "DNK",
        [SystemLanguage.Dutch] = "BEL", [SystemLanguage.English] = "USA", [SystemLanguage.Estonian] = "EST", [SystemLanguage.Faroese] = "FRO",
        [SystemLanguage.Finnish] = "FIN", [SystemLanguage.French] = "FRA", [SystemLanguage.German] = "DEU", [SystemLanguage.Greek] = "GRC",
        [SystemLanguage.Hebrew] = "ISR", [SystemLanguage.Hungarian] = "HUN", [SystemLanguage.Icelandic] = "ISL", [SystemLanguage.Indonesian] = "IDN",
        [SystemLanguage.Italian] = "ITA", [SystemLanguage.Japanese] = "JPN", [SystemLanguage.Korean] = "KOR", [SystemLanguage.Latvian] = "LVA",
        [SystemLanguage.Lithuanian] = "LTU", [SystemLanguage.Norwegian] = "NOR", [SystemLanguage.Polish] = "POL", [SystemLanguage.Portuguese] = "PRT",
        [SystemLanguage.Romanian] = "ROU", [SystemLanguage.Russian] = "RUS", [SystemLanguage.SerboCroatian] = "SRB", [SystemLanguage.Slovak] = "SVK",
        [SystemLanguage.Slovenian] = "SVN", [SystemLanguage.Spanish] = "ESP", [SystemLanguage.Swedish] = "SWE", [SystemLanguage.Thai] = "THA",
        [SystemLanguage.Turkish] = "TUR", [SystemLanguage.Ukrainian] = "UKR", [SystemLanguage.Vietnamese] = "VNM",
    };

    public static string ToRegionCodeISO3(SystemLanguage language) => iso3.TryGetValue(language, out var code) ? code : "000";
}

/// <summary>Sets of Chinese city names for signs.</summary>
public static class Cities
{
    static readonly string[] sets =
    {
        "奈梅亨,罗特达姆,莫尔登,斯必克", "吕伐登,赞斯塔德,阿姆斯特丹,哈勒姆", "布拉格,布尔诺,布达佩斯,布拉迪斯拉", "苏黎世,巴塞尔,洛桑,伯尔尼",
        "埃迪尔内,帕扎尔库勒,拉帕,哈姆扎贝里", "阿贝维尔,亚眠,加来,兰斯", "布洛涅,布洛涅,隧道 苏斯,拉曼奇", "伊普斯维奇,达尔比,罗马,查理维尔",
        "马德里,塞戈维亚,维科洛萨诺,科鲁纳", "萨拉戈萨,机场,拉斯塔比亚斯,布尔哥斯", "哈布格,科隆,卢蒂奇,科布伦茨", "斯图加特,埃尔霍芬,纽伦堡,乌尔茨堡",
        "克里菲尔德,纽斯,乌珀塔尔,杜塞尔多夫", "法兰克福,柏林,德累斯顿,斯图加特", "巴塞尔,拉尔,奥芬堡,斯特拉斯堡", "罗马,佩鲁贾,阿西尼城,卡西亚",
        "拿波里,费伦泽,拉奎拉,佩斯卡拉", "锡耶纳,蒙塔尔西诺,皮恩扎,托雷尼里", "马扎拉,巴勒莫,特拉帕尼,马萨拉", "卡特里尼 科扎尼,沃洛斯,拉里萨,特里卡拉",
        "伊斯坦堡,博鲁,哈瓦利马尼,萨姆松", "海湾,伊斯坦布尔,萨潘贾,安卡拉",
    };

    public static IReadOnlyList<string> All => sets;

    public static string GetRandom() => sets[Rng.Range(0, sets.Length)];
}
