using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Overland;

/// <summary>
/// The player profile: one per device, loaded on first access and cached for the run. Every
/// change goes through a static operation that saves the whole profile as one JSON document
/// under "Player" in the preference store and hands it to the social client.
/// The members below are the document's keys, in this order.
/// </summary>
public sealed partial class Player
{
    public const int moneyAtBegining = 10000;
    public const int goldAtBegining = 10;
    /// <summary>The id of the first bus and the fallback selected id.</summary>
    public const int vehicleStartId = 1;
    /// <summary>The happiness step of one voyage event.</summary>
    public const float HapinessValue = 0.25f;

    public const string PrefsKey = "Player";
    /// <summary>An unreadable stored profile is kept under this key (then "PlayerBackup2", ...).</summary>
    public const string BackupKey = "PlayerBackup";
    public const string StartupFlag = "startup";

    public string CompanyName { get; set; } = null!;
    public int CompanyLogo { get; set; }
    public int CompanyLevel { get; set; }
    public int DriverLevel { get; set; }
    public int Avatar { get; set; }
    public int AvatarGender { get; set; }
    public string Name { get; set; } = null!;
    public int MoneyBegining { get; set; }
    public int Money { get; set; }
    public int Gold { get; set; }
    public int MoneyIncoming { get; set; }
    public int MoneyExpense { get; set; }
    public int VoyageCountDrivers { get; set; }
    public int VoyageCount { get; set; }
    public int TotalDistance { get; set; }
    public int TotalDuration { get; set; }
    public float CompanyPoint { get; set; }
    public bool VoyageStarting { get; set; }
    public DateTime VoyageStartingTime { get; set; }
    public List<Driver> Drivers { get; set; } = new();
    public List<Vehicle> Vehicles { get; set; } = new();
    public int Hungry { get; set; }
    public int Sleep { get; set; }
    public List<string> BuyedItems { get; set; } = new();
    public List<int> CountryIds { get; set; } = new();
    public List<Terminal> Terminals { get; set; } = new();
    public List<Voyage> Voyages { get; set; } = new();
    public DateTime LastGiftTime { get; set; }
    public int GiftCount { get; set; }
    public int GiftVideoCount { get; set; }
    public bool IsEarnGift { get; set; }
    public int EarnGiftCount { get; set; }
    public bool GiftWindow { get; set; }
    public bool GiftMessageSend { get; set; }
    public bool MusicStatus { get; set; }
    public bool SfxStatus { get; set; }
    public bool Facebook { get; set; }
    public string FacebookUserName { get; set; } = null!;
    public string FacebookPhoto { get; set; } = null!;
    public int QualitySettings { get; set; }
    public int SelectedCamera { get; set; }
    public int SelectedControl { get; set; }
    public int SelectedLayout { get; set; }
    public bool EarnPopup { get; set; }
    public List<string> EarnedMoneys { get; set; } = new();

    /// <summary>An owned bus.</summary>
    [Serializable]
    public sealed class Vehicle
    {
        public int id;
        public int assetId;
        public bool isWorking;
        public bool selected;
        public int colorID;
        public List<int> colorIDs = new();
        public int wheelID;
        public List<int> wheelIDs = new();
        public int decalID;
        public List<int> decalIDs = new();
        public int skinID;
        public List<int> skinIDs = new();
        public List<int> customIDs = new();
        public string plateCC = "CN";
        public string plate = "";
        public float fuel = 1f;
        public float CameraCockpitZoom { get; set; }
        public float CameraCockpitHeight { get; set; }
        public float CameraCockpitRotation { get; set; }

        /// <summary>True when a fitted accessory is a TV or Wi-Fi.</summary>
        public bool HasMultimedia()
        {
            var table = DBAsset.ins?.GetCustomization();
            if (table == null || customIDs == null) return false;
            foreach (var id in customIDs)
                if (table.GetByID((byte)id) is xLib.Asset.AssetCustomization c
                    && (c.type == xLib.Asset.AssetCustomization.Type.Tv || c.type == xLib.Asset.AssetCustomization.Type.WiFi))
                    return true;
            return false;
        }

