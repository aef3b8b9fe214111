using System.Globalization;

namespace Overland;

/// <summary>
/// A desktop stand-in of one ad network: a load fills or fails after a latency, and a shown
/// advert is the game's own full-screen house advert. A network nothing has started never
/// answers a load. Settings come from OVERLAND_ADS ("fill=0.8;latency=1.5;fail=0.1;watch=5").
/// </summary>
public sealed class SimulatedNetwork
{
    public const string SettingsVariable = "OVERLAND_ADS";

    struct Pending
    {
        public float At;
        public Action Loaded;
        public Action<string> Failed;
    }

    public readonly string Name;
    /// <summary>Chance that an answered load holds an advert.</summary>
    public float Fill = 1f;
    /// <summary>Seconds (unscaled) from a load to its answer.</summary>
    public float Latency = 1f;
    /// <summary>Chance that a load ends in a network error.</summary>
    public float Failure;
    /// <summary>Seconds a rewarded advert must be watched before it pays.</summary>
    public float WatchSeconds = 5f;
    /// <summary>Whether anything started the network; a network never started answers no load.</summary>
    public bool Started;
    /// <summary>Loads asked since the run began.</summary>
    public int Loads { get; private set; }

    readonly List<Pending> pending = new();

    public SimulatedNetwork(string name, bool started)
    {
        Name = name;
        Started = started;
    }

    public static SimulatedNetwork Google { get; private set; } = null!;
    public static SimulatedNetwork AudienceNetwork { get; private set; } = null!;
    public static SimulatedNetwork AppLovin { get; private set; } = null!;
    public static SimulatedNetwork EngineAds { get; private set; } = null!;

    static SimulatedNetwork()
    {
        Reset();
        EngineCore.Started += _ => Reset();
    }

    /// <summary>Fresh networks with the settings of the environment; only the networks the game starts fill.</summary>
    public static void Reset()
    {
        Google = new SimulatedNetwork("Google", true);
        AudienceNetwork = new SimulatedNetwork("Audience Network", true);
        AppLovin = new SimulatedNetwork("AppLovin", false);
        EngineAds = new SimulatedNetwork("EngineAds", false);
        var text = Environment.GetEnvironmentVariable(SettingsVariable);
        if (!string.IsNullOrEmpty(text))
            foreach (var n in All) n.Apply(text);
    }

    public static IEnumerable<SimulatedNetwork> All => new[] { Google, AudienceNetwork, AppLovin, EngineAds };

    /// <summary>Reads "name=value" pairs separated by ";"; unknown names and bad numbers are logged and skipped.</summary>
    public void Apply(string settings)
    {
        foreach (var part in settings.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (kv.Length != 2 || !float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0)
            {
                Log.Warning(SettingsVariable + ": \"" + part + "\" is skipped");
                continue;
            }
            switch (kv[0])
            {
                case "fill": Fill = Math.Min(v, 1f); break;
                case "latency": Latency = v; break;
                case "fail": Failure = Math.Min(v, 1f); break;
                case "watch": WatchSeconds = v; break;
                default: Log.Warning(SettingsVariable + ": \"" + kv[0] + "\" is not a setting"); break;
            }
        }
    }

    /// <summary>Asks for an advert; the answer comes later on the main thread (never, while the network is not started).</summary>
    public void Load(Action loaded, Action<string> failed)
    {
        Loads++;
        if (!Started) return;
        pending.Add(new Pending { At = Time.UnscaledTime + Latency, Loaded = loaded, Failed = failed });
        SimulatedAds.Ensure();
    }

    /// <summary>Answers the loads that are due (the driver calls it every frame).</summary>
    public void Pump(float now)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.At > now) continue;
            pending.RemoveAt(i--);
            // the game's random source is drawn from only where a chance is set
            if (Failure > 0f && Rng.Value < Failure) p.Failed("Network error");
            else if (Fill < 1f && (Fill <= 0f || Rng.Value > Fill)) p.Failed("No fill");
            else p.Loaded();
        }
    }

    public int PendingLoads => pending.Count;

    /// <summary>Shows the house advert; <paramref name="rewarded"/> runs once when a rewarded one has been watched, then <paramref name="closed"/>.</summary>
    public void Show(bool isRewarded, Action closed, Action? rewarded)
        => HouseAdvert.Open(Name, isRewarded, isRewarded ? WatchSeconds : 0f, closed, rewarded);
}

/// <summary>Drives the simulated networks' answers, one object for the run.</summary>
public sealed class SimulatedAds : Behaviour
{
    static SimulatedAds? current;

    public static void Ensure()
    {
        if (current != null && current) return;
        if (EngineCore.Current == null) return;
        var go = new GameObject("SimulatedAds");
        DontDestroyOnLoad(go);
        current = go.AddComponent<SimulatedAds>();
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        SimulatedNetwork.Google.Pump(now);
        SimulatedNetwork.AudienceNetwork.Pump(now);
        SimulatedNetwork.AppLovin.Pump(now);
        SimulatedNetwork.EngineAds.Pump(now);
    }
}
