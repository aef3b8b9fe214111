using System.Diagnostics;
using Overland.SocialService;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>
/// A headless game whose web client sends the social host to a loopback service, trusting only a
/// test authority made for the run. Short time-outs keep the time-out cases quick. Disposing it
/// fails the test if the service saw anything it was not told to expect.
/// </summary>
public sealed class SocialFixture : IDisposable
{
    public const string ClientId = "test-client";
    public const string Secret = "test-secret & more";
    public const string GameCode = "overland-test";

    static readonly TestAuthority authority = new();
    static readonly Lazy<System.Security.Cryptography.X509Certificates.X509Certificate2> certificate = new(() => authority.Issue(SocialBase.vornUrl));
    static readonly string rootFile = authority.WriteRootFile(Directory.CreateTempSubdirectory("overland-ca").FullName);

    public GameHost Game { get; }
    public SocialService.SocialService Service { get; }
    public Vorn.SocialApi.Settings Settings { get; }

    public SocialFixture(string secret = Secret, TimeSpan? requestTimeout = null)
    {
        Game = new GameHost();
        Service = SocialService.SocialService.Start(SocialBase.vornUrl, ClientId, secret, GameCode, certificate.Value);
        Settings = new Vorn.SocialApi.Settings { clientAndroidID = ClientId, clientSecretAndroid = secret, gameCode = GameCode };
        SocialBase.LoadSettings = () => Settings;
        var web = new WebSettings
        {
            ExtraRootFile = rootFile,
            RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(5),
            ConnectTimeout = TimeSpan.FromSeconds(2),
        };
        web.LoopbackHosts[SocialBase.vornUrl] = Service.Endpoint;
        Web.Configure(web);
    }

    public static string RootFile => rootFile;
    public static TestAuthority Authority => authority;

    public VornSocial Social => VornSocial.Instance!;

    /// <summary>Runs frames, letting real time pass for the network, until the condition holds.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 8) => SocialKit.Until(Game.Host, condition, maxSeconds);

    public void Dispose()
    {
        var failures = Service.Failures;
        Web.Reset();
        Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Game.Dispose();
        Assert.Empty(failures);
    }
}

public static class SocialKit
{
    /// <summary>Steps the host until the condition holds or the real time runs out.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double maxSeconds = 8)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < maxSeconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The pairs of a seen request as a map (the last value of a key).</summary>
    public static Dictionary<string, string> Map(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in pairs) d[p.Key] = p.Value;
        return d;
    }

    public static string[] Keys(IEnumerable<KeyValuePair<string, string>> pairs) => pairs.Select(p => p.Key).ToArray();
}