        internal void MendLists()
        {
            colorIDs ??= new(); wheelIDs ??= new(); decalIDs ??= new(); skinIDs ??= new(); customIDs ??= new();
        }
    }

    /// <summary>A planned, running or finished voyage.</summary>
    [Serializable]
    public sealed class Voyage
    {
        public int id;
        public string name = "ROUTE NAME";
        public bool isActive;
        public bool isDriver;
        public int driverId;
        public int vehicleId;
        public int cityIdFrom;
        public int cityIdTo;
        public int driverSalary;
        public int cateringPrice;
        public float cateringCount;
        public int fuelPrice;
        public int trafficPenaltyPrice;
        public int passengerCount;
        public int ticketPrice;
        public DateTime timeStart;
        public DateTime timeEnd;
        public int distance;
        public int duration;
        public float hapiness;
        public bool ticketExpensive;
        public int outOfFuel;
        public int comfort;
        public int catering;
        public int accident;
        public int fastSpeed;
        public int trafficPenalty;
        public int passengerPenalty;
        public int rest;

        /// <summary>Passenger happiness from 1 to 5: 5 (4.75 with an expensive ticket), a quarter point per event.</summary>
        public float GetHapiness()
        {
            float h = HapinessValue;
            float value = (ticketExpensive ? 5f - h : 5f)
                + h * comfort + h * catering + h * rest
                - h * accident - h * fastSpeed - h * trafficPenalty - h * passengerPenalty - h * outOfFuel;
            return MathF.Min(MathF.Max(value, 1f), 5f);
        }

        public int GetIncome() => passengerCount * ticketPrice;

        /// <summary>Fuel, salary and catering (traffic fines are not included).</summary>
        public int GetOutgoing() => fuelPrice + driverSalary + cateringPrice;

        /// <summary>Income less every cost and the fines; never below 0.</summary>
        public int GetTotalIncome()
        {
            int total = passengerCount * ticketPrice - fuelPrice - driverSalary - cateringPrice - trafficPenaltyPrice;
            return total < 0 ? 0 : total;
        }

        /// <summary>The hired driver of this voyage, or none.</summary>
        public Driver? Driver() => GetDriver(driverId);
    }

    /// <summary>A hired driver (the pool driver's id).</summary>
    [Serializable]
    public sealed class Driver
    {
        public int id;
        public bool isWorking;

        /// <summary>The active voyage this driver drives, or none.</summary>
        public Voyage? ActiveVoyage()
        {
            foreach (var v in Instance.Voyages)
                if (v.isActive && v.driverId == id) return v;
            return null;
        }
    }

    /// <summary>An owned terminal (one per city).</summary>
    [Serializable]
    public sealed class Terminal
    {
        public int countryId;
        public int cityId;
        public int upgradeLevel;
        public int parkCapacity;
        public int passengerCapacity;
    }

    // Loading and saving -------------------------------------------------------------------------

    static Player? cached;
    static bool granting;

    /// <summary>The local clock (the game's wall clock; tests fix it).</summary>
    internal static Func<DateTime> Clock
    {
        get => () => WallClock.Now;
        set => WallClock.Use(value);
    }

