/*
 * Checks the enciphered preferences from the text cipher in SimpleEncryption up to the entries
 * VPlayerPrefs stores, along with the plain helpers that keep readable texts. An entry is a
 * prefixed, enciphered key name with a value made of a one-digit type tag and cipher text. The
 * tests write through VPlayerPrefs and inspect the raw store, or plant raw entries and read them
 * back through VPlayerPrefs. SimpleEncryption holds on to its key until ReloadKey is called, so a
 * test that changes the key's source must restore it and reload before it ends.
 */
using System.Globalization;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>
/// Expected texts were computed outside the game with OpenSSL, key = the authored key text:
///   KH=$(printf '%s' "$KEY" | xxd -p -c 64)
///   printf '%s' "$TEXT" | openssl enc -aes-256-ecb -K $KH -nosalt -base64 -A
/// and for numbers TEXT = the Base64 of the four little-endian bytes (printf '\x2a\x00\x00\x00' | base64).
/// </summary>
public class EncryptedPrefsTests
{
    /// <summary>
    /// Fixed vectors are possible because ECB without a salt gives the same cipher text for the
    /// same input, which is also what lets a stored key be found by enciphering its name again.
    /// Padding fills whole 16-byte blocks: the 5 bytes of "hello" become 16, or 24 Base64
    /// characters, and the 49 bytes of the longest text become 64, or 88 characters. The Turkish
    /// row covers letters that take more than one byte in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("accessToken", "9lA5L1qrVWpi3rqLqffEiG==")]
    [InlineData("hello", "BeLtCRvsOhWZDcDCGD0f3Q==")]
    [InlineData("", "CtFfIt92C/xMa/tNTSWQpQ==")]
    [InlineData("Türkçe ğüş", "HGcFxLPlQIpFfiPv48s2jg==")]
    [InlineData("a somewhat longer value that spans several blocks", "Gayjnbt7NVApwZPgi4RQOIadlCH6Z5a7cgwEUXKXexfwTb9Afh5FIvpq0QR48+Ct16T23THEWYIWyqI03WSUpg==")]
    public void Texts_encipher_to_the_fixed_vectors_and_back(string plain, string cipher)
    {
        Assert.Equal(cipher, SimpleEncryption.EncryptString(plain));
        Assert.Equal(plain, SimpleEncryption.DecryptString(cipher));
    }

    [Fact]
    public void Stored_entries_have_the_enciphered_key_and_the_tagged_value()
    {
        using var g = new GameHost();
        var store = g.Engine.Prefs;
        VPlayerPrefs.SetString("accessToken", "hello");
        VPlayerPrefs.SetInt("gameVersion", 42);
        VPlayerPrefs.SetFloat("volume", 1.5f);
        // The leading digit is the type tag: 2 for a text, 1 for an int, 0 for a float. Numbers
        // are enciphered as the Base64 of their bytes, low byte first, so 42 is 2A 00 00 00 and
        // 1.5f (0x3FC00000) is 00 00 C0 3F.
        Assert.Equal("2BeLtCRvsOhWZDcDCGD0f3Q==", store.GetString("QX-9qL0O2abEFcj6alGjliFyC=="));
        Assert.Equal("1NkywJePl9h4clzKRkao4Lg==", store.GetString("QX-WZYp9Zy/OejNMcjA0MtksQ=="));   // E("KgAAAA==")
        Assert.Equal("0brY8nMW98/xuweGhTqRn3w==", store.GetString("QX-s6Z1/rqiAmV8+alfF7C9QA=="));   // E("AADAPw==")
        // Also shows that nothing besides the three entries was written.
        Assert.Equal(new[] { "QX-9qL0O2abEFcj6alGjliFyC==", "QX-WZYp9Zy/OejNMcjA0MtksQ==", "QX-s6Z1/rqiAmV8+alfF7C9QA==" }, store.Keys);

        Assert.Equal("hello", VPlayerPrefs.GetString("accessToken", "none"));
        Assert.Equal(42, VPlayerPrefs.GetInt("gameVersion", 0));
        Assert.Equal(1.5f, VPlayerPrefs.GetFloat("volume", 0f));

        // a value written by an earlier version reads back
        store.SetString("QX-9qL0O2abEFcj6alGjliFyC==", "1" + "9iTxk1jDLtCFO6oysBVImQ==");      // E("/////w==")
        // The key says nothing about the type: the entry that held a text is now read as an int
        // because its tag is 1. Four FF bytes make -1.
        Assert.Equal(-1, VPlayerPrefs.GetInt("accessToken", 0));
    }

