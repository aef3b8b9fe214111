using System.Text;

namespace Overland.Fuzz;

/// <summary>A small seeded generator (SplitMix64): one per input, so input N of a run can be made again alone.</summary>
public struct FuzzRandom
{
    ulong state;

    public FuzzRandom(ulong seed) { state = seed; }

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    /// <summary>0 to max - 1 (0 when max is 0).</summary>
    public int Below(int max) => max <= 0 ? 0 : (int)(Next() % (ulong)max);
    public bool Chance(int percent) => Below(100) < percent;
}

/// <summary>One file of a corpus, with the parts of it a reader looks at most (empty: all of it).</summary>
public sealed class Seed
{
    public required string Name;
    public required byte[] Bytes;
    public List<(int start, int length)> Hot = new();
    public bool Text;
}

/// <summary>
/// Makes inputs from seeds: bit flips, byte changes, inserts and deletes, splices of two seeds,
/// interesting integers (0, -1, 0x7FFFFFFF, 0xFFFF...) written in place, truncation, and for text
/// files number and token replacements.
/// </summary>
public static class Mutator
{
    static readonly ulong[] Interesting =
    {
        0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFE, 0xFFFF, 0x10000, 0x10FFFF,
        0x7FFFFFFF, 0x80000000, 0xFFFFFFF0, 0xFFFFFFFF,
    };

    static readonly string[] Numbers =
    {
        "0", "-1", "-0", "1e309", "-1e309", "NaN", "Infinity", "2147483647", "2147483648", "-2147483649", "4294967296",
        "99999999999999999999999", "0.0000000000000000000001", "1.5", "0x10", "65535", "-32768", "1E+400",
    };

    static readonly string[] JsonTokens =
    {
        "{", "}", "[", "]", "\"", ":", ",", "null", "true", "false", "\"\"", "{}", "[]", "\"\\uD800\"", "\"\\u0000\"",
        "\"$kind\":\"Nothing\",", "\"$kind\":\"AssetCity\",", "\"Textures/../../etc/passwd\"", "//", "/*", "\\", "1.0", "-",
        "\"int\":{\"a\":1},", "\"float\":{\"a\":\"NaN\"},", "\"string\":{\"a\":null},", "[[[[[[[[[[[[[[[[[[[[", "{\"a\":{\"a\":{\"a\":",
    };

    static readonly string[] XmlTokens =
    {
        "<", ">", "</", "/>", "<![CDATA[", "]]>", "<!--", "-->", "&amp;", "&lt;", "&#0;", "&#x110000;", "&undefined;",
        "<?xml version=\"1.0\"?>", "<!DOCTYPE x [<!ENTITY a \"aaaaaaaaaa\">]>", "&a;", "<InfoIdPlatform>", "</InfoIdPlatform>",
        "<key>k</key>", "<idAndroid>x</idAndroid>", "\"", "'", "=", "\0",
    };

