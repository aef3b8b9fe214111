using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The ticker that runs the player's statistics across the screen: one text after another from
/// the right, a longer text leaving a longer gap. Its place in the order survives hiding the menu.
/// The moving texts are kept in a pool, and each line is only written anew when its value or the
/// language changed, so a steady menu makes no garbage.
/// </summary>
public class TextSlider : Behaviour
{
    /// <summary>The number of ticker texts; the thirteenth is followed by the first.</summary>
    public const int Count = 13;

    public GameObject? textTemplate;
    public float destroyTime = 4f;
    public float speed = 1f;
    public float spawnTime = 0.4f;
    public float spawnLocation;
    public float mult = 0.0025f;
    public float timer;
    public float _spawnTime = 0.2f;
    public int curOrder;

    readonly string?[] lines = new string?[Count];
    readonly long[] keys = new long[Count];
    readonly string?[] languages = new string?[Count];
    readonly List<Moving> moving = new();
    readonly Stack<GameObject> pool = new();

    struct Moving { public GameObject go; public float left; }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        timer += dt;
        for (int i = moving.Count - 1; i >= 0; i--)
        {
            var m = moving[i];
            m.left -= dt;
            if (m.left > 0f) { moving[i] = m; continue; }
            // the text's time is over: back to the pool
            m.go.SetActive(false);
            pool.Push(m.go);
            moving.RemoveAt(i);
        }
        if (timer < _spawnTime) return;
        Spawn();
        timer = 0f;
    }

    void Spawn()
    {
        if (textTemplate == null) return;
        var go = pool.Count > 0 ? pool.Pop() : EngineObject.Instantiate(textTemplate, Transform);
        var t = go.Transform;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (t is RectTransform rt) rt.AnchoredPosition = new Vector2(spawnLocation, 0);
        else t.LocalPosition = new Vector3(spawnLocation, 0, 0);
        go.SetActive(true);
        var text = go.GetComponentInChildren<Text>();
        float w = 0f;
        if (text != null)
        {
            text.Value = Line(curOrder);
            w = text.PreferredWidth;
        }
        curOrder = (curOrder + 1) % Count;
        float gap = w * 0.5f * mult / speed;
        moving.Add(new Moving { go = go, left = gap + destroyTime / speed });
        _spawnTime = gap + spawnTime / speed;
    }

    /// <summary>The ticker's text at a place of its order (rebuilt only when its value or the language changed).</summary>
    public string Line(int order)
    {
        var p = Player.Instance;
        long key = order switch
        {
            0 => p.Money * 31L + (CurrencyManager.ins?.playerCurrency?.GetHashCode() ?? 0),
            1 => SkyClock.Date.Ticks ^ CultureInfo.CurrentCulture.LCID,
            2 => p.CompanyLevel,
            3 => (long)MathF.Round(p.CompanyPoint, MidpointRounding.ToEven),
            4 => p.DriverLevel,
            5 => p.VoyageCount,
            6 => p.VoyageCountDrivers,
            7 => p.TotalDuration,
            8 => p.TotalDistance,
            9 => Player.TotalDriverDistance(),
            10 => p.Drivers.Count,
            11 => p.Vehicles.Count,
            _ => 0,
        };
        var language = Localization.CurrentLanguage;
        if (lines[order] != null && keys[order] == key && ReferenceEquals(languages[order], language)) return lines[order]!;
        keys[order] = key;
        languages[order] = language;
        return lines[order] = Compose(order, p);
    }

    static string Compose(int order, Player p)
    {
        var inv = CultureInfo.InvariantCulture;
        return order switch
        {
            0 => Localization.Get("TotalMoney") + ": <color=#89BA0AFF>" + (CurrencyManager.ins?.MoneyToStringWithIcon(p.Money, true, false) ?? p.Money.ToString(inv)) + "</color>",
            1 => Localization.Get("Calendar") + ": <color=#F7D610FF>" + SkyClock.Date.ToString("d", CultureInfo.CurrentCulture) + "</color>",
            2 => Localization.Get("CompanyLevel") + ": <color=#add8e6ff>" + p.CompanyLevel.ToString(inv) + "</color>",
            3 => Localization.Get("CompanyScore") + ": <color=#add8e6ff>" + ((int)MathF.Round(p.CompanyPoint, MidpointRounding.ToEven)).ToString(inv) + "</color>",
            4 => Localization.Get("DrivingLevel") + ": <color=#add8e6ff>" + p.DriverLevel.ToString(inv) + "</color>",
            5 => Localization.Get("VoyageCount") + ": <color=#add8e6ff>" + p.VoyageCount.ToString(inv) + "</color>",
            6 => Localization.Get("VoyageCountDriver") + ": <color=#add8e6ff>" + p.VoyageCountDrivers.ToString(inv) + "</color>",
            7 => Localization.Get("DrivingTime") + ": <color=#F7D610FF>" + StringExtensions.ConvertTimeToStringMSS(p.TotalDuration, false, true) + "</color>",
            8 => Localization.Get("TotalDistanceTraveled") + ": <color=#F7D610FF>" + p.TotalDistance.ToString(inv) + " KM</color>",
            9 => Localization.Get("TotalDistanceTraveledDrivers") + ": <color=#F7D610FF>" + Player.TotalDriverDistance().ToString(inv) + " KM</color>",
            10 => Localization.Get("DriverCount") + ": <color=#FF0000FF>" + p.Drivers.Count.ToString(inv) + "</color>",
            11 => Localization.Get("VehicleCount") + ": <color=#F7D610FF>" + p.Vehicles.Count.ToString(inv) + "</color>",
            _ => Localization.Get("LoginToCheckRanking"),
        };
    }
}

/// <summary>Carries a ticker text from right to left at a steady speed (reference pixels a second).</summary>
public class TickerMove : Behaviour
{
    public float pixelsPerSecond = 400f;

    protected override void Update()
    {
        if (Transform is not RectTransform rt) return;
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = new Vector2(p.X - pixelsPerSecond * Time.DeltaTime, p.Y);
    }
}