    [Fact]
    public void Missing_keys_give_the_default_and_deleting_them_changes_nothing()
    {
        using var g = new GameHost();
        Assert.Equal(7, VPlayerPrefs.GetInt("never", 7));
        Assert.Equal(0.25f, VPlayerPrefs.GetFloat("never", 0.25f));
        Assert.Equal("dflt", VPlayerPrefs.GetString("never", "dflt"));
        VPlayerPrefs.SetInt("kept", 1);
        VPlayerPrefs.DeleteKey("never");
        // One entry means that the reads above returned their defaults without storing them, and
        // that deleting the absent key left "kept" alone.
        Assert.Single(g.Engine.Prefs.Keys);
        VPlayerPrefs.DeleteKey("kept");
        Assert.Empty(g.Engine.Prefs.Keys);
    }

    [Fact]
    public void Stored_entries_are_read_by_their_tag_and_unknown_prefixes_or_tags_are_refused()
    {
        using var g = new GameHost();
        VPlayerPrefs.SetInt("gameVersion", 42);
        VPlayerPrefs.SetString("accessToken", "hello");
        Assert.True(VPlayerPrefs.IsEncryptedKey("QX-9qL0O2abEFcj6alGjliFyC=="));
        // The prefix is compared with case, so a lower-case one does not count as an enciphered
        // key.
        Assert.False(VPlayerPrefs.IsEncryptedKey("qx-9lA5L1qrVWpi3rqLqffEiG=="));
        Assert.Equal("accessToken", VPlayerPrefs.DecryptKey("QX-9qL0O2abEFcj6alGjliFyC=="));
        foreach (var k in g.Engine.Prefs.Keys.ToArray())
        {
            var v = g.Engine.Prefs.GetString(k);
            object expected = VPlayerPrefs.DecryptKey(k) == "gameVersion" ? 42 : "hello";
            // No type is passed in: the tag alone decides whether an int or a string comes back,
            // boxed as object.
            Assert.Equal(expected, VPlayerPrefs.GetEncryptedValue(k, v));
        }

        // Here the caller gets an exception instead of a default. An unknown prefix and an unknown
        // tag, 3 in the second call, share one message.
        var e = Assert.Throws<InvalidOperationException>(() => VPlayerPrefs.DecryptKey("qx-9lA5L1qrVWpi3rqLqffEiG=="));
        Assert.Equal("Could not decrypt item, no match found in known encrypted key prefixes", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => VPlayerPrefs.GetEncryptedValue("QX-9qL0O2abEFcj6alGjliFyC==", "3abc"));
        Assert.Equal("Could not decrypt item, no match found in known encrypted key prefixes", e.Message);
    }

    const string TokenKey = "QX-9qL0O2abEFcj6alGjliFyC==";   // the stored key of "accessToken"
    const string Hello = "BeLtCRvsOhWZDcDCGD0f3Q==";          // E("hello")

    /// <summary>Enciphers raw bytes with the authored key, as the game would if it wrote them.</summary>
    static string EncipherBytes(byte[] plain)
    {
        // Needed for bytes that are not valid UTF-8, which EncryptString cannot produce from a
        // string. The key is read from the settings file only, so the result matches the game's
        // cipher as long as the environment variable is unset. Mode and padding must stay the same
        // as in SimpleEncryption, or the cases would fail for the wrong reason.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, "Settings", "Encryption.json")));
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.ASCII.GetBytes(doc.RootElement.GetProperty("key").GetString()!);
        return Convert.ToBase64String(aes.EncryptEcb(plain, System.Security.Cryptography.PaddingMode.PKCS7));
    }

