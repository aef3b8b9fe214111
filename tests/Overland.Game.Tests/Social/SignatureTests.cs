/*
 * Checks how a request URL is built and signed, and the small helpers around it: digest, status
 * texts and e-mail validation. Kit supplies a game host, settings with a chosen secret and a
 * stored token; the tests then call SocialBase.CreateUrl directly and read both the returned URL
 * and the RequestValues passed in. With a secret, that set is filled with the common fields and
 * becomes the source of the signed text. An empty secret leaves it as the caller made it.
 */
using System.Globalization;
using System.Text;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>The URL, the signed text and the signature, without a network.</summary>
public class SignatureTests
{
    sealed class Kit : IDisposable
    {
        public readonly GameHost Game = new();
        /// <summary>
        /// The secret decides whether requests are signed; an empty one turns signing off. The
        /// token holds &amp;, =, a space, + and #, so a missing escape in the URL, or a wrong one
        /// in the signed text, shows up.
        /// </summary>
        public Kit(string secret)
        {
            SocialBase.LoadSettings = () => new Vorn.SocialApi.Settings { clientAndroidID = "cid", clientSecretAndroid = secret, gameCode = "gc" };
            VPlayerPrefs.SetString("access_token", "t&k=1 +#");
        }
        public void Dispose() => Game.Dispose();
    }

    static string Device => SystemInfo.DeviceUniqueIdentifier;

    /// <summary>
    /// Computes the digest with the platform's own SHA-1, so the signature is compared with an
    /// independent result and not with SHA1Util.
    /// </summary>
    static string Sha1(string s) => Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// Pairs are joined raw, without escaping, so the password "p w&amp;=" stands as it is, and an
    /// empty value still counts as "email=". In the last row the order follows character codes: I
    /// (73), Z (90), c (99), then the other small letters, with i_x after email.
    /// </summary>
    public static TheoryData<string, SocialBase.HTTPMethod, bool, bool, string[], string> SignedCases => new()
    {
        // request, method, token, game code, own pairs (key, value, ...), the fourth line of the signed text
        { "auth", SocialBase.HTTPMethod.POST, false, false, new[] { "email", "a@b.co", "password", "p w&=" },
            "client_id=cid&device_id={d}&email=a@b.co&password=p w&=&ui_lang=tur" },
        { "game-status", SocialBase.HTTPMethod.GET, true, true, Array.Empty<string>(),
            "access_token=t&k=1 +#&client_id=cid&device_id={d}&game_code=gc&ui_lang=tur" },
        { "my-friends", SocialBase.HTTPMethod.GET, true, false, new[] { "order_by", "full_name", "query", "İz" },
            "access_token=t&k=1 +#&client_id=cid&device_id={d}&order_by=full_name&query=İz&ui_lang=tur" },
        // capitals sort before small letters, an underscore after them: character codes, not the culture
        { "register", SocialBase.HTTPMethod.POST, false, false, new[] { "user_name", "u", "Zed", "z", "email", "", "i_x", "1", "I", "2" },
            "I=2&Zed=z&client_id=cid&device_id={d}&email=&i_x=1&ui_lang=tur&user_name=u" },
    };

    [Theory]
    [MemberData(nameof(SignedCases))]
    public void Signed_requests_sign_five_lines_over_the_sorted_pairs_whatever_the_culture(string request, SocialBase.HTTPMethod method, bool token, bool gameCode, string[] own, string line4)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            using var kit = new Kit("s3cret");
            var values = new RequestValues();
            for (int i = 0; i < own.Length; i += 2) values.Add(own[i], own[i + 1]);
            // CreateUrl must run before SignedText: it adds the common fields to values, and the
            // signed text is then worked out again from that filled set.
            var url = SocialBase.CreateUrl(request, method, token, gameCode, values);
            // The five lines are the method, the path, the host, the sorted pairs and the secret,
            // each closed by a line feed, the last one too.
            var expected = method + "\n/api/social-api/v1/json/tur/" + request + "\n" + SocialBase.vornUrl + "\n" + line4.Replace("{d}", Device) + "\ns3cret\n";
            Assert.Equal(expected, SocialBase.SignedText(method, request, values, "s3cret"));
            var signature = Sha1(expected);
            Assert.Matches("^[0-9a-f]{40}$", signature);
            Assert.EndsWith("&client_signature=" + signature, url);
            // the caller's set now holds its own pairs first, then the common fields
            var keys = values.Select(p => p.Key).ToArray();
            var common = new List<string>();
            if (token) common.Add("access_token");
            if (gameCode) common.Add("game_code");
            common.AddRange(new[] { "client_id", "device_id", "ui_lang" });
            // Insertion order is kept in the set even though the signed text is sorted, so sorting
            // must not rearrange the caller's pairs.
            Assert.Equal(Enumerable.Range(0, own.Length / 2).Select(i => own[i * 2]).Concat(common), keys);
            // without the closing line feed the digest differs
            Assert.NotEqual(Sha1(expected[..^1]), signature);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_url_escapes_every_value_and_keeps_its_order()
    {
        using var kit = new Kit("s");
        // A null set is accepted; the common fields then come from the settings and the token
        // alone. The URL order differs from the sorted one: token and game code follow ui_lang,
        // and the signature comes last.
        var url = SocialBase.CreateUrl("game-status", SocialBase.HTTPMethod.POST, true, true, null);
        var prefix = "https://" + SocialBase.vornUrl + "/api/social-api/v1/json/tur/game-status?client_id=cid&device_id=" + Uri.EscapeDataString(Device)
            + "&ui_lang=tur&access_token=t%26k%3D1%20%2B%23&game_code=gc&client_signature=";
        Assert.StartsWith(prefix, url);
        // What is left after the prefix is exactly the 40 digits of a SHA-1 in hexadecimal, so
        // nothing follows the signature.
        Assert.Equal(40, url.Length - prefix.Length);
    }

