using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Overland.Engine;

/// <summary>
/// The engine's web client: GET and URL-encoded form POST, downloads with progress and a
/// streaming read, all over one long-lived <see cref="HttpClient"/>. Results are delivered on the
/// main thread in the frame after they arrive. Certificates are always validated; an extra root
/// (a CA file named by the settings or <see cref="WebSettings.ExtraRootVariable"/>) can be trusted
/// beside the system's. Nothing here logs an address, a form or a reply.
/// </summary>
public static class Web
{
    sealed class Client(HttpClient http, WebSettings settings, X509Certificate2Collection roots)
    {
        public readonly HttpClient Http = http;
        public readonly WebSettings Settings = settings;
        public readonly X509Certificate2Collection Roots = roots;
    }

    static readonly object gate = new();
    static Client? client;

    /// <summary>A copy of the settings in force.</summary>
    public static WebSettings Settings => Current.Settings.Copy();

    /// <summary>Puts new settings in force (a copy is kept); requests in flight finish under the old ones.</summary>
    public static void Configure(WebSettings settings)
    {
        var made = Build(settings.Copy());
        // the old client is left to finish what it carries
        lock (gate) client = made;
    }

    /// <summary>Back to the default settings.</summary>
    public static void Reset() => Configure(new WebSettings());

    static Client Current
    {
        get
        {
            lock (gate) return client ??= Build(new WebSettings());
        }
    }

    static Client Build(WebSettings s)
    {
        var roots = new X509Certificate2Collection();
        var file = s.ExtraRootFile ?? Environment.GetEnvironmentVariable(WebSettings.ExtraRootVariable);
        if (!string.IsNullOrEmpty(file))
        {
            try
            {
                if (File.ReadAllText(file).Contains("-----BEGIN", StringComparison.Ordinal)) roots.ImportFromPemFile(file);
                else roots.Add(X509CertificateLoader.LoadCertificateFromFile(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                Log.Error("Web: the extra trusted root cannot be read: " + e.Message);
            }
        }
        var hosts = new Dictionary<string, IPEndPoint>(s.LoopbackHosts, StringComparer.OrdinalIgnoreCase);
        foreach (var kv in hosts)
            if (!IPAddress.IsLoopback(kv.Value.Address)) throw new ArgumentException("Only loopback endpoints can stand in for a host");
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = s.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            UseCookies = false,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, chain, errors) => Validate(cert, chain, errors, roots),
                CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
            },
        };
        if (hosts.Count > 0)
        {
            handler.ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    if (hosts.TryGetValue(context.DnsEndPoint.Host, out var loop)) await socket.ConnectAsync(loop, token).ConfigureAwait(false);
                    else await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        var http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Overland", "1.0"));
        return new Client(http, s, roots);
    }

