using System.Net;

namespace Overland.Engine;

/// <summary>
/// Limits and trust of the web client. Changed only through <see cref="Web.Configure"/>, which
/// builds a new client from a copy, so requests in flight keep the settings they started with.
/// </summary>
public sealed class WebSettings
{
    /// <summary>Names a PEM or DER file of an extra trusted root certificate (validation stays on).</summary>
    public const string ExtraRootVariable = "OVERLAND_CA_FILE";

    /// <summary>Time to open a connection, TLS handshake included.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Whole time of a plain request, from start to the last byte of its reply.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Whole time of a download.</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromMinutes(10);
    /// <summary>Longest wait for the next bytes of a download or a stream.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>Largest reply of a plain request.</summary>
    public long MaxReplyBytes { get; set; } = 1 << 20;
    /// <summary>Largest download.</summary>
    public long MaxDownloadBytes { get; set; } = 256L << 20;
    /// <summary>Bytes a stream holds for its reader before it stops reading from the network.</summary>
    public int StreamBufferBytes { get; set; } = 1 << 20;
    /// <summary>A file with an extra trusted root certificate; null reads <see cref="ExtraRootVariable"/>.</summary>
    public string? ExtraRootFile { get; set; }
    /// <summary>Host names sent to a loopback endpoint instead of their own address (tests).</summary>
    public Dictionary<string, IPEndPoint> LoopbackHosts { get; } = new(StringComparer.OrdinalIgnoreCase);

    public WebSettings Copy()
    {
        var c = new WebSettings
        {
            ConnectTimeout = ConnectTimeout,
            RequestTimeout = RequestTimeout,
            DownloadTimeout = DownloadTimeout,
            StallTimeout = StallTimeout,
            MaxReplyBytes = MaxReplyBytes,
            MaxDownloadBytes = MaxDownloadBytes,
            StreamBufferBytes = StreamBufferBytes,
            ExtraRootFile = ExtraRootFile,
        };
        foreach (var kv in LoopbackHosts) c.LoopbackHosts[kv.Key] = kv.Value;
        return c;
    }
}
