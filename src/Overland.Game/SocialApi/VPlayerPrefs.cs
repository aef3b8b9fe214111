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
    const char FloatTag = '0', IntTag = '1', StringTag = '2';

    static string StoredKey(string key) => Prefix + SimpleEncryption.EncryptString(key);

    public static void SetInt(string key, int value) => Prefs.SetString(StoredKey(key), IntTag + SimpleEncryption.EncryptInt(value));
    public static void SetFloat(string key, float value) => Prefs.SetString(StoredKey(key), FloatTag + SimpleEncryption.EncryptFloat(value));
    public static void SetString(string key, string value) => Prefs.SetString(StoredKey(key), StringTag + SimpleEncryption.EncryptString(value ?? ""));

    // A stored value changed outside the game (not Base64, cut short, badly padded once deciphered,
    // another type's tag) reads as absent: the default, with a warning that names neither the key
    // nor the value.
    public static int GetInt(string key, int defaultValue)
    {
        var s = Prefs.GetString(StoredKey(key), "");
        if (s.Length == 0) return defaultValue;
        if (s[0] == IntTag && SimpleEncryption.TryDecryptInt(s[1..], out int value)) return value;
        return Unreadable("an int", defaultValue);
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var s = Prefs.GetString(StoredKey(key), "");
        if (s.Length == 0) return defaultValue;
        if (s[0] == FloatTag && SimpleEncryption.TryDecryptFloat(s[1..], out float value)) return value;
        return Unreadable("a float", defaultValue);
    }

    public static string GetString(string key, string defaultValue)
    {
        var s = Prefs.GetString(StoredKey(key), "");
        if (s.Length == 0) return defaultValue;
        if (s[0] == StringTag && SimpleEncryption.TryDecryptString(s[1..], out var value)) return value;
        return Unreadable("a text", defaultValue);
    }

    static T Unreadable<T>(string kind, T defaultValue)
    {
        Log.Warning("VPlayerPrefs: a stored value read as " + kind + " is not one this game wrote (changed outside it, or enciphered with another key); the default is used");
        return defaultValue;
    }

    public static void DeleteKey(string key) => Prefs.DeleteKey(StoredKey(key));

    public static bool IsEncryptedKey(string key) => key.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The key name of a stored key; a key that does not decipher raises the same error as an unknown prefix.</summary>
    public static string DecryptKey(string encryptedKey)
    {
        if (!IsEncryptedKey(encryptedKey) || !SimpleEncryption.TryDecryptString(encryptedKey[Prefix.Length..], out var key)) throw new InvalidOperationException(NoMatch);
        return key;
    }

    /// <summary>
    /// The value of a stored entry (its stored key and value), read by its type tag; an unknown tag
    /// raises the same error as an unknown prefix, a stored key that does not decipher reads as the
    /// tag's default.
    /// </summary>
    public static object GetEncryptedValue(string encryptedKey, string encryptedValue)
    {
        char tag = encryptedValue.Length > 0 ? encryptedValue[0] : '\0';
        if (tag is not (FloatTag or IntTag or StringTag)) throw new InvalidOperationException(NoMatch);
        object none = tag == FloatTag ? 0f : tag == IntTag ? 0 : "";
        if (encryptedKey.Length < Prefix.Length || !SimpleEncryption.TryDecryptString(encryptedKey[Prefix.Length..], out var key)) return Unreadable("a key", none);
        return tag switch
        {
            FloatTag => GetFloat(key, 0f),
            IntTag => GetInt(key, 0),
            _ => GetString(key, ""),
        };
    }

    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
    public static bool GetBool(string key, bool defaultValue) => Prefs.HasKey(key) ? Prefs.GetInt(key, 0) != 0 : defaultValue;

    public static void SetEnum(string key, Enum value) => Prefs.SetString(key, value.ToString());

    public static object GetEnum(string key, Type enumType, object defaultValue)
    {
        var s = Prefs.GetString(key, "");
        if (s.Length == 0) return defaultValue;
        return Enum.TryParse(enumType, s, false, out var value) && value != null ? value : Unreadable("a " + enumType.Name, defaultValue);
    }

    public static void SetDateTime(string key, DateTime value) => Prefs.SetString(key, value.ToString("o", CultureInfo.InvariantCulture));

    public static DateTime GetDateTime(string key, DateTime defaultValue)
    {
        var s = Prefs.GetString(key, "");
        if (s.Length == 0) return defaultValue;
        return DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value) ? value : Unreadable("a date", defaultValue);
    }

    public static void SetTimeSpan(string key, TimeSpan value) => Prefs.SetString(key, value.ToString("c", CultureInfo.InvariantCulture));

    public static TimeSpan GetTimeSpan(string key, TimeSpan defaultValue)
    {
        var s = Prefs.GetString(key, "");
        if (s.Length == 0) return defaultValue;
        return TimeSpan.TryParse(s, CultureInfo.InvariantCulture, out var value) ? value : Unreadable("a time span", defaultValue);
    }
}