    static readonly JsonSerializer json = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = new DefaultContractResolver { IgnoreSerializableAttribute = true },
        CheckAdditionalContent = true,
    });

    static readonly StringBuilder writeBuffer = new(8192);

    static Player() => EngineCore.Started += _ => { cached = null; granting = false; };

    /// <summary>The cached profile; every access runs the first-run check.</summary>
    public static Player Instance => GetPlayer();

    public static Player GetPlayer()
    {
        if (IsFirstRun(StartupFlag)) GrantFirstRun();
        cached ??= LoadOrCreate();
        return cached;
    }

    /// <summary>True exactly once per name (until the store is wiped). The next profile save flushes it.</summary>
    public static bool IsFirstRun(string name)
    {
        if (Prefs.GetInt(name, 0) != 0) return false;
        Prefs.SetInt(name, 1);
        return true;
    }

    /// <summary>Music and effects on, and the first bus (the lowest catalogue id) given and selected.</summary>
    static void GrantFirstRun()
    {
        if (granting) return;
        granting = true;
        try
        {
            SetMusicStatus(true);
            SetSfxtatus(true);
            var vehicles = RM.GetAllVehicles();
            if (vehicles.Length == 0) Log.Error("Player: the catalogue holds no vehicle for the first bus");
            else AddVehicle(vehicles[0].id, 0, 0, 0, 0);
            SelectVehicle(vehicleStartId);
        }
        finally { granting = false; }
    }

    static Player LoadOrCreate()
    {
        var text = Prefs.GetString(PrefsKey, "");
        if (string.IsNullOrWhiteSpace(text)) return NewProfile();
        if (TryRead(text, out var loaded, out var problem)) return loaded ?? NewProfile();

        // the store file still holds the previous save as its backup: copy it where no save
        // rotates over it before anything is written, then try the profile it holds
        var keptBackup = Prefs.KeepBackup();
        Player? restored = null;
        bool haveRestored = Prefs.TryGetBackupString(PrefsKey, out var previous) && previous != text
            && TryRead(previous, out restored, out _) && restored != null;
        var key = KeepUnreadable(text);
        if (haveRestored)
        {
            Log.Error("Player: the stored profile could not be read (" + problem + "); it is kept under \"" + key
                + "\" and the profile of the previous save is restored");
            SavePlayer(restored!);
            return restored!;
        }
        Log.Error("Player: the stored profile could not be read (" + problem + "); it is kept under \"" + key + "\""
            + (keptBackup != null ? " and the store's backup as " + Path.GetFileName(keptBackup) : "") + ", and a new profile starts");
        cached = NewProfile();
        GrantFirstRun();
        return cached;
    }

    static bool TryRead(string text, out Player? player, out string problem)
    {
        try
        {
            player = FromJson(text);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            player = null;
            problem = e.Message;
            return false;
        }
    }

    static string KeepUnreadable(string text)
    {
        var key = BackupKey;
        for (int n = 2; Prefs.HasKey(key); n++) key = BackupKey + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetString(key, text);
        FlushStore();
        return key;
    }

    /// <summary>A profile with the values of a new player (not saved).</summary>
    static Player NewProfile() => new()
    {
        CompanyName = "",
        CompanyLogo = 0,
        CompanyLevel = 1,
        DriverLevel = 1,
        Avatar = 0,
        AvatarGender = 0,
        Name = "Player",
        MoneyBegining = moneyAtBegining,
        Money = moneyAtBegining,
        Gold = goldAtBegining,
        MoneyIncoming = moneyAtBegining,
        LastGiftTime = WallClock.Now,
        GiftCount = 1,
        IsEarnGift = true,
        MusicStatus = true,
        SfxStatus = true,
        FacebookUserName = "",
        FacebookPhoto = "",
        QualitySettings = -1,
    };

    /// <summary>Saves the profile, makes it the cached one and hands it to the social client.</summary>
    public static void SavePlayer(Player player)
    {
        var text = ToJson(player);
        Prefs.SetString(PrefsKey, text);
        cached = player;
        // the cloud copy's local mirror goes into the same write as the profile
        HandOff(player.CompanyLevel, player.Money, text);
        FlushStore();
    }

    /// <summary>Writes the store now; a failure is told by the store once and the change is written at a later attempt.</summary>
    static void FlushStore() => Prefs.Save();

    /// <summary>The cloud copy: skipped while the application shuts down; never holds up the local save.</summary>
    static void HandOff(int level, int balance, string text)
    {
        try { Vorn.SocialApi.VornSocial.Instance?.SaveGameStatus(level, balance, text); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Forgets the profile and wipes the whole preference store; the next access is a first run.</summary>
    public static void DeletePlayer()
    {
        cached = null;
        Prefs.DeleteAll();
        FlushStore();
    }

    /// <summary>Starts over, keeping the gift bookkeeping and/or the money when asked, then opens the menu.</summary>
    public static void ResetPlayer(bool restoreGift, bool restoreMoney)
    {
        var kept = Instance;
        DeletePlayer();
        if (restoreGift)
        {
            var p = Instance;
            p.LastGiftTime = kept.LastGiftTime;
            p.GiftCount = kept.GiftCount;
            p.GiftVideoCount = kept.GiftVideoCount;
            p.IsEarnGift = kept.IsEarnGift;
            p.EarnGiftCount = kept.EarnGiftCount;
            p.GiftWindow = kept.GiftWindow;
            p.GiftMessageSend = kept.GiftMessageSend;
            p.EarnPopup = kept.EarnPopup;
            p.EarnedMoneys = new List<string>(kept.EarnedMoneys);
            SavePlayer(p);
        }
        if (restoreMoney && Instance.Money < kept.Money) AddMoney(kept.Money - Instance.Money);
        var loading = LoadingScreen.ins;
        if (loading != null) loading.LoadScene("Menu");
        else
        {
            Log.Error("Player: no loading screen; loading Menu directly");
            EngineCore.Require().Scenes.LoadScene("Menu");
        }
    }

    /// <summary>The JSON document of a profile: compact, members in declaration order, invariant of the culture.</summary>
    public static string ToJson(Player player)
    {
        var sb = writeBuffer;
        sb.Clear();
        using (var sw = new StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture))
        using (var w = new JsonTextWriter(sw))
            json.Serialize(w, player);
        var text = sb.ToString();
        if (sb.Capacity > 1 << 20) sb.Capacity = 8192;
        return text;
    }

    /// <summary>Reads and writes an empty profile once, off the shared buffer, so that the first real save does not pay for compiling the serializer.</summary>
    internal static void WarmSerializer()
    {
        var p = FromJson("{}");
        using var sw = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        using var w = new JsonTextWriter(sw);
        json.Serialize(w, p);
    }

    /// <summary>Reads a document; none for the JSON null. Lists that are missing read as empty.</summary>
    public static Player? FromJson(string text)
    {
        using var sr = new StringReader(text);
        using var r = new ProfileReader(sr);
        return json.Deserialize<Player>(r);
    }

    /// <summary>
    /// A reader that refuses members named like serializer metadata ("$type", "$ref", "$id" ...):
    /// a saved profile never holds one, and the serializer would act on them instead of reading data.
    /// </summary>
    sealed class ProfileReader : JsonTextReader
    {
        public ProfileReader(TextReader reader) : base(reader) { }

        public override bool Read()
        {
            bool more = base.Read();
            if (more && TokenType == JsonToken.PropertyName && Value is string name && name.StartsWith('$'))
                throw new JsonReaderException("the member \"" + name + "\" is not part of a profile (" + Path + ")");
            return more;
        }
    }

    [System.Runtime.Serialization.OnDeserialized]
    void OnRead(System.Runtime.Serialization.StreamingContext context)
    {
        Drivers ??= new();
        Vehicles ??= new();
        BuyedItems ??= new();
        CountryIds ??= new();
        Terminals ??= new();
        Voyages ??= new();
        EarnedMoneys ??= new();
        Vehicles.RemoveAll(v => v == null);
        Drivers.RemoveAll(d => d == null);
        Terminals.RemoveAll(t => t == null);
        Voyages.RemoveAll(v => v == null);
        foreach (var v in Vehicles) v.MendLists();
    }
}
