using BenchmarkDotNet.Attributes;
using Overland.Engine;
using Overland.SocialService;
using Vorn.SocialApi;

namespace Overland.Bench;

/// <summary>
/// The social client against the loopback HTTPS service: one signed request from start to its
/// callback on the main thread, and the main thread's share of starting an upload (which must
/// never wait for the network).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SocialBench
{
    HeadlessHost host = null!;
    TestAuthority authority = null!;
    SocialService.SocialService service = null!;
    VornSocial social = null!;
    string folder = "";
    int answered;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        authority = new TestAuthority();
        folder = Directory.CreateTempSubdirectory("overland-bench-ca").FullName;
        service = SocialService.SocialService.Start(SocialBase.vornUrl, "bench", "bench-secret", "overland", authority.Issue(SocialBase.vornUrl));
        service.Expect("check-user-name", "auth", "game-status");
        SocialBase.LoadSettings = () => new Vorn.SocialApi.Settings { clientAndroidID = "bench", clientSecretAndroid = "bench-secret", gameCode = "overland" };
        var web = new WebSettings { ExtraRootFile = authority.WriteRootFile(folder) };
        web.LoopbackHosts[SocialBase.vornUrl] = service.Endpoint;
        Web.Configure(web);
        social = VornSocial.Instance!;
        social.Login(_ => answered++);
        Drive(() => answered > 0);
        if (!social.isAuthenticated) throw new InvalidOperationException("the bench could not log in");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Web.Reset();
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        host.Dispose();
        authority.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    void Drive(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException("no reply");
            host.Step();
        }
    }

    /// <summary>A signed GET round trip: URL, signature, TLS request, reply, envelope, callback in a frame.</summary>
    [Benchmark]
    public bool SignedRoundTrip()
    {
        StatusResponse? got = null;
        social.CheckRegister("somebody", true, r => got = r);
        Drive(() => got != null);
        return got!.isSuccess;
    }

    /// <summary>The main thread's part of an upload: the hand-off plus the frame it happens in.</summary>
    [Benchmark]
    public void UploadStartAndFrame()
    {
        social.lastSave = null;
        social.SaveGameStatus(3, 12345, "{\"Money\":12345}", null);
        host.Step();
    }
}
