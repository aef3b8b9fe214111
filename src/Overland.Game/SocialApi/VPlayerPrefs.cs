using System.Globalization;

namespace Vorn.SocialApi;

/// <summary>
/// The social client's preferences: ints, floats and strings stored under "QX-" + the enciphered
/// key name with a type tag ("0" float, "1" int, "2" string) before the enciphered value; plus
/// plain (not enciphered) helpers for booleans, enumerations, date-times and time spans.
/// </summary>
public static class VPlayerPrefs
{
    const string Prefix = "QX-";
    const string NoMatch = "Could not decrypt item, no match found in known encrypted key prefixes";

    static string StoredKey(string key) => Prefix + SimpleEncryption.EncryptString(key);

    public static void SetInt(string key, int value) => Prefs.SetString(StoredKey(key), "1" + SimpleEncryption.EncryptInt(value));
    public static void SetFloat(string key, float value) => Prefs.SetString(StoredKey(key), "0" + SimpleEncryption.EncryptFloat(value));
    public static void SetString(string key, string value) => Prefs.SetString(StoredKey(key), "2" + SimpleEncryption.EncryptString(value ?? ""));

    // the tag is not compared with the type asked for
    public static int GetInt(string key, int defaultValue)
    {
        var s = Prefs.GetString(StoredKey(key), "");
        return s.Length == 0 ? defaultValue : SimpleEncryption.DecryptInt(s[1..]);
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var s = Prefs.GetString(StoredKey(key), "");
        return s.Length == 0 ? defaultValue : SimpleEncryption.DecryptFloat(s[1..]);
    }

    public static string GetString(string key, string defaultValue)
    {
        var s = Prefs.GetString(StoredKey(key), "");
        return s.Length == 0 ? defaultValue : SimpleEncryption.DecryptString(s[1..]);
    }

    public static void DeleteKey(string key) => Prefs.DeleteKey(StoredKey(key));

    public static bool IsEncryptedKey(string key) => key.StartsWith(Prefix, StringComparison.Ordinal);

    public static string DecryptKey(string encryptedKey)
    {
        if (!IsEncryptedKey(encryptedKey)) throw new InvalidOperationException(NoMatch);
        return SimpleEncryption.DecryptString(encryptedKey[Prefix.Length..]);
    }

    /// <summary>The value of a stored entry (its stored key and value), read by its type tag.</summary>
    public static object GetEncryptedValue(string encryptedKey, string encryptedValue)
    {
        char tag = encryptedValue.Length > 0 ? encryptedValue[0] : '\0';
        return tag switch
        {
            '0' => GetFloat(PlainKey(encryptedKey), 0f),
            '1' => GetInt(PlainKey(encryptedKey), 0),
            '2' => GetString(PlainKey(encryptedKey), ""),
            _ => throw new InvalidOperationException(NoMatch),
        };
    }

    static string PlainKey(string encryptedKey) => SimpleEncryption.DecryptString(encryptedKey[Prefix.Length..]);

    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
    public static bool GetBool(string key, bool defaultValue) => Prefs.HasKey(key) ? Prefs.GetInt(key, 0) != 0 : defaultValue;

    public static void SetEnum(string key, Enum value) => Prefs.SetString(key, value.ToString());

    public static object GetEnum(string key, Type enumType, object defaultValue)
    {
        var s = Prefs.GetString(key, "");
        return s.Length == 0 ? defaultValue : Enum.Parse(enumType, s);
    }

    public static void SetDateTime(string key, DateTime value) => Prefs.SetString(key, value.ToString("o", CultureInfo.InvariantCulture));

    public static DateTime GetDateTime(string key, DateTime defaultValue)
    {
        var s = Prefs.GetString(key, "");
        return s.Length == 0 ? defaultValue : DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
    }

    public static void SetTimeSpan(string key, TimeSpan value) => Prefs.SetString(key, value.ToString("c", CultureInfo.InvariantCulture));

    public static TimeSpan GetTimeSpan(string key, TimeSpan defaultValue)
    {
        var s = Prefs.GetString(key, "");
        return s.Length == 0 ? defaultValue : TimeSpan.Parse(s, CultureInfo.InvariantCulture);
    }
}