    [Fact]
    public void Without_a_secret_nothing_is_signed_and_the_set_keeps_only_its_own_pairs()
    {
        using var kit = new Kit("");
        var values = new RequestValues();
        values.Add("code", "1");
        // The token is still asked for and still ends the URL, but with no secret the common
        // fields aren't copied into values.
        var url = SocialBase.CreateUrl("verify-email", SocialBase.HTTPMethod.POST, true, false, values);
        Assert.DoesNotContain("client_signature", url);
        Assert.Equal(new[] { "code" }, values.Select(p => p.Key));
        Assert.EndsWith("&access_token=t%26k%3D1%20%2B%23", url);
    }

    [Fact]
    public void With_no_token_stored_the_token_is_sent_empty_and_signed_empty()
    {
        using var kit = new Kit("s");
        VPlayerPrefs.DeleteKey("access_token");
        var values = new RequestValues();
        var url = SocialBase.CreateUrl("notifications", SocialBase.HTTPMethod.GET, true, false, values);
        // An absent token is not dropped: the pair stays in the URL and in the set with an empty
        // value, so both sides sign the same text.
        Assert.Contains("&access_token=&client_signature=", url);
        Assert.True(values.TryGetValue("access_token", out var t));
        Assert.Equal("", t);
    }

    [Fact]
    public void Missing_settings_are_told_and_the_request_goes_unsigned()
    {
        using var kit = new Kit("s");
        // With no settings object the client id becomes empty and there is no secret, so a URL is
        // still returned. Both hints are logged, in this order.
        SocialBase.LoadSettings = () => null;
        var lines = new List<string>();
        Action<string, string, LogLevel> onLog = (m, _, _) => lines.Add(m);
        Log.MessageReceived += onLog;
        try
        {
            var url = SocialBase.CreateUrl("auth", SocialBase.HTTPMethod.POST, false, false, null);
            Assert.Contains("?client_id=&device_id=", url);
            Assert.DoesNotContain("client_signature", url);
            Assert.Equal(new[] { "Create Settings File!! --> SocialApi/Resources/Settings", "Please set Client IDs and GameCode!! --> SocialApi/Resources/Settings" }, lines);
        }
        finally { Log.MessageReceived -= onLog; }
    }

    [Fact]
    public void The_digest_is_forty_lower_case_hexadecimal_digits()
    {
        // This is the well-known SHA-1 test value for "abc". The next check shows that a byte
        // below 16 keeps its leading zero.
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", SHA1Util.SHA1HashStringForUTF8String("abc"));
        Assert.Equal("0aff", SHA1Util.HexStringFromBytes(new byte[] { 0x0A, 0xFF }));
        Assert.Equal("{\"Items\":[1,2]}", JsonHelper.FixJson("[1,2]"));
    }

    /// <summary>
    /// Matching respects case and falls back to one text: "invalid_value" is known, while
    /// "Invalid_Value", an empty code and an unknown code give the fallback.
    /// </summary>
    [Theory]
    [InlineData("invalid_value", "Some of request parameters contains wrong data or it couldn’t be accepted.")]
    [InlineData("token_expired", "Received access token is not valid any more. It’s required to get a new access token by new authentication request, and then to repeat current request with a new token.")]
    [InlineData("unknown_error", "A generic error that doesn't fit in other types.")]
    [InlineData("system_error", "There is a problem on the server side.")]
    [InlineData("Invalid_Value", "UNKOWN ERROR")]
    [InlineData("ACCESS_DENIED", "UNKOWN ERROR")]
    [InlineData("", "UNKOWN ERROR")]
    [InlineData("teapot", "UNKOWN ERROR")]
    public void Status_codes_are_matched_exactly(string code, string text) => Assert.Equal(text, SocialBase.StatusMessage(code));

    /// <summary>
    /// Refused inputs include null, a host without a dot, a six-letter ending, a trailing line
    /// feed, which a plain $ in a pattern would let through, and letters outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last-name@mail.example.org", true)]
    [InlineData("a@10.0.0.255", true)]
    [InlineData("a_b@host.info", true)]
    [InlineData("x@host.museum", false)]
    [InlineData("@example.com", false)]
    [InlineData("a@b", false)]
    [InlineData("a@256.1.1.1.x", false)]
    [InlineData("player@example.com\n", false)]
    [InlineData("ünal@example.com", false)]
    [InlineData("plaẏer@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void E_mail_addresses_follow_the_pattern_with_ascii_word_characters(string? email, bool valid) => Assert.Equal(valid, email.ValidateEmail());

    [Fact]
    public void Inputs_that_make_a_backtracking_matcher_crawl_are_answered_and_long_ones_refused()
    {
        // dotted words without an end: exponential for a backtracking engine
        Assert.False((string.Concat(Enumerable.Repeat("a.", 120)) + "@").ValidateEmail());
        // At 241 and 242 characters, these two inputs test the matching itself. The last one has
        // an ordinary shape but is 256 characters long, and is refused.
        Assert.False((new string('a', 60) + "@" + string.Concat(Enumerable.Repeat("aa.", 60)) + "-").ValidateEmail());
        Assert.False((new string('a', 250) + "@b.com").ValidateEmail());
    }
}
