using System.Text;
using Newtonsoft.Json.Linq;

namespace Vorn.SocialApi;

/// <summary>The result envelope of every request of the social client.</summary>
public sealed class StatusResponse
{
    /// <summary>True only when the reply arrived and its "status" is true.</summary>
    public bool isSuccess;
    /// <summary>For developers and logs: the network error, or the text of the reply's status code.</summary>
    public string messageDeveloper = "";
    /// <summary>For the player: the network error, or the service's message.</summary>
    public string messageUI = "";
    /// <summary>The whole reply; set only on success.</summary>
    public JObject? json;
}

/// <summary>The parameters of a request: text pairs kept in the order their keys were first added.</summary>
public sealed class RequestValues : IEnumerable<KeyValuePair<string, string>>
{
    readonly List<KeyValuePair<string, string>> pairs = new();

    public int Count => pairs.Count;

    /// <summary>Adds a pair; a key that is already there keeps its place and takes the new value.</summary>
    public void Add(string key, string value)
    {
        for (int i = 0; i < pairs.Count; i++)
            if (string.Equals(pairs[i].Key, key, StringComparison.Ordinal)) { pairs[i] = new(key, value ?? ""); return; }
        pairs.Add(new(key, value ?? ""));
    }

    public bool TryGetValue(string key, out string value)
    {
        foreach (var p in pairs)
            if (string.Equals(p.Key, key, StringComparison.Ordinal)) { value = p.Value; return true; }
        value = "";
        return false;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => pairs.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Builds the requests of the social client: the URL from its template, the common fields and
/// the SHA-1 signature over a five-line text ending in the client secret; sends them as a GET
/// with a query or a POST with a form; and turns the reply into a <see cref="StatusResponse"/>.
/// </summary>
public abstract class SocialBase
{
    /// <summary>Names the host of the social service (no scheme, no path).</summary>
    public const string HostVariable = "OVERLAND_SOCIAL_HOST";
    /// <summary>Overrides the client secret of the settings record, so a build need not carry the real one.</summary>
    public const string SecretVariable = "OVERLAND_SOCIAL_SECRET";
    /// <summary>The host when none is configured: a reserved name that never resolves.</summary>
    public const string DefaultHost = "social.overland.invalid";

    public static readonly string schema = "{api_url}/{api_version}/{format}/{language}/{api_request}?client_id={client_id}&device_id={device_id}&ui_lang={ui_lang}";
    public static readonly string vornUrl = ReadHost();
    public static readonly string apiUrl = "https://" + vornUrl + "/api/social-api";
    public static readonly string apiVersion = "v1";
    public static readonly string format = "json";
    public static readonly string language = "tur";
    public static readonly string uiLanguage = "tur";

    public enum HTTPMethod { GET = 0, POST = 1 }

    /// <summary>Where the settings record comes from (tests put their own here).</summary>
    internal static Func<Settings?> LoadSettings = LoadFromResources;

    static SocialBase() => EngineCore.Started += _ => LoadSettings = LoadFromResources;

    static Settings? LoadFromResources()
    {
        Overland.DataAssets.Register();
        return Resources.Load<Settings>(Settings.SettingsPath);
    }

    static string ReadHost()
    {
        var host = Environment.GetEnvironmentVariable(HostVariable)?.Trim();
        // a bare host name or host:port; anything else falls back to the default
        if (string.IsNullOrEmpty(host) || Uri.CheckHostName(host.Split(':')[0]) == UriHostNameType.Unknown
            || !Uri.TryCreate("https://" + host + "/", UriKind.Absolute, out var u) || u.PathAndQuery != "/")
            return DefaultHost;
        return host;
    }

    /// <summary>The complete URL of a request; when signed, the common fields are added to <paramref name="values"/>.</summary>
    public static string CreateUrl(string apiRequest, HTTPMethod method, bool addAccessToken, bool addGameCode, RequestValues? values)
    {
        string clientId = "", secret = "", gameCode = "";
        var settings = LoadSettings();
        if (settings == null) Log.Error("Create Settings File!! --> SocialApi/Resources/Settings");
        else
        {
            clientId = settings.clientAndroidID ?? "";
            secret = settings.clientSecretAndroid ?? "";
            gameCode = settings.gameCode ?? "";
            if (LoadSettings == (Func<Settings?>)LoadFromResources && Environment.GetEnvironmentVariable(SecretVariable) is { Length: > 0 } configured)
                secret = configured;
        }
        if (clientId.Length == 0 || gameCode.Length == 0) Log.Error("Please set Client IDs and GameCode!! --> SocialApi/Resources/Settings");
        string deviceId = SystemInfo.DeviceUniqueIdentifier;
        string token = addAccessToken ? VPlayerPrefs.GetString("access_token", "") : "";

        var url = new StringBuilder(schema)
            .Replace("{api_url}", apiUrl)
            .Replace("{api_version}", apiVersion)
            .Replace("{format}", format)
            .Replace("{language}", language)
            .Replace("{api_request}", Escape(apiRequest))
            .Replace("{client_id}", Escape(clientId))
            .Replace("{device_id}", Escape(deviceId))
            .Replace("{ui_lang}", Escape(uiLanguage));
        if (addAccessToken) url.Append("&access_token=").Append(Escape(token));
        if (addGameCode) url.Append("&game_code=").Append(Escape(gameCode));
        if (secret.Length == 0) return url.ToString();

        values ??= new RequestValues();
        if (addAccessToken) values.Add("access_token", token);
        if (addGameCode) values.Add("game_code", gameCode);
        values.Add("client_id", clientId);
        values.Add("device_id", deviceId);
        values.Add("ui_lang", uiLanguage);
        var signature = SHA1Util.SHA1HashStringForUTF8String(SignedText(method, apiRequest, values, secret));
        return url.Append("&client_signature=").Append(signature).ToString();
    }

    /// <summary>The five lines that are signed, each ended by a line feed.</summary>
    public static string SignedText(HTTPMethod method, string apiRequest, RequestValues values, string secret)
    {
        var sorted = new List<KeyValuePair<string, string>>(values);
        // character codes, whatever the culture in force
        sorted.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var text = new StringBuilder();
        text.Append(method.ToString()).Append('\n');
        text.Append("/api/social-api/").Append(apiVersion).Append('/').Append(format).Append('/').Append(language).Append('/').Append(apiRequest).Append('\n');
        text.Append(vornUrl).Append('\n');
        for (int i = 0; i < sorted.Count; i++)
        {
            if (i > 0) text.Append('&');
            text.Append(sorted[i].Key).Append('=').Append(sorted[i].Value);
        }
        text.Append('\n');
        text.Append(secret).Append('\n');
        return text.ToString();
    }

    /// <summary>A value as a URL query component.</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value ?? "");

    /// <summary>Builds and sends a request: a GET with the pairs appended to the query, a POST with them as a form.</summary>
    protected static WebRequest Send(string apiRequest, HTTPMethod method, bool addAccessToken, bool addGameCode, RequestValues? values)
    {
        var url = CreateUrl(apiRequest, method, addAccessToken, addGameCode, values);
        if (method == HTTPMethod.POST) return Web.PostForm(url, values ?? new RequestValues());
        if (values == null || values.Count == 0) return Web.Get(url);
        var query = new StringBuilder(url);
        foreach (var pair in values) query.Append('&').Append(Escape(pair.Key)).Append('=').Append(Escape(pair.Value));
        return Web.Get(query.ToString());
    }

    /// <summary>The envelope of a finished request.</summary>
    public static StatusResponse GetStatusResponse(WebRequest request)
    {
        if (request.IsNetworkError || !request.IsDone)
        {
            var error = request.Error ?? WebErrors.Failed;
            return new StatusResponse { isSuccess = false, messageDeveloper = error, messageUI = error };
        }
        // the body counts whatever the HTTP status; anything but a JSON object is an empty one
        var reply = JsonHelper.ParseObject(request.Text) ?? new JObject();
        if (JsonHelper.IsTrue(reply["status"])) return new StatusResponse { isSuccess = true, json = reply };
        return new StatusResponse
        {
            isSuccess = false,
            messageDeveloper = StatusMessage(JsonHelper.Text(reply["status_code"])),
            messageUI = JsonHelper.Text(reply["message"]),
        };
    }

    public static string StatusMessage(string statusCode) => statusCode switch
    {
        "invalid_value" => "Some of request parameters contains wrong data or it couldn’t be accepted.",
        "unknown_parameter" => "Unknown parameter received. This reaction could happen not always with unknown parameters.",
        "missing_parameter" => "A required parameter is missing.",
        "auth_required" => "Access token is required.",
        "token_expired" => "Received access token is not valid any more. It’s required to get a new access token by new authentication request, and then to repeat current request with a new token.",
        "access_denied" => "This user is not allowed for requested data or requested action.",
        "not_enough_money" => "Not enough money for the purchase or another action.",
        "not_found" => "Requested object not found (eg the category or the product).",
        "invalid_method" => "The method of the HTTP-request doesn’t fit specified request (eg GET requested instead of necessary POST).",
        "unknown_error" => "A generic error that doesn't fit in other types.",
        "system_error" => "There is a problem on the server side.",
        _ => "UNKOWN ERROR",
    };

    /// <summary>The member at data → name of a successful reply; null when absent.</summary>
    protected static JToken? Data(StatusResponse status, string name) => (status.json?["data"] as JObject)?[name];

    /// <summary>The records of the array at data → items, filled by member name; empty when there is none.</summary>
    protected static T[] Items<T>(StatusResponse status)
    {
        if (Data(status, "items") is not JArray items) return Array.Empty<T>();
        return JsonHelper.FromJson<T>(JsonHelper.FixJson(items.ToString(Newtonsoft.Json.Formatting.None)));
    }
}
