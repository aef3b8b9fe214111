namespace Overland.Engine;

/// <summary>
/// A long-lived reply read as it comes (an internet radio station). It has no overall time-out:
/// it ends when the peer closes, when no byte comes within the stall time, or when disposed. The
/// main thread takes the bytes with <see cref="Read"/>, which never blocks; the network side
/// stops reading while the buffer is full.
/// </summary>
public sealed class WebStream : IDisposable
{
    readonly object gate = new();
    readonly byte[] ring;
    int head, count;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim space = new(0);
    bool disposed;
    volatile bool ended;
    volatile IReadOnlyDictionary<string, string>? replyHeaders;
    readonly KeyValuePair<string, string>[] requestHeaders;

    internal WebStream(string url, int bufferBytes, KeyValuePair<string, string>[]? headers = null)
    {
        Url = url;
        requestHeaders = headers ?? Array.Empty<KeyValuePair<string, string>>();
        ring = new byte[Math.Max(4096, bufferBytes)];
    }

    /// <summary>The address (never log it).</summary>
    public string Url { get; }
    /// <summary>The reply's headers arrived.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>The stream ended (closed by the peer, stalled, failed or disposed).</summary>
    public bool IsDone { get; private set; }
    /// <summary>Why it ended without the peer closing it; null otherwise.</summary>
    public string? Error { get; private set; }
    public int ResponseCode { get; private set; }
    /// <summary>The reply's content type, once open.</summary>
    public string ContentType { get; private set; } = "";

    /// <summary>
    /// Whether the network side has stopped adding bytes (peer closed, stalled, failed or
    /// disposed); safe to ask from any thread, unlike <see cref="IsDone"/>, which changes on the main thread.
    /// </summary>
    public bool Ended => ended || disposed;

    /// <summary>
    /// A header of the reply (names in any case), readable from any thread once the first byte
    /// has arrived; null when absent or before the reply.
    /// </summary>
    public string? ReplyHeader(string name)
        => replyHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

    /// <summary>Bytes waiting to be read.</summary>
    public int Available { get { lock (gate) return count; } }

    /// <summary>Copies waiting bytes into the buffer; returns how many (0 when none are waiting).</summary>
    public int Read(Span<byte> into)
    {
        int n;
        lock (gate)
        {
            n = Math.Min(into.Length, count);
            int first = Math.Min(n, ring.Length - head);
            ring.AsSpan(head, first).CopyTo(into);
            ring.AsSpan(0, n - first).CopyTo(into[first..]);
            head = (head + n) % ring.Length;
            count -= n;
        }
        if (n > 0 && space.CurrentCount == 0) space.Release();
        return n;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        if (!IsDone) { IsDone = true; Error ??= WebErrors.Aborted; }
    }

    internal void Close(int code, string? error)
    {
        ended = true;
        if (IsDone) return;
        ResponseCode = code;
        Error = error;
        IsDone = true;
    }

    internal async Task Run(HttpClient http, Uri uri, WebSettings s, WebDispatcher? dispatcher)
    {
        int code = 0;
        string? error = null;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var h in requestHeaders) message.Headers.TryAddWithoutValidation(h.Key, h.Value);
            using var headers = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            headers.CancelAfter(s.RequestTimeout);
            using var reply = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
            code = (int)reply.StatusCode;
            string type = reply.Content.Headers.ContentType?.MediaType ?? "";
            var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in reply.Headers) seen[h.Key] = string.Join(",", h.Value);
            foreach (var h in reply.Content.Headers) seen[h.Key] = string.Join(",", h.Value);
            replyHeaders = seen;
            dispatcher?.Post(() => { ResponseCode = code; ContentType = type; IsOpen = true; });
            await using var body = await reply.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false);
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int room;
                lock (gate) room = ring.Length - count;
                if (room == 0) { await space.WaitAsync(stop.Token).ConfigureAwait(false); continue; }
                int n = await Web.ReadChunk(body, chunk.AsMemory(0, Math.Min(chunk.Length, room)), s.StallTimeout, stop.Token).ConfigureAwait(false);
                if (n == 0) break;
                Write(chunk, n);
            }
        }
        catch (Web.Stall) { error = WebErrors.Stalled; }
        catch (OperationCanceledException) { error = stop.IsCancellationRequested ? WebErrors.Aborted : WebErrors.Timeout; }
        catch (HttpRequestException e) { error = Web.Describe(e); }
        catch (IOException) { error = WebErrors.Closed; }
        ended = true;
        dispatcher?.Post(() => Close(code, error));
    }

    void Write(byte[] from, int n)
    {
        lock (gate)
        {
            int tail = (head + count) % ring.Length;
            int first = Math.Min(n, ring.Length - tail);
            from.AsSpan(0, first).CopyTo(ring.AsSpan(tail));
            from.AsSpan(first, n - first).CopyTo(ring);
            count += n;
        }
    }
}
