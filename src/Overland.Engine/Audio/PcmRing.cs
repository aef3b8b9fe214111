namespace Overland.Engine;

/// <summary>
/// Interleaved 16-bit samples handed from a decoding thread to the main thread: the writer waits
/// while the ring is full, the reader never waits.
/// </summary>
public sealed class PcmRing
{
    readonly object gate = new();
    readonly short[] ring;
    int head, count;

    public PcmRing(int capacitySamples) => ring = new short[Math.Max(64, capacitySamples)];

    public int Capacity => ring.Length;
    public int Count { get { lock (gate) return count; } }

    /// <summary>Writes as many samples as there is room for; returns how many.</summary>
    public int TryWrite(ReadOnlySpan<short> from)
    {
        lock (gate)
        {
            int n = Math.Min(from.Length, ring.Length - count);
            int tail = (head + count) % ring.Length;
            int first = Math.Min(n, ring.Length - tail);
            from[..first].CopyTo(ring.AsSpan(tail));
            from.Slice(first, n - first).CopyTo(ring);
            count += n;
            return n;
        }
    }

    /// <summary>Writes every sample, waiting for room; false when cancelled first.</summary>
    public bool Write(ReadOnlySpan<short> from, CancellationToken token)
    {
        while (from.Length > 0)
        {
            int n = TryWrite(from);
            from = from[n..];
            if (from.Length == 0) return true;
            if (token.WaitHandle.WaitOne(5)) return false;
        }
        return !token.IsCancellationRequested;
    }

    /// <summary>Copies up to the span's length of waiting samples; returns how many.</summary>
    public int Read(Span<short> into)
    {
        lock (gate)
        {
            int n = Math.Min(into.Length, count);
            int first = Math.Min(n, ring.Length - head);
            ring.AsSpan(head, first).CopyTo(into);
            ring.AsSpan(0, n - first).CopyTo(into[first..]);
            head = (head + n) % ring.Length;
            count -= n;
            return n;
        }
    }

    /// <summary>Drops up to so many waiting samples (a silent device keeps time this way); returns how many.</summary>
    public int Skip(int samples)
    {
        lock (gate)
        {
            int n = Math.Clamp(samples, 0, count);
            head = (head + n) % ring.Length;
            count -= n;
            return n;
        }
    }

    public void Clear() { lock (gate) { head = 0; count = 0; } }
}
