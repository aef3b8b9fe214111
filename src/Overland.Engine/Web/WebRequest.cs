using System.Text;

namespace Overland.Engine;

/// <summary>
/// One web request. It is started by <see cref="Web"/> and finishes on the main thread, at the
/// latest at its time-out: then <see cref="IsDone"/> turns true and <see cref="Completed"/> runs
/// once. A routine can yield it to wait. Its address is never written to the log.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    long received;
    long expected = -1;
    Action<WebRequest>? completed;

    internal WebRequest(string url) { Url = url; }

    /// <summary>The address (holds tokens: never log it).</summary>
    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>Why no reply arrived (a fixed text without the address); null when a reply arrived.</summary>
    public string? Error { get; private set; }
    /// <summary>True when the request ended without a reply.</summary>
    public bool IsNetworkError => IsDone && Error != null;
    /// <summary>The HTTP status of the reply; 0 without one.</summary>
    public int ResponseCode { get; private set; }
    /// <summary>The reply body (empty without a reply).</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>The reply body read as UTF-8.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
    string? text;
    /// <summary>The file a download was written to, once it is complete.</summary>
    public string? File { get; internal set; }

    /// <summary>Bytes of the reply received so far.</summary>
    public long ReceivedBytes => Interlocked.Read(ref received);
    /// <summary>Share of the reply received, 0 to 1; 0 while its length is unknown, 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref expected);
            return total <= 0 ? 0f : Math.Clamp((float)((double)ReceivedBytes / total), 0f, 1f);
        }
    }

    /// <summary>Runs once on the main thread when the request finishes (at once if it already has).</summary>
    public event Action<WebRequest>? Completed
    {
        add { if (value == null) return; if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    public override bool KeepWaiting => !IsDone;

    internal void SetExpected(long length) => Interlocked.Exchange(ref expected, length);
    internal void AddReceived(long count) => Interlocked.Add(ref received, count);

    /// <summary>On the main thread: records the outcome and calls the listeners once.</summary>
    internal void Finish(int code, byte[]? body, string? error)
    {
        if (IsDone) return;
        ResponseCode = code;
        Bytes = body ?? Array.Empty<byte>();
        Error = error;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c == null) return;
        try { c(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
