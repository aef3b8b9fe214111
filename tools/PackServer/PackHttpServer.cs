/*
 * Answers HTTP requests from a table of replies held in memory. The constructor binds the port and
 * starts Accept in the background, which gives each connection its own Serve task: read the head,
 * count the path, look up the reply, write it, close. Set, Remove and Hits may be called while
 * requests are running, because both tables are concurrent dictionaries. The stop token ends
 * accepting, delays and writes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PackServer;

/// <summary>How one path is answered.</summary>
public sealed record Reply(byte[] Body, int Status = 200, string ContentType = "application/octet-stream")
{
    /// <summary>Close the connection after this many body bytes (a download cut off); -1 sends all.</summary>
    public int CutAfter { get; init; } = -1;
    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Send the body in pieces of this size with a pause between them (progress to watch).</summary>
    public int Chunk { get; init; }
    /// <summary>
    /// Follows each piece, the last included: three pieces at 250 ms take at least 750 ms.
    /// </summary>
    public TimeSpan ChunkPause { get; init; }

    public static Reply Text(string text, string type = "application/xml; charset=utf-8", int status = 200) => new(Encoding.UTF8.GetBytes(text), status, type);
}

/// <summary>
/// A small plain-HTTP server on the loopback address for trying packs locally and for tests:
/// GET only, a reply per path from its table (404 for the rest), with faults on demand (a cut
/// connection, a delay, a slow body). It counts the requests per path.
/// </summary>
public sealed class PackHttpServer : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keys start with a single slash and are case-sensitive; Set, Remove and Hits bring their
    /// argument to that form.
    /// </summary>
    readonly ConcurrentDictionary<string, Reply> routes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);

    public PackHttpServer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Read back after Start, because port 0 lets the system choose a free one.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }
    public string Url(string path) => "http://127.0.0.1:" + Port + "/" + path.TrimStart('/');

    /// <summary>
    /// Replaces any earlier reply; a request that has already looked up the old one finishes with
    /// it.
    /// </summary>
    public void Set(string path, Reply reply) => routes["/" + path.TrimStart('/')] = reply;
    public void Remove(string path) => routes.TryRemove("/" + path.TrimStart('/'), out _);
    public int Hits(string path) => hits.TryGetValue("/" + path.TrimStart('/'), out var n) ? n : 0;

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a slow or delayed reply does not hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head == null) return;
                // "GET /packs.xml?x=1 HTTP/1.1" yields the method GET and, once the query is cut,
                // the path /packs.xml. The path is compared as sent, without percent-decoding.
                var line = head.Split("\r\n")[0].Split(' ');
                if (line.Length < 2) return;
                var path = line[1];
                int q = path.IndexOf('?');
                if (q >= 0) path = path[..q];
                // Counted before the method check and the delay, so requests answered with 404 or
                // 405 show up in Hits too.
                hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (line[0] != "GET") { await Write(stream, new Reply(Array.Empty<byte>(), 405)); return; }
                if (!routes.TryGetValue(path, out var reply)) reply = Reply.Text("not found", "text/plain", 404);
                if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token);
                await Write(stream, reply);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Gives null if the client closes early or 8192 bytes arrive without a blank line; Serve then
    /// closes without answering.
    /// </summary>
    static async Task<string?> ReadHead(NetworkStream s)
    {
        var buf = new byte[8192];
        int n = 0;
        while (n < buf.Length)
        {
            int r = await s.ReadAsync(buf.AsMemory(n));
            if (r == 0) return null;
            n += r;
            // Decodes from the start after each read, since the blank line may be split between
            // two reads.
            var text = Encoding.ASCII.GetString(buf, 0, n);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal)) return text;
        }
        return null;
    }

    async Task Write(NetworkStream s, Reply r)
    {
        // Content-Length gives the full body size even when CutAfter sends less, which lets a
        // client notice the broken download.
        var head = "HTTP/1.1 " + r.Status + " " + (r.Status == 200 ? "OK" : "Status") + "\r\nContent-Type: " + r.ContentType +
                   "\r\nContent-Length: " + r.Body.Length + "\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        int total = r.CutAfter >= 0 ? Math.Min(r.CutAfter, r.Body.Length) : r.Body.Length;
        int step = r.Chunk > 0 ? r.Chunk : Math.Max(1, total);
        for (int at = 0; at < total; at += step)
        {
            // The last piece may be shorter: 10 bytes in steps of 4 go out as 4, 4 and 2.
            await s.WriteAsync(r.Body.AsMemory(at, Math.Min(step, total - at)), stop.Token);
            await s.FlushAsync(stop.Token);
            if (r.ChunkPause > TimeSpan.Zero) await Task.Delay(r.ChunkPause, stop.Token);
        }
    }

    public void Dispose()
    {
        // Running replies are told to stop but not waited for; if one touches the token source
        // after its disposal, Serve catches the exception.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