    /// <summary>
    /// Each case breaks one stage of reading. First come the Base64 and the block length: 21
    /// characters, or 15 and 17 bytes, do not fit. Then the padding: the first block of "a somewhat
    /// longer value" ends in the letter e (0x65), which is no valid padding byte. Then the UTF-8:
    /// ED A0 80 would be the surrogate U+D800. Then the tag, with a payload that is sound in
    /// itself. Last comes the number's size: "hello" is not Base64, and the others hold six or two
    /// bytes where four are needed.
    /// </summary>
    static string Tampered(string name) => name switch
    {
        "not Base64" => "2not base64!",
        "Base64 cut short" => "2" + Hello[..^3],
        "no cipher text" => "2",
        "15 bytes" => "2" + Convert.ToBase64String(new byte[15]),
        "17 bytes" => "2" + Convert.ToBase64String(new byte[17]),
        "bad padding" => "2C" + Hello[1..],
        "one block of two" => "2" + Convert.ToBase64String(Convert.FromBase64String(SimpleEncryption.EncryptString("a somewhat longer value"))[..16]),
        "not UTF-8" => "2" + EncipherBytes(new byte[] { 0x68, 0xFF, 0xFE }),
        "lone surrogate as UTF-8" => "2" + EncipherBytes(new byte[] { 0xED, 0xA0, 0x80 }),
        "int read as text" => "1" + SimpleEncryption.EncryptInt(42),
        "text read as int" => "2" + SimpleEncryption.EncryptInt(42),
        "float read as int" => "0" + SimpleEncryption.EncryptFloat(1.5f),
        "unknown tag" => "9" + Hello,
        "int of a word" => "1" + Hello,
        "int of six bytes" => "1" + SimpleEncryption.EncryptString("KgAAAAAA"),
        "float of two bytes" => "0" + SimpleEncryption.EncryptString("KgA="),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The second value picks the getter, so the same damage can be read as different types; an
    /// unknown tag must fail for a text and an int alike.
    /// </summary>
    [Theory]
    [InlineData("not Base64", "text")]
    [InlineData("Base64 cut short", "text")]
    [InlineData("no cipher text", "text")]
    [InlineData("15 bytes", "text")]
    [InlineData("17 bytes", "text")]
    [InlineData("bad padding", "text")]
    [InlineData("one block of two", "text")]
    [InlineData("not UTF-8", "text")]
    [InlineData("lone surrogate as UTF-8", "text")]
    [InlineData("int read as text", "text")]
    [InlineData("text read as int", "int")]
    [InlineData("float read as int", "int")]
    [InlineData("unknown tag", "text")]
    [InlineData("unknown tag", "int")]
    [InlineData("int of a word", "int")]
    [InlineData("int of six bytes", "int")]
    [InlineData("float of two bytes", "float")]
    [InlineData("bad padding", "float")]
    public void A_tampered_value_reads_as_the_default_with_a_warning(string tampering, string read)
    {
        using var g = new GameHost();
        var stored = Tampered(tampering);
        g.Engine.Prefs.SetString(TokenKey, stored);
        using var log = new LogRecorder();
        object got = read switch
        {
            "text" => VPlayerPrefs.GetString("accessToken", "dflt"),
            "int" => VPlayerPrefs.GetInt("accessToken", 7),
            _ => VPlayerPrefs.GetFloat("accessToken", 0.25f),
        };
        // The cast gives the arms the common type object, so the 7 stays an int and is compared
        // with the boxed result as one.
        Assert.Equal(read switch { "text" => "dflt", "int" => (object)7, _ => 0.25f }, got);
        var warning = Assert.Single(log.Lines, l => l.level == LogLevel.Warning).text;
        Assert.StartsWith("VPlayerPrefs: ", warning);
        // The warning must reveal neither the key name nor the stored value. The length check
        // skips the "no cipher text" case, where stored[1..] is empty: every string contains the
        // empty string, so the assertion would fail there.
        foreach (var secret in new[] { "accessToken", TokenKey[3..], stored, stored[1..], "Wq4&" })
            if (secret.Length > 0) Assert.DoesNotContain(secret, warning);
        Assert.Equal(stored, g.Engine.Prefs.GetString(TokenKey)); // left as it is
    }

    [Fact]
    public void A_stored_key_that_does_not_decipher_reads_as_absent()
    {
        using var g = new GameHost();
        using var log = new LogRecorder();
        // The value is a sound int of 42, yet the result is 0: when the key cannot be deciphered
        // the entry counts as absent, and the tag only chooses which type's default is returned.
        // "QX" covers a key shorter than the prefix. Each call logs one warning, while DecryptKey
        // throws for such a key.
        Assert.Equal(0, VPlayerPrefs.GetEncryptedValue("QX-" + Convert.ToBase64String(new byte[16]), "1" + SimpleEncryption.EncryptInt(42)));
        Assert.Equal("", VPlayerPrefs.GetEncryptedValue("QX-not base64", "2" + Hello));
        Assert.Equal(0f, VPlayerPrefs.GetEncryptedValue("QX", "0" + Hello));
        Assert.Equal(3, log.Lines.Count(l => l.level == LogLevel.Warning));
        var e = Assert.Throws<InvalidOperationException>(() => VPlayerPrefs.DecryptKey("QX-" + Convert.ToBase64String(new byte[16])));
        Assert.Equal("Could not decrypt item, no match found in known encrypted key prefixes", e.Message);
    }

    [Fact]
    public void Plain_helpers_read_an_unparsable_text_as_the_default()
    {
        using var g = new GameHost();
        using var log = new LogRecorder();
        // These helpers use the key name as it is, without prefix or cipher, so the text can be
        // planted directly.
        foreach (var k in new[] { "e", "d", "t" }) g.Engine.Prefs.SetString(k, "garbage");
        Assert.Equal(DayOfWeek.Friday, VPlayerPrefs.GetEnum("e", typeof(DayOfWeek), DayOfWeek.Friday));
        Assert.Equal(DateTime.UnixEpoch, VPlayerPrefs.GetDateTime("d", DateTime.UnixEpoch));
        Assert.Equal(TimeSpan.FromMinutes(3), VPlayerPrefs.GetTimeSpan("t", TimeSpan.FromMinutes(3)));
        Assert.Equal(3, log.Lines.Count(l => l.level == LogLevel.Warning));
        // An unreadable entry does not block its key: the next write replaces it.
        VPlayerPrefs.SetEnum("e", DayOfWeek.Monday);
        Assert.Equal(DayOfWeek.Monday, VPlayerPrefs.GetEnum("e", typeof(DayOfWeek), DayOfWeek.Friday));
    }

    /// <summary>
    /// In order: a 32-character text that is not inside an object, a key that is a number, a key of
    /// 32 UTF-16 units whose last is a lone surrogate and so not ASCII, a key of 5 characters, and
    /// JSON that breaks off. They all have to end in the same message rather than in a parser's own
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("[\"Wq4&Lm8!Rz2#Tx6@Hp9$Kc3%Nv7^Bd5*\"]")]
    [InlineData("{\"key\":32}")]
    [InlineData("{\"key\":\"Wq4&Lm8!Rz2#Tx6@Hp9$Kc3%Nv7^Bd5\\ud800\"}")]
    [InlineData("{\"key\":\"short\"}")]
    [InlineData("{\"key\":")]
    public void A_bad_key_setting_is_refused_with_its_own_message(string json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "overland-key-" + Guid.NewGuid().ToString("N"));
        var old = Resources.ContentRoot;
        Directory.CreateDirectory(Path.Combine(dir, "Settings"));
        File.WriteAllText(Path.Combine(dir, "Settings", "Encryption.json"), json);
        try
        {
            Resources.ContentRoot = dir;
            // ReloadKey stands outside the Throws because it must not fail itself; the bad setting
            // shows only when the key is first used.
            SimpleEncryption.ReloadKey();
            var e = Assert.Throws<InvalidOperationException>(() => SimpleEncryption.EncryptString("hello"));
            Assert.Equal("SimpleEncryption: Settings/Encryption holds no key of 32 printable ASCII characters", e.Message);
        }
        finally
        {
            // The root goes back before the reload, otherwise the bad key would be read again and
            // later tests would fail. The folder is deleted last, when nothing points to it any
            // more.
            Resources.ContentRoot = old;
            SimpleEncryption.ReloadKey();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_key_comes_from_the_environment_before_the_settings_file()
    {
        // Exactly 32 ASCII characters, the length a key must have.
        const string other = "0123456789abcdef0123456789ABCDEF";
        try
        {
            Environment.SetEnvironmentVariable(SimpleEncryption.KeyVariable, other);
            SimpleEncryption.ReloadKey();
            // printf 'hello' | openssl enc -aes-256-ecb -K $(printf '%s' 0123456789abcdef0123456789ABCDEF | xxd -p -c 64) -nosalt -base64 -A
            Assert.Equal("x6EXMUx6aEErPbmxL6WQLQ==", SimpleEncryption.EncryptString("hello"));

            var logged = new List<string>();
            void Listen(string text, string stack, LogLevel level) => logged.Add(text);
            Log.MessageReceived += Listen;
            try
            {
                Environment.SetEnvironmentVariable(SimpleEncryption.KeyVariable, "too short");
                SimpleEncryption.ReloadKey();
                // The same cipher text as in the fixed vectors, so an unusable variable falls back
                // to the key in the settings file.
                Assert.Equal("BeLtCRvsOhWZDcDCGD0f3Q==", SimpleEncryption.EncryptString("hello"));
            }
            finally { Log.MessageReceived -= Listen; }
            // The fallback is reported once, and the message must not repeat what the variable
            // held.
            Assert.Single(logged);
            Assert.DoesNotContain("too short", logged[0]);
        }
        finally
        {
            // Null removes the variable, which belongs to the whole process; the reload then drops
            // the key taken from it.
            Environment.SetEnvironmentVariable(SimpleEncryption.KeyVariable, null);
            SimpleEncryption.ReloadKey();
        }
    }

    [Fact]
    public void Plain_helpers_store_readable_invariant_texts()
    {
        using var g = new GameHost();
        var store = g.Engine.Prefs;
        var old = CultureInfo.CurrentCulture;
        // Turkish formatting differs from the invariant one in its dates and decimal comma, so a
        // helper that used the current culture would store other texts than those expected below.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            Assert.True(VPlayerPrefs.GetBool("b", true));
            VPlayerPrefs.SetBool("b", false);
            // A bool is stored as an int; the default of 9 would show up if the entry were missing
            // or of another type.
            Assert.Equal(0, store.GetInt("b", 9));
            Assert.False(VPlayerPrefs.GetBool("b", true));

            Assert.Equal(DayOfWeek.Friday, VPlayerPrefs.GetEnum("e", typeof(DayOfWeek), DayOfWeek.Friday));
            VPlayerPrefs.SetEnum("e", DayOfWeek.Tuesday);
            Assert.Equal("Tuesday", store.GetString("e"));
            Assert.Equal(DayOfWeek.Tuesday, VPlayerPrefs.GetEnum("e", typeof(DayOfWeek), DayOfWeek.Friday));

            // A tick is 100 ns, so 1234567 ticks are the .1234567 s in the stored text, which
            // keeps all seven digits.
            var utc = new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc).AddTicks(1234567);
            VPlayerPrefs.SetDateTime("d", utc);
            Assert.Equal("2024-03-05T14:07:09.1234567Z", store.GetString("d"));
            var back = VPlayerPrefs.GetDateTime("d", default);
            Assert.Equal(utc, back);
            Assert.Equal(DateTimeKind.Utc, back.Kind);
            // Without a kind the text has no Z at its end, and reading must not turn it into UTC
            // or local time.
            var unspecified = new DateTime(2024, 3, 5, 14, 7, 9);
            VPlayerPrefs.SetDateTime("d2", unspecified);
            Assert.Equal("2024-03-05T14:07:09.0000000", store.GetString("d2"));
            Assert.Equal(DateTimeKind.Unspecified, VPlayerPrefs.GetDateTime("d2", default).Kind);

            // 2 days, 3:04:05 and 5 ticks; negated, the sign stands before the days and applies to
            // the whole span.
            var span = new TimeSpan(2, 3, 4, 5).Add(TimeSpan.FromTicks(5));
            VPlayerPrefs.SetTimeSpan("t", -span);
            Assert.Equal("-2.03:04:05.0000005", store.GetString("t"));
            Assert.Equal(-span, VPlayerPrefs.GetTimeSpan("t", default));
            Assert.Equal(TimeSpan.FromSeconds(3), VPlayerPrefs.GetTimeSpan("none", TimeSpan.FromSeconds(3)));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }
}
