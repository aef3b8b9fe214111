using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Overland.Engine.UI;

namespace Vorn.SocialApi;

/// <summary>SHA-1 digests as lower-case hexadecimal text.</summary>
public static class SHA1Util
{
    public static string SHA1HashStringForUTF8String(string s) => HexStringFromBytes(SHA1.HashData(Encoding.UTF8.GetBytes(s)));

    public static string HexStringFromBytes(byte[] bytes) => Convert.ToHexStringLower(bytes);
}

/// <summary>Reads JSON arrays through a wrapping object, and the service's replies into records.</summary>
public static class JsonHelper
{
    [Serializable]
    public class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }

    /// <summary>
    /// Reads replies without turning texts into dates (times come back as sent), keeps a field's
    /// default when its member is null or of another type, and ignores members without a field.
    /// </summary>
    internal static readonly JsonSerializerSettings ReadSettings = new()
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Decimal,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        MaxDepth = 64,
        Error = (_, e) => e.ErrorContext.Handled = true,
    };

    static readonly JsonSerializer reader = JsonSerializer.Create(ReadSettings);

    public static string FixJson(string value) => "{\"Items\":" + value + "}";

    public static T[] FromJson<T>(string json)
    {
        var items = Read<Wrapper<T>>(json)?.Items;
        if (items == null) return Array.Empty<T>();
        // an element of the wrong kind is left out
        return Array.FindAll(items, x => x != null);
    }

    public static string ToJson<T>(T[] array) => JsonConvert.SerializeObject(new Wrapper<T> { Items = array });

    /// <summary>A record from JSON text; null when the text is no JSON object.</summary>
    internal static T? Read<T>(string json) where T : class
        => ParseObject(json) is { } o ? Fill<T>(o) : null;

    /// <summary>A record filled by member name from a JSON object.</summary>
    internal static T Fill<T>(JToken token) where T : class
    {
        T? made = null;
        if (token.Type == JTokenType.Object)
        {
            try { made = token.ToObject<T>(reader); }
            catch (JsonException) { made = null; }
        }
        return made ?? (T)Activator.CreateInstance(typeof(T))!;
    }

    /// <summary>The JSON object of a text; null when the text is empty, no JSON, or not an object.</summary>
    internal static JObject? ParseObject(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var r = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
                MaxDepth = 64,
            };
            var token = JToken.ReadFrom(r);
            // nothing but white space may follow the value
            while (r.Read()) if (r.TokenType != JsonToken.Comment) return null;
            return token as JObject;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The member's text: a string as it stands, a number or truth as JSON writes it, else empty.</summary>
    internal static string Text(JToken? token) => token switch
    {
        JValue { Type: JTokenType.String } v => (string)v.Value!,
        JValue { Type: JTokenType.Integer or JTokenType.Float or JTokenType.Boolean } v => v.ToString(Formatting.None).Trim('"'),
        _ => "",
    };

    /// <summary>True only for the JSON value true.</summary>
    internal static bool IsTrue(JToken? token) => token is JValue { Type: JTokenType.Boolean, Value: true };
}

public static class Extensions
{
    /// <summary>The first object named so among the parent and all its descendants (inactive ones too), depth first.</summary>
    public static GameObject? FindObject(GameObject parent, string name)
    {
        if (parent.Name == name) return parent;
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindObject(children[i].GameObject, name) is { } found) return found;
        return null;
    }

    /// <summary>Destroys every direct child of the object (at the end of the frame).</summary>
    public static void DeleteAllChildren(GameObject parent)
    {
        var children = parent.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) EngineObject.Destroy(children[i].GameObject);
    }

    /// <summary>Appends one option per whole number from <paramref name="from"/> to <paramref name="to"/>, two digits at least, rising or falling.</summary>
    public static void SetDropDownValues(Dropdown drop, int from, int to, bool reverseItems)
    {
        var items = new List<string>();
        for (int i = from; i <= to; i++) items.Add(i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        if (reverseItems) items.Reverse();
        drop.AddOptions(items);
    }

    /// <summary>The index of the first option with that text; -1 for no drop-down, an empty name or no such option.</summary>
    public static int GetIndexByName(Dropdown? dropDown, string? name)
    {
        if (dropDown == null || string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < dropDown.Options.Count; i++)
            if (dropDown.Options[i].Text == name) return i;
        return -1;
    }

    /// <summary>An element drawn uniformly with the game's generator.</summary>
    public static T RandomItem<T>(IList<T> list)
    {
        if (list.Count == 0) throw new IndexOutOfRangeException("Cannot select a random item from an empty list");
        return list[Rng.Range(0, list.Count)];
    }

    public static int ToInt(this string value) => int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static bool ToBool(this string value) => bool.TryParse(value, out var b) && b;

    /// <summary>Longest address looked at; longer texts are no address.</summary>
    public const int EmailMaxLength = 254;

    // a word character is a letter, a digit or an underscore (not every Unicode letter);
    // the engine matches in linear time, so no text can hold up the main thread
    const string Word = "[a-zA-Z0-9_-]";
    const string Octet = "([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])";
    static readonly Regex email = new(
        "^((" + Word + "+\\.)+" + Word + "+|([a-zA-Z]{1}|" + Word + "{2,}))@"
        + "(((" + Octet + "\\." + Octet + "\\." + Octet + "\\." + Octet + "){1}|([a-zA-Z]+" + Word + "+\\.)+[a-zA-Z]{2,4}))\\z",
        RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    /// <summary>Whether the whole text is an e-mail address of dotted words at a dotted host or IPv4 address.</summary>
    public static bool ValidateEmail(this string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > EmailMaxLength) return false;
        return Extensions.email.IsMatch(email);
    }
}
