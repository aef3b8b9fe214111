using System.Net;
using System.Net.Sockets;
using System.Text;
using xLib.libAdvert;

namespace Overland.Tests;

/// <summary>A provider whose network answers only when the test says so; it counts what it is asked.</summary>
public class ScriptedProvider : AdvertBase
{
    public int Loads, Shows;
    /// <summary>Shared by a placement's providers: the keys in the order they were asked to load.</summary>
    public List<string>? journal;
    public override void Load() { Loads++; journal?.Add(key); }
    public override void Show() => Shows++;
}

public static class AdvertKit
{
    /// <summary>
    /// A placement over scripted providers with the authored order, its fetch address under
    /// <paramref name="key"/> (none by default, so both tries fail at once).
    /// </summary>
    public static (xAdvert placement, ScriptedProvider[] providers) Placement(int count, byte[]? order = null, string key = "")
    {
        var go = new GameObject("Placement", null, false);
        var providers = new ScriptedProvider[count];
        for (int i = 0; i < count; i++)
        {
            int n = i;
            providers[i] = go.AddComponent<ScriptedProvider>(p => p.key = "P" + n);
        }
        var placement = go.AddComponent<xAdvert>(p =>
        {
            p.key = key;
            p.advert = providers;
            p.indexOrder.AddRange(order ?? Enumerable.Range(0, count).Select(i => (byte)i));
        });
        go.SetActive(true);
        return (placement, providers);
    }

    public static void ClearCounts(IEnumerable<ScriptedProvider> providers)
    {
        foreach (var p in providers) p.Loads = p.Shows = 0;
    }
}

/// <summary>A loopback HTTP server answering each request from a queue of replies, recording the request targets.</summary>
public sealed class OrderServer : IDisposable
{
    public sealed record Reply(int Status, string Body, TimeSpan Delay = default);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Queue<Reply> replies = new();
    readonly List<string> targets = new();
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public OrderServer(params Reply[] answers)
    {
        foreach (var a in answers) replies.Enqueue(a);
        listener.Start();
        loop = Task.Run(Serve);
    }

    public IPEndPoint Endpoint => (IPEndPoint)listener.LocalEndpoint;

    public string[] Targets { get { lock (targets) return targets.ToArray(); } }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var line = await reader.ReadLineAsync();
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            if (line == null) return;
            Reply reply;
            lock (targets)
            {
                targets.Add(line.Split(' ')[1]);
                reply = replies.Count > 0 ? replies.Dequeue() : new Reply(404, "");
            }
            try
            {
                if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token);
                var body = Encoding.UTF8.GetBytes(reply.Body);
                var head = Encoding.ASCII.GetBytes("HTTP/1.1 " + reply.Status + " X\r\nContent-Type: text/xml\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(body);
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(2000); } catch (AggregateException) { }
    }
}

/// <summary>The log lines written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string text, LogLevel level)> Lines = new();

    public LogCapture() => Log.MessageReceived += OnLog;

    void OnLog(string text, string stack, LogLevel level) => Lines.Add((text, level));

    public int Count(string text) => Lines.Count(l => l.text == text);

    public void Dispose() => Log.MessageReceived -= OnLog;
}

/// <summary>An ad manager over two placements of scripted providers.</summary>
public sealed class ManagerFixture
{
    public readonly MnAdvert Manager;
    public readonly HelperAdvert Facade;
    public readonly xAdvert Interstitial, Rewarded;
    public readonly ScriptedProvider[] InterstitialProviders, RewardedProviders;

    public ManagerFixture(GameHost g)
    {
        (Interstitial, InterstitialProviders) = AdvertKit.Placement(2);
        (Rewarded, RewardedProviders) = AdvertKit.Placement(2);
        var go = new GameObject("MnAdvert", null, false);
        Manager = go.AddComponent<MnAdvert>(m => { m.interstitial = Interstitial; m.rewarded = Rewarded; });
        Facade = go.AddComponent<HelperAdvert>();
        go.SetActive(true);
        g.Steps(4);
    }

    /// <summary>Loads rewarded provider i, shows it through <paramref name="ask"/> and lets the network report the reward and the close.</summary>
    public void Watch(int i, Action ask, bool reward = true)
    {
        RewardedProviders[i].SetLoadedBase(true);
        Rewarded.orderCurrent = Array.IndexOf(Rewarded.indexOrder.ToArray(), (byte)i) - 1;
        Rewarded.LoadNext();
        ask();
        if (reward) RewardedProviders[i].OnRewardBase();
        RewardedProviders[i].OnCloseBase();
    }
}
