/*
 * Exercises the web client against the loopback service that SocialFixture starts, covering
 * certificate trust, reply size, address checks, streaming and image files. Most tests build a
 * fixture, name the calls the service should expect and the replies it injects, change
 * Web.Settings and pass it back through Web.Configure, then step frames until the request is done.
 * The client's settings are static, so a changed limit or root holds until the fixture's Dispose
 * resets them. Dispose also fails the test if the service recorded a failure.
 */
using Overland.SocialService;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>The engine's web client: trust, limits and errors without addresses.</summary>
public class WebClientTests
{
    /// <summary>
    /// Steps the game's frames until the request is done and hands it back for checking. The wait
    /// allows 8 seconds of real time against the fixture's 5 second request time-out, so a request
    /// that times out can still end with its own error.
    /// </summary>
    static WebRequest Wait(SocialFixture f, WebRequest r)
    {
        Assert.True(f.Until(() => r.IsDone));
        return r;
    }

    static string Url(string name) => "https://" + SocialBase.vornUrl + SocialService.SocialService.PathPrefix + name + "?client_id=x";

    [Fact]
    public void A_certificate_from_an_authority_nobody_trusts_is_refused()
    {
        using var f = new SocialFixture();
        var web = Web.Settings;
        web.ExtraRootFile = "/nonexistent-root.pem";
        Web.Configure(web);
        var r = Wait(f, Web.Get(Url("notifications")));
        Assert.Equal(WebErrors.Secure, r.Error);
        // Nothing seen means the connection was refused before a request, with its query, reached
        // the service.
        Assert.Empty(f.Service.Seen);
        // a root of another authority does not help either
        using var other = new TestAuthority("Other Root");
        web.ExtraRootFile = other.WriteRootFile(Directory.CreateTempSubdirectory("overland-ca2").FullName);
        Web.Configure(web);
        Assert.Equal(WebErrors.Secure, Wait(f, Web.Get(Url("notifications"))).Error);
    }

    [Fact]
    public void A_certificate_for_another_host_is_refused_even_from_the_trusted_authority()
    {
        using var f = new SocialFixture();
        var web = Web.Settings;
        // The second name leads to the same endpoint, whose certificate was issued for the social
        // host. The root is trusted here, so only the name can fail.
        web.LoopbackHosts["elsewhere.overland.invalid"] = f.Service.Endpoint;
        Web.Configure(web);
        var r = Wait(f, Web.Get("https://elsewhere.overland.invalid/x"));
        Assert.Equal(WebErrors.Secure, r.Error);
    }

    [Fact]
    public void Replies_past_the_cap_fail_and_errors_never_hold_the_address()
    {
        using var f = new SocialFixture();
        f.Service.Expect("notifications", "scoreboards");
        f.Service.Inject("notifications", new Fault.Body(new string('x', 3000)));
        f.Service.Inject("scoreboards", new Fault.Body(new string('x', 1000)));
        var web = Web.Settings;
        // The cap lies between the two injected bodies: 3000 characters exceed 2048 and must fail
        // with no bytes kept, while 1000 fit.
        web.MaxReplyBytes = 2048;
        Web.Configure(web);
        // The token in the query gives the error text something to leak, which the last assertion
        // looks for.
        var big = Wait(f, Web.Get(Url("notifications") + "&access_token=secret-token"));
        Assert.Equal(WebErrors.TooLarge, big.Error);
        Assert.Empty(big.Bytes);
        var small = Wait(f, Web.Download(Url("scoreboards")));
        Assert.Null(small.Error);
        Assert.Equal(1000, small.Bytes.Length);
        Assert.Equal(1f, small.Progress);
        Assert.DoesNotContain("secret", big.Error!);
    }

    [Theory]
    [InlineData("ftp://host/file")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void Only_web_addresses_are_fetched(string url)
    {
        using var f = new SocialFixture();
        Assert.Equal(WebErrors.BadAddress, Wait(f, Web.Get(url)).Error);
    }

    [Fact]
    public void Only_loopback_endpoints_can_stand_in_for_a_host()
    {
        var web = new WebSettings();
        web.LoopbackHosts["x.invalid"] = new System.Net.IPEndPoint(System.Net.IPAddress.Parse("192.0.2.1"), 443);
        Assert.Throws<ArgumentException>(() => Web.Configure(web));
    }

    [Fact]
    public void A_stream_delivers_bytes_as_they_come_and_ends_when_it_stalls()
    {
        using var f = new SocialFixture();
        f.Service.Expect("stream");
        f.Service.Inject("stream", new Fault.Body("0123456789", 200, "audio/mpeg"));
        var web = Web.Settings;
        web.StallTimeout = TimeSpan.FromMilliseconds(300);
        Web.Configure(web);
        using var s = Web.OpenStream(Url("stream"));
        var got = new List<byte>();
        // Smaller than the ten-byte body, so delivery takes at least three reads and the order of
        // the pieces matters.
        var buffer = new byte[4];
        Assert.True(f.Until(() =>
        {
            int n = s.Read(buffer);
            for (int i = 0; i < n; i++) got.Add(buffer[i]);
            // Being done is not enough, since received bytes may still wait to be read; stopping
            // then would lose the tail.
            return s.IsDone && s.Available == 0;
        }));
        Assert.Equal("0123456789", System.Text.Encoding.ASCII.GetString(got.ToArray()));
        Assert.Equal("audio/mpeg", s.ContentType);
        Assert.Null(s.Error);
    }

    static byte[] Png(int width, int height)
    {
        // a PNG header is all the texture loader reads before the backend decodes the file
        var b = new byte[33];
        // Signature, chunk length 13 and chunk type fill 16 bytes, so width starts at offset 16
        // and height at 20, both big-endian. The remaining header bytes stay zero.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        return b;
    }

    [Fact]
    public void Images_are_written_whole_and_only_when_they_are_pictures()
    {
        using var f = new SocialFixture();
        f.Service.Expect("avatar", "page");
        f.Service.Inject("avatar", new Fault.Raw(Png(64, 32), 200, "image/png"));
        f.Service.Inject("page", new Fault.Body("<html>not a picture</html>", 200, "text/html"));
        var folder = Directory.CreateTempSubdirectory("overland-img").FullName;
        try
        {
            var good = Wait(f, Web.DownloadImage(Url("avatar"), Path.Combine(folder, "avatar.png")));
            Assert.Null(good.Error);
            var texture = Web.Texture(good, "avatar");
            Assert.Equal((64, 32), (texture!.Width, texture.Height));
            // The page arrives with status 200, so the refusal has to come from its content or
            // type rather than the status.
            var bad = Wait(f, Web.DownloadImage(Url("page"), Path.Combine(folder, "page.png")));
            Assert.Equal(WebErrors.Failed, bad.Error);
            Assert.Null(Web.Texture(bad, "page"));
            // neither the file nor its partial copy is left behind
            Assert.Equal(new[] { "avatar.png" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally { Directory.Delete(folder, true); }
    }
}