    public static byte[] Mutate(Seed seed, IReadOnlyList<Seed> corpus, ref FuzzRandom rng)
    {
        var data = new List<byte>(seed.Bytes);
        int steps = 1 + rng.Below(4);
        for (int s = 0; s < steps; s++)
        {
            if (data.Count == 0) data.Add((byte)rng.Below(256));
            int op = rng.Below(seed.Text ? 14 : 9);
            int at = Offset(seed, data.Count, ref rng);
            switch (op)
            {
                case 0: data[at] ^= (byte)(1 << rng.Below(8)); break;
                case 1: data[at] = (byte)rng.Below(256); break;
                case 2: // insert random bytes
                {
                    int n = 1 + rng.Below(8);
                    for (int i = 0; i < n; i++) data.Insert(at, (byte)rng.Below(256));
                    break;
                }
                case 3: // delete a range
                {
                    int n = Math.Min(data.Count - at, 1 + (rng.Chance(80) ? rng.Below(16) : rng.Below(4096)));
                    data.RemoveRange(at, n);
                    break;
                }
                case 4: // an interesting integer, big- or little-endian, 1, 2 or 4 bytes
                {
                    ulong v = Interesting[rng.Below(Interesting.Length)];
                    int width = 1 << rng.Below(3);
                    bool big = rng.Chance(75);
                    for (int i = 0; i < width && at + i < data.Count; i++)
                    {
                        int shift = big ? (width - 1 - i) * 8 : i * 8;
                        data[at + i] = (byte)(v >> shift);
                    }
                    break;
                }
                case 5: // splice: this file up to a point, another from a point
                {
                    var other = corpus[rng.Below(corpus.Count)].Bytes;
                    if (other.Length == 0) break;
                    int from = rng.Below(other.Length);
                    data.RemoveRange(at, data.Count - at);
                    data.AddRange(other.AsSpan(from, Math.Min(other.Length - from, 1 << 16)).ToArray());
                    break;
                }
                case 6: // truncate
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 7: // copy a chunk of the file over another place
                {
                    int from = rng.Below(data.Count), n = Math.Min(1 + rng.Below(64), data.Count - from);
                    var chunk = data.GetRange(from, n);
                    for (int i = 0; i < n && at + i < data.Count; i++) data[at + i] = chunk[i];
                    break;
                }
                case 8: // repeat a chunk many times
                {
                    int n = Math.Min(1 + rng.Below(8), data.Count - at);
                    var chunk = data.GetRange(at, n);
                    int times = 2 + rng.Below(rng.Chance(90) ? 16 : 2000);
                    for (int i = 0; i < times; i++) data.InsertRange(at, chunk);
                    break;
                }
                case 9: ReplaceNumber(data, at, ref rng); break;
                case 10: case 11: ReplaceString(data, at, ref rng); break;
                default: // a token of the file's language
                {
                    var tokens = LooksLikeXml(seed.Bytes) ? XmlTokens : JsonTokens;
                    data.InsertRange(at, Encoding.UTF8.GetBytes(tokens[rng.Below(tokens.Length)]));
                    break;
                }
            }
        }
        return data.ToArray();
    }

    /// <summary>An offset, most often in a part of the file the reader looks at.</summary>
    static int Offset(Seed seed, int length, ref FuzzRandom rng)
    {
        if (seed.Hot.Count > 0 && rng.Chance(85))
        {
            var (start, n) = seed.Hot[rng.Below(seed.Hot.Count)];
            int at = start + rng.Below(Math.Max(1, n));
            if (at < length) return at;
        }
        return rng.Below(length);
    }

    static void ReplaceNumber(List<byte> data, int at, ref FuzzRandom rng)
    {
        // the next run of digits from the offset becomes an interesting number
        int i = at;
        while (i < data.Count && !(data[i] >= '0' && data[i] <= '9')) i++;
        if (i == data.Count) return;
        int end = i;
        while (end < data.Count && (data[end] >= '0' && data[end] <= '9' || data[end] == '.' || data[end] == '-')) end++;
        data.RemoveRange(i, end - i);
        data.InsertRange(i, Encoding.ASCII.GetBytes(Numbers[rng.Below(Numbers.Length)]));
    }

    static readonly string[] Values = { "0", "-1", "1e309", "null", "true", "{}", "[]", "[null]", "{\"a\":1}", "\"\"", "\"x\"", "2147483648" };

    /// <summary>A quoted text from the offset on becomes a value of another kind (a number, null, an object...).</summary>
    static void ReplaceString(List<byte> data, int at, ref FuzzRandom rng)
    {
        int open = data.IndexOf((byte)'"', at);
        if (open < 0) return;
        int close = data.IndexOf((byte)'"', open + 1);
        if (close < 0) return;
        // a key stays a key: the value after its colon changes instead
        int after = close + 1;
        while (after < data.Count && data[after] == ' ') after++;
        if (after < data.Count && data[after] == ':')
        {
            int v = after + 1;
            while (v < data.Count && data[v] == ' ') v++;
            if (v >= data.Count) return;
            int end = v;
            if (data[v] == '"') { end = data.IndexOf((byte)'"', v + 1); if (end < 0) return; end++; }
            else while (end < data.Count && data[end] != ',' && data[end] != '}' && data[end] != ']' && data[end] != '\n') end++;
            open = v; close = end - 1;
        }
        data.RemoveRange(open, close - open + 1);
        data.InsertRange(open, Encoding.UTF8.GetBytes(Values[rng.Below(Values.Length)]));
    }

    static bool LooksLikeXml(byte[] b)
    {
        foreach (byte c in b) { if (c == '<') return true; if (c == '{' || c == '[') return false; }
        return false;
    }
}