    /// <summary>A certificate is good when the system trusts it, or when its only fault is a chain that ends in the extra root.</summary>
    internal static bool Validate(X509Certificate? cert, X509Chain? chain, SslPolicyErrors errors, X509Certificate2Collection roots)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || roots.Count == 0 || cert == null) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain != null)
            foreach (var element in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        using var leaf = new X509Certificate2(cert);
        return custom.Build(leaf);
    }

    // Requests -----------------------------------------------------------------------------------

    /// <summary>A GET whose reply is capped at the settings' reply size.</summary>
    public static WebRequest Get(string url) => Send(url, HttpMethod.Get, null, Mode.Plain, null);

    /// <summary>A POST of a URL-encoded form, fields in the given order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var fields = new List<KeyValuePair<string, string>>(form);
        return Send(url, HttpMethod.Post, fields, Mode.Plain, null);
    }

    /// <summary>A download of bytes with progress, capped at the settings' download size.</summary>
    public static WebRequest Download(string url) => Send(url, HttpMethod.Get, null, Mode.Download, null);

    /// <summary>
    /// A download written to a file (whole or not at all: a temporary file is renamed over it).
    /// The caller makes sure the path is its own.
    /// </summary>
    public static WebRequest DownloadFile(string url, string file) => Send(url, HttpMethod.Get, null, Mode.Download, file);

    /// <summary>A download of a PNG image into a file; <see cref="Texture"/> makes it a texture once done.</summary>
    public static WebRequest DownloadImage(string url, string file) => Send(url, HttpMethod.Get, null, Mode.Image, file);

    /// <summary>The texture of a finished image download; null when it failed or is no PNG.</summary>
    public static Texture2D? Texture(WebRequest request, string name)
        => request.IsDone && request.Error == null && request.File != null ? Texture2D.FromFile(request.File, name) : null;

    /// <summary>A long-lived stream (the radio): no overall time-out, a stall time-out instead.</summary>
    public static WebStream OpenStream(string url) => OpenStream(url, null);

    /// <summary>A long-lived stream sent with extra request headers (a radio asking for its titles).</summary>
    public static WebStream OpenStream(string url, KeyValuePair<string, string>[]? headers)
    {
        var c = Current;
        var stream = new WebStream(url, c.Settings.StreamBufferBytes, headers);
        var dispatcher = Dispatcher();
        if (!TryAddress(url, out var uri))
        {
            dispatcher?.Post(() => stream.Close(0, WebErrors.BadAddress));
            return stream;
        }
        _ = Task.Run(() => stream.Run(c.Http, uri!, c.Settings, dispatcher));
        return stream;
    }

    enum Mode { Plain, Download, Image }

    static WebRequest Send(string url, HttpMethod method, List<KeyValuePair<string, string>>? form, Mode mode, string? file)
    {
        var c = Current;
        var request = new WebRequest(url);
        var dispatcher = Dispatcher();
        if (dispatcher == null) { request.Finish(0, null, WebErrors.NoEngine); return request; }
        if (!TryAddress(url, out var uri)) { dispatcher.Post(() => request.Finish(0, null, WebErrors.BadAddress)); return request; }
        _ = Task.Run(() => Run(c, request, uri!, method, form, mode, file, dispatcher));
        return request;
    }

    static bool TryAddress(string url, out Uri? uri)
        => Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    internal static WebDispatcher? Dispatcher() => EngineCore.Current?.Service<WebDispatcher>();

    static async Task Run(Client c, WebRequest request, Uri uri, HttpMethod method, List<KeyValuePair<string, string>>? form,
        Mode mode, string? file, WebDispatcher dispatcher)
    {
        var s = c.Settings;
        bool plain = mode == Mode.Plain;
        long cap = plain ? s.MaxReplyBytes : s.MaxDownloadBytes;
        using var overall = new CancellationTokenSource(plain ? s.RequestTimeout : s.DownloadTimeout);
        int code = 0;
        byte[]? body = null;
        string? error = null;
        string? temp = null;
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (form != null) message.Content = new FormUrlEncodedContent(form);
            // the headers must come within the request time-out, downloads too
            using var headers = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
            headers.CancelAfter(s.RequestTimeout);
            using var reply = await c.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
            code = (int)reply.StatusCode;
            long? length = reply.Content.Headers.ContentLength;
            if (length > cap) throw new ReplyTooLarge();
            request.SetExpected(length ?? -1);
            await using var stream = await reply.Content.ReadAsStreamAsync(overall.Token).ConfigureAwait(false);
            if (file == null || !reply.IsSuccessStatusCode)
            {
                body = await ReadCapped(stream, cap, request, plain ? null : s.StallTimeout, overall.Token).ConfigureAwait(false);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                temp = file + ".part";
                await using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    await CopyCapped(stream, output, cap, request, s.StallTimeout, overall.Token).ConfigureAwait(false);
                    output.Flush(true);
                }
                if (mode == Mode.Image && !LooksLikePng(temp)) throw new NotAnImage();
                File.Move(temp, file, overwrite: true);
                temp = null;
            }
        }
        catch (ReplyTooLarge) { error = WebErrors.TooLarge; }
        catch (NotAnImage) { error = WebErrors.Failed; }
        catch (Stall) { error = WebErrors.Stalled; }
        catch (OperationCanceledException) { error = WebErrors.Timeout; }
        catch (HttpRequestException e) { error = Describe(e); }
        catch (IOException e) { error = e.InnerException is AuthenticationException ? WebErrors.Secure : WebErrors.Closed; }
        catch (UnauthorizedAccessException) { error = WebErrors.Failed; }
        catch (Exception e)
        {
            // a fault of ours: told on the main thread, and the request still ends
            error = WebErrors.Failed;
            dispatcher.Post(() => Log.Exception(e));
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (error != null) { code = 0; body = null; }
        bool toFile = file != null && error == null && code is >= 200 and < 300;
        dispatcher.Post(() =>
        {
            if (toFile) request.File = file;
            request.Finish(code, body, error);
        });
    }

    sealed class ReplyTooLarge : Exception { }
    sealed class NotAnImage : Exception { }
    internal sealed class Stall : Exception { }

    static bool LooksLikePng(string file)
    {
        Span<byte> head = stackalloc byte[8];
        using var fs = File.OpenRead(file);
        return fs.Read(head) == 8 && head.SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
    }

    internal static string Describe(HttpRequestException e)
    {
        if (e.InnerException is AuthenticationException) return WebErrors.Secure;
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => WebErrors.CannotResolve,
            HttpRequestError.ConnectionError => WebErrors.CannotConnect,
            HttpRequestError.SecureConnectionError => WebErrors.Secure,
            HttpRequestError.ResponseEnded => WebErrors.Closed,
            HttpRequestError.InvalidResponse => WebErrors.Closed,
            _ when e.InnerException is IOException => WebErrors.Closed,
            _ => WebErrors.Failed,
        };
    }

    static async Task<byte[]> ReadCapped(Stream stream, long cap, WebRequest request, TimeSpan? stall, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        await CopyCapped(stream, buffer, cap, request, stall, token).ConfigureAwait(false);
        return buffer.ToArray();
    }

    static async Task CopyCapped(Stream from, Stream to, long cap, WebRequest request, TimeSpan? stall, CancellationToken token)
    {
        var chunk = new byte[16 * 1024];
        long total = 0;
        while (true)
        {
            int n = await ReadChunk(from, chunk, stall, token).ConfigureAwait(false);
            if (n == 0) return;
            total += n;
            if (total > cap) throw new ReplyTooLarge();
            await to.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
            request.AddReceived(n);
        }
    }

    /// <summary>One read that fails with <see cref="Stall"/> when no byte comes within the stall time.</summary>
    internal static async Task<int> ReadChunk(Stream from, Memory<byte> chunk, TimeSpan? stall, CancellationToken token)
    {
        if (stall == null) return await from.ReadAsync(chunk, token).ConfigureAwait(false);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
        wait.CancelAfter(stall.Value);
        try { return await from.ReadAsync(chunk, wait.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!token.IsCancellationRequested) { throw new Stall(); }
    }
}

/// <summary>Hands results of the web client's threads to the main thread at the start of each frame.</summary>
public sealed class WebDispatcher : IEngineSystem
{
    readonly ConcurrentQueue<Action> due = new();

    internal void Post(Action action) => due.Enqueue(action);

    /// <summary>Results waiting for the next frame.</summary>
    public int Pending => due.Count;

    void IEngineSystem.BeginFrame()
    {
        int n = due.Count;
        while (n-- > 0 && due.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
