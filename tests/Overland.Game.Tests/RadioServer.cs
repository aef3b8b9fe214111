/*
 * Serves looped audio over HTTP on the loopback address, so radio tests need no network. The
 * constructor starts listening and runs Accept on the thread pool; Accept counts each connection
 * and gives it a Serve task, which reads the request, replies and streams until the cut, a
 * disconnect or Dispose. The public settings are read while serving, so set them before a client
 * gets Url.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overland.Tests;

/// <summary>
/// A loopback internet radio for tests: every connection gets an HTTP reply of the given audio
/// bytes, looped, with ICY titles every so many bytes when the client asks for them; it can cut
/// a connection after so many bytes.
/// </summary>
sealed class RadioServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not clash; Url
    /// reads the real one.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly byte[] audio;
    /// <summary>
    /// Raised on pool threads and read by the test thread, hence Interlocked and Volatile.
    /// </summary>
    int connections;

    /// <summary>
    /// Audio bytes between titles. The client is told this figure once, so it must stay above zero
    /// and unchanged during a connection.
    /// </summary>
    public int MetaInterval = 8192;
    public string Title = "The Testers - Loopback Song";
    public string ContentType = "audio/mpeg";
    /// <summary>Closes each connection after so many audio bytes (0: never).</summary>
    public int CutAfter;
    /// <summary>Bytes a second (0: as fast as the client reads).</summary>
    public int BytesPerSecond = 64 * 1024;

    public RadioServer(byte[] audio)
    {
        this.audio = audio;
        listener.Start();
        _ = Task.Run(Accept);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/stream";
    public int Connections => Volatile.Read(ref connections);
    public bool AskedForTitles { get; private set; }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            Interlocked.Increment(ref connections);
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        // Closes the socket on each way out, which the client sees as the end of the stream.
        using var _ = c;
        try
        {
            var s = c.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await s.ReadAsync(one, stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            bool icy = head.ToString().Contains("Icy-MetaData: 1", StringComparison.OrdinalIgnoreCase);
            AskedForTitles |= icy;
            var reply = "HTTP/1.1 200 OK\r\nContent-Type: " + ContentType + "\r\nConnection: close\r\n" + (icy ? "icy-metaint: " + MetaInterval + "\r\n" : "") + "\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(reply), stop.Token);
            int at = 0, untilMeta = MetaInterval, sent = 0;
            var chunk = new byte[4096];
            var started = DateTime.UtcNow;
            while (!stop.IsCancellationRequested)
            {
                // Ends the chunk at the next title, so that it falls exactly on the interval: for
                // 8192, two chunks of 4096 and then a title.
                int n = Math.Min(chunk.Length, icy ? untilMeta : chunk.Length);
                for (int i = 0; i < n; i++) { chunk[i] = audio[at]; at = (at + 1) % audio.Length; }
                // Shortens the last chunk to the exact cut: for 20000, four chunks make 16384 and
                // the fifth sends 3616. Title bytes are not counted.
                if (CutAfter > 0 && sent + n > CutAfter) n = CutAfter - sent;
                await s.WriteAsync(chunk.AsMemory(0, n), stop.Token);
                sent += n;
                if (CutAfter > 0 && sent >= CutAfter) return;
                if (icy)
                {
                    untilMeta -= n;
                    if (untilMeta == 0)
                    {
                        untilMeta = MetaInterval;
                        var text = Encoding.UTF8.GetBytes("StreamTitle='" + Title + "';");
                        // Rounds up, as the first byte gives the length in blocks of 16. The
                        // default title takes 42 bytes, so 3 blocks with 6 zero bytes at the end.
                        int blocks = (text.Length + 15) / 16;
                        var meta = new byte[1 + blocks * 16];
                        meta[0] = (byte)blocks;
                        text.CopyTo(meta, 1);
                        await s.WriteAsync(meta, stop.Token);
                    }
                }
                if (BytesPerSecond > 0)
                {
                    // Measured from the start, so small delays do not add up. At 65536 bytes a
                    // second, the first 4096 bytes are followed by a wait of about 0.06 s.
                    double due = sent / (double)BytesPerSecond - (DateTime.UtcNow - started).TotalSeconds;
                    if (due > 0) await Task.Delay(TimeSpan.FromSeconds(due), stop.Token);
                }
            }
        }
        catch (IOException) { }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));
}
