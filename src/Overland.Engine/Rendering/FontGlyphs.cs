namespace Overland.Engine;

/// <summary>The characters that fonts must hold: a base set, plus every character of the texts in use.</summary>
public static class FontGlyphs
{
    static readonly HashSet<int> codepoints = new();
    static readonly object gate = new();

    static FontGlyphs()
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) codepoints.Add(c); // Latin-1 and Latin Extended-A (Turkish letters)
        foreach (var c in "€£¥₺₽₩₹¢…–—•‘’“”°×÷±²³↑↓←→") codepoints.Add(c);
        Version = 1;
    }

    /// <summary>Grows whenever a new character was added.</summary>
    public static int Version { get; private set; }

    /// <summary>Adds the characters of a text; returns true when one was new.</summary>
    public static bool Require(string? text) => Require(text.AsSpan());

    /// <summary>Adds the characters of a text; returns true when one was new.</summary>
    public static bool Require(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return false;
        bool added = false;
        lock (gate)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp;
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                else cp = text[i];
                if (cp >= 32 && codepoints.Add(cp)) added = true;
            }
            if (added) Version++;
        }
        return added;
    }

    public static int[] Snapshot()
    {
        lock (gate) return codepoints.OrderBy(c => c).ToArray();
    }
}
