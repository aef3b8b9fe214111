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
    [Theory]
    [InlineData("accessToken", "9lQ4R8lcHRtq2emCppnSyQ==")]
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
        Assert.Equal("2BeLtCRvsOhWZDcDCGD0f3Q==", store.GetString("QX-9lQ4R8lcHRtq2emCppnSyQ=="));
        Assert.Equal("1NkywJePl9h4clzKRkao4Lg==", store.GetString("QX-WZYp9Zy/OejNMcjA0MtksQ=="));   // E("KgAAAA==")
        Assert.Equal("0brY8nMW98/xuweGhTqRn3w==", store.GetString("QX-s6Z1/rqiAmV8+alfF7C9QA=="));   // E("AADAPw==")
        Assert.Equal(new[] { "QX-9lQ4R8lcHRtq2emCppnSyQ==", "QX-WZYp9Zy/OejNMcjA0MtksQ==", "QX-s6Z1/rqiAmV8+alfF7C9QA==" }, store.Keys);

        Assert.Equal("hello", VPlayerPrefs.GetString("accessToken", "none"));
        Assert.Equal(42, VPlayerPrefs.GetInt("gameVersion", 0));
        Assert.Equal(1.5f, VPlayerPrefs.GetFloat("volume", 0f));

        // a value written by an earlier version reads back
        store.SetString("QX-9lQ4R8lcHRtq2emCppnSyQ==", "1" + "9iTxk1jDLtCFO6oysBVImQ==");      // E("/////w==")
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
        Assert.True(VPlayerPrefs.IsEncryptedKey("QX-9lQ4R8lcHRtq2emCppnSyQ=="));
        Assert.False(VPlayerPrefs.IsEncryptedKey("qx-9lQ4R8lcHRtq2emCppnSyQ=="));
        Assert.Equal("accessToken", VPlayerPrefs.DecryptKey("QX-9lQ4R8lcHRtq2emCppnSyQ=="));
        foreach (var k in g.Engine.Prefs.Keys.ToArray())
        {
            var v = g.Engine.Prefs.GetString(k);
            object expected = VPlayerPrefs.DecryptKey(k) == "gameVersion" ? 42 : "hello";
            Assert.Equal(expected, VPlayerPrefs.GetEncryptedValue(k, v));
        }

        var e = Assert.Throws<InvalidOperationException>(() => VPlayerPrefs.DecryptKey("qx-9lQ4R8lcHRtq2emCppnSyQ=="));
        Assert.Equal("Could not decrypt item, no match found in known encrypted key prefixes", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => VPlayerPrefs.GetEncryptedValue("QX-9lQ4R8lcHRtq2emCppnSyQ==", "3abc"));
        Assert.Equal("Could not decrypt item, no match found in known encrypted key prefixes", e.Message);
    }

    [Fact]
    public void Broken_stored_values_raise_the_decoder_error()
    {
        using var g = new GameHost();
        g.Engine.Prefs.SetString("QX-9lQ4R8lcHRtq2emCppnSyQ==", "2not base64!");
        Assert.Throws<FormatException>(() => VPlayerPrefs.GetString("accessToken", ""));
        // a string read as an int fails in the Base64 step
        VPlayerPrefs.SetString("accessToken", "hello");
        Assert.Throws<FormatException>(() => VPlayerPrefs.GetInt("accessToken", 0));
    }

    [Fact]
    public void The_key_comes_from_the_environment_before_the_settings_file()
    {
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
                Assert.Equal("BeLtCRvsOhWZDcDCGD0f3Q==", SimpleEncryption.EncryptString("hello"));
            }
            finally { Log.MessageReceived -= Listen; }
            Assert.Single(logged);
            Assert.DoesNotContain("too short", logged[0]);
        }
        finally
        {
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
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            Assert.True(VPlayerPrefs.GetBool("b", true));
            VPlayerPrefs.SetBool("b", false);
            Assert.Equal(0, store.GetInt("b", 9));
            Assert.False(VPlayerPrefs.GetBool("b", true));

            Assert.Equal(DayOfWeek.Friday, VPlayerPrefs.GetEnum("e", typeof(DayOfWeek), DayOfWeek.Friday));
            VPlayerPrefs.SetEnum("e", DayOfWeek.Tuesday);
            Assert.Equal("Tuesday", store.GetString("e"));
            Assert.Equal(DayOfWeek.Tuesday, VPlayerPrefs.GetEnum("e", typeof(DayOfWeek), DayOfWeek.Friday));

            var utc = new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc).AddTicks(1234567);
            VPlayerPrefs.SetDateTime("d", utc);
            Assert.Equal("2024-03-05T14:07:09.1234567Z", store.GetString("d"));
            var back = VPlayerPrefs.GetDateTime("d", default);
            Assert.Equal(utc, back);
            Assert.Equal(DateTimeKind.Utc, back.Kind);
            var unspecified = new DateTime(2024, 3, 5, 14, 7, 9);
            VPlayerPrefs.SetDateTime("d2", unspecified);
            Assert.Equal("2024-03-05T14:07:09.0000000", store.GetString("d2"));
            Assert.Equal(DateTimeKind.Unspecified, VPlayerPrefs.GetDateTime("d2", default).Kind);

            var span = new TimeSpan(2, 3, 4, 5).Add(TimeSpan.FromTicks(5));
            VPlayerPrefs.SetTimeSpan("t", -span);
            Assert.Equal("-2.03:04:05.0000005", store.GetString("t"));
            Assert.Equal(-span, VPlayerPrefs.GetTimeSpan("t", default));
            Assert.Equal(TimeSpan.FromSeconds(3), VPlayerPrefs.GetTimeSpan("none", TimeSpan.FromSeconds(3)));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }
}
