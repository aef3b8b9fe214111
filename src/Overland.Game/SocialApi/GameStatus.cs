using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vorn.SocialApi;

/// <summary>The result of an upload or a download of the cloud copy.</summary>
public sealed class GameStatusResponse
{
    public StatusResponse status = new();
    public UserData? userData;

    /// <summary>The saved data read into a record; none when there is none.</summary>
    public T? GetCustomData<T>() where T : class
        => string.IsNullOrEmpty(userData?.data) ? null : JsonHelper.Read<T>(userData.data);

    public sealed class UserData
    {
        public int level;
        public int balance;
        /// <summary>The saved profile text.</summary>
        public string data = "";
        /// <summary>The service's time of the copy, as it sent it.</summary>
        public string updated_at = "";
    }
}

/// <summary>
/// The cloud copy of the player's progress: the upload of level, balance and profile text, which
/// first writes a local mirror, and the download, which answers with the newer of the service's
/// copy and the mirror.
/// </summary>
public sealed class GameStatus : SocialBase
{
    public delegate void Callback(GameStatusResponse response);

    public const string LevelKey = "vorn-level", BalanceKey = "vorn-balance", DataKey = "vorn-data",
        UpdatedAtKey = "vorn-updated_at", LocalSaveKey = "vorn-localsave";

    /// <summary>The mirror's own time, read by the same device in any culture.</summary>
    public const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffffzzz";

    /// <summary>The device's clock for the mirror's stamp (tests set it).</summary>
    internal static Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    static GameStatus() => EngineCore.Started += _ => Now = () => DateTimeOffset.Now;

    public static IEnumerator SaveGameStatus(int level, int balance, string saveJsonData, Callback? callback)
    {
        var values = new RequestValues();
        if (level != 0)
        {
            values.Add("level", level.ToString(CultureInfo.InvariantCulture));
            VPlayerPrefs.SetInt(LevelKey, level);
        }
        if (balance != 0)
        {
            values.Add("balance", balance.ToString(CultureInfo.InvariantCulture));
            VPlayerPrefs.SetInt(BalanceKey, balance);
        }
        if (!string.IsNullOrEmpty(saveJsonData))
        {
            values.Add("data", saveJsonData);
            VPlayerPrefs.SetString(DataKey, saveJsonData);
        }
        // the mirror is stamped before the request goes, whatever becomes of it
        VPlayerPrefs.SetString(UpdatedAtKey, Stamp(Now()));
        VPlayerPrefs.SetInt(LocalSaveKey, 1);
        var request = Send("game-status", HTTPMethod.POST, true, true, values);
        yield return request;
        var response = new GameStatusResponse { status = GetStatusResponse(request) };
        callback?.Invoke(response);
    }

    public static IEnumerator GetGameStatus(Callback callback)
    {
        var request = Send("game-status", HTTPMethod.GET, true, true, null);
        yield return request;
        callback(Choose(GetStatusResponse(request)));
    }

    /// <summary>The newer of the service's copy in the envelope and the mirror.</summary>
    internal static GameStatusResponse Choose(StatusResponse status)
    {
        bool mirror = VPlayerPrefs.GetInt(LocalSaveKey, 0) == 1;
        if (!status.isSuccess) return mirror ? LocalRead() : new GameStatusResponse { status = status };

        var copy = new GameStatusResponse.UserData();
        if (status.json?["data"] is JObject data)
        {
            copy = JsonHelper.Fill<GameStatusResponse.UserData>(data);
            // a profile sent as an object comes back as its compact text
            if (data["data"] is JObject saved) copy.data = saved.ToString(Formatting.None);
        }
        var response = new GameStatusResponse { status = status, userData = copy };
        if (copy.balance <= 0)
        {
            // no copy worth having: told as a failure, the mirror left alone
            response.status = new StatusResponse { isSuccess = false };
            return response;
        }
        if (mirror && LocalIsNewer(copy.updated_at, VPlayerPrefs.GetString(UpdatedAtKey, ""))) return LocalRead();
        LocalSave(response);
        return response;
    }

    /// <summary>
    /// Whether the mirror's stamp is strictly later than the service's time, compared as instants.
    /// A time that cannot be read counts for the service's copy.
    /// </summary>
    internal static bool LocalIsNewer(string serviceTime, string localStamp)
    {
        if (!TryReadTime(serviceTime, out var service) || !TryReadTime(localStamp, out var local)) return false;
        return local.UtcTicks > service.UtcTicks;
    }

    static readonly string[] timeFormats =
    {
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd HH:mm:ss.FFFFFFFK", "yyyy-MM-dd HH:mm:ssK",
    };

    /// <summary>
    /// Reads an ISO 8601 time, with a "T" or a space between date and time (a time without an
    /// offset is the device's local time). Regional forms such as "06.05.2026" are not read, since
    /// their day and month are ambiguous.
    /// </summary>
    internal static bool TryReadTime(string text, out DateTimeOffset time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return false;
        return DateTimeOffset.TryParseExact(text.Trim(), timeFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out time);
    }

    internal static string Stamp(DateTimeOffset time) => time.ToString(StampFormat, CultureInfo.InvariantCulture);

    public static GameStatusResponse LocalRead() => new()
    {
        status = new StatusResponse { isSuccess = true },
        userData = new GameStatusResponse.UserData
        {
            level = VPlayerPrefs.GetInt(LevelKey, 0),
            balance = VPlayerPrefs.GetInt(BalanceKey, 0),
            data = VPlayerPrefs.GetString(DataKey, ""),
        },
    };

    public static void LocalSave(GameStatusResponse response)
    {
        var u = response.userData ?? new GameStatusResponse.UserData();
        VPlayerPrefs.SetInt(LevelKey, u.level);
        VPlayerPrefs.SetInt(BalanceKey, u.balance);
        VPlayerPrefs.SetString(DataKey, u.data ?? "");
        VPlayerPrefs.SetString(UpdatedAtKey, u.updated_at ?? "");
        VPlayerPrefs.SetInt(LocalSaveKey, 1);
    }
}
