using System.Text;

namespace Vorn.SocialApi;

/// <summary>
/// Turns logical Arabic text into what a left-to-right glyph renderer must draw: each letter in
/// its joined presentation form (isolated, initial, medial, final), lam followed by alef as one
/// ligature, vowel marks kept or dropped, Western digits as Arabic-Indic ones when asked, and
/// each line put in visual order: right-to-left overall, runs of Latin text and numbers kept in
/// their own order, paired brackets mirrored outside them.
/// </summary>
public static class ArabicTextShaper
{
    enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // letter -> isolated, final, initial, medial (0: no such form)
    static readonly Dictionary<char, (char Iso, char Fin, char Ini, char Med)> forms = BuildForms();

    static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        void R(char c, int iso) => d[c] = ((char)iso, (char)(iso + 1), '\0', '\0');
        void D(char c, int iso) => d[c] = ((char)iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3));
        d['\u0621'] = ('\uFE80', '\0', '\0', '\0');
        R('\u0622', 0xFE81); R('\u0623', 0xFE83); R('\u0624', 0xFE85); R('\u0625', 0xFE87);
        D('\u0626', 0xFE89); R('\u0627', 0xFE8D); D('\u0628', 0xFE8F); R('\u0629', 0xFE93);
        D('\u062A', 0xFE95); D('\u062B', 0xFE99); D('\u062C', 0xFE9D); D('\u062D', 0xFEA1);
        D('\u062E', 0xFEA5); R('\u062F', 0xFEA9); R('\u0630', 0xFEAB); R('\u0631', 0xFEAD);
        R('\u0632', 0xFEAF); D('\u0633', 0xFEB1); D('\u0634', 0xFEB5); D('\u0635', 0xFEB9);
        D('\u0636', 0xFEBD); D('\u0637', 0xFEC1); D('\u0638', 0xFEC5); D('\u0639', 0xFEC9);
        D('\u063A', 0xFECD); D('\u0641', 0xFED1); D('\u0642', 0xFED5); D('\u0643', 0xFED9);
        D('\u0644', 0xFEDD); D('\u0645', 0xFEE1); D('\u0646', 0xFEE5); D('\u0647', 0xFEE9);
        R('\u0648', 0xFEED); R('\u0649', 0xFEEF); D('\u064A', 0xFEF1);
        // Persian letters from presentation forms A
        R('\u0671', 0xFB50); D('\u067E', 0xFB56); D('\u0686', 0xFB7A); R('\u0698', 0xFB8A);
        D('\u06A9', 0xFB8E); D('\u06AF', 0xFB92); D('\u06CC', 0xFBFC);
        return d;
    }

    static Joining JoiningOf(char c)
    {
        if (c == '\u0640') return Joining.Causing;
        if (IsMark(c)) return Joining.Transparent;
        if (!forms.TryGetValue(c, out var f)) return Joining.None;
        if (f.Ini != '\0') return Joining.Dual;
        return f.Fin != '\0' ? Joining.Right : Joining.None;
    }

    /// <summary>Vowel marks and the other marks written above or below a letter.</summary>
    public static bool IsMark(char c) => (c >= '\u064B' && c <= '\u065F') || c == '\u0670' || (c >= '\u06D6' && c <= '\u06ED');

    /// <summary>Lam-alef ligatures (isolated, final) by the alef that follows the lam.</summary>
    static (char Iso, char Fin) LamAlef(char alef) => alef switch
    {
        '\u0622' => ('\uFEF5', '\uFEF6'),
        '\u0623' => ('\uFEF7', '\uFEF8'),
        '\u0625' => ('\uFEF9', '\uFEFA'),
        '\u0627' => ('\uFEFB', '\uFEFC'),
        _ => ('\0', '\0'),
    };

    /// <summary>Strong right-to-left: Hebrew and Arabic letters and their presentation forms (digits read left to right).</summary>
    static bool IsRtl(char c) =>
        !IsDigit(c) && ((c >= '\u0590' && c <= '\u08FF') || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF'));

    static bool IsDigit(char c) => (c >= '0' && c <= '9') || (c >= '\u0660' && c <= '\u0669') || (c >= '\u06F0' && c <= '\u06F9');

    /// <summary>Strong left-to-right: letters of other scripts (Latin, Cyrillic, CJK...).</summary>
    static bool IsLtr(char c) => IsDigit(c) || (!IsRtl(c) && char.IsLetter(c));

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{',
        '<' => '>', '>' => '<', '«' => '»', '»' => '«', '‹' => '›', '›' => '‹',
        _ => c,
    };

    public static string Fix(string str) => Fix(str, false, true);

    /// <summary>Shaped and, when <paramref name="rtl"/>, put in right-to-left order; vowel marks dropped, Arabic-Indic digits.</summary>
    public static string Fix(string str, bool rtl) => Process(str, false, true, rtl);

    public static string Fix(string str, bool showTashkeel, bool useHinduNumbers) => Process(str, showTashkeel, useHinduNumbers, true);

    /// <summary>As <see cref="Fix(string, bool, bool)"/>; marks are kept as separate glyphs either way, so combining them changes nothing.</summary>
    public static string Fix(string str, bool showTashkeel, bool combineTashkeel, bool useHinduNumbers) => Process(str, showTashkeel, useHinduNumbers, true);

    static string Process(string str, bool showTashkeel, bool useHinduNumbers, bool rtl)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        if (str.IndexOf('\n') < 0) return Line(str, showTashkeel, useHinduNumbers, rtl);
        var lines = str.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = Line(lines[i], showTashkeel, useHinduNumbers, rtl);
        return string.Join('\n', lines);
    }

    static string Line(string line, bool showTashkeel, bool useHinduNumbers, bool rtl)
    {
        var logical = Shape(line, showTashkeel, useHinduNumbers);
        return rtl ? Reorder(logical) : logical;
    }

    /// <summary>Joined forms and ligatures in logical order.</summary>
    static string Shape(string line, bool showTashkeel, bool useHinduNumbers)
    {
        var src = new StringBuilder(line.Length);
        foreach (var c in line)
        {
            if (!showTashkeel && IsMark(c)) continue;
            src.Append(useHinduNumbers && c >= '0' && c <= '9' ? (char)('\u0660' + (c - '0')) : c);
        }
        var s = src.ToString();
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            var type = JoiningOf(c);
            if (type is not (Joining.Dual or Joining.Right)) { sb.Append(c); continue; }
            var prev = Neighbour(s, i, -1);
            bool joinsPrev = prev is Joining.Dual or Joining.Causing;
            // lam with an alef after it (marks between them stay after the ligature)
            if (c == '\u0644')
            {
                int j = i + 1;
                while (j < s.Length && IsMark(s[j])) j++;
                if (j < s.Length && LamAlef(s[j]) is { Iso: not '\0' } lig)
                {
                    sb.Append(joinsPrev ? lig.Fin : lig.Iso);
                    sb.Append(s, i + 1, j - i - 1);
                    i = j;
                    continue;
                }
            }
            var next = Neighbour(s, i, +1);
            bool joinsNext = type == Joining.Dual && next is Joining.Dual or Joining.Right or Joining.Causing;
            var f = forms[c];
            char shaped = joinsPrev && joinsNext ? f.Med : joinsPrev ? f.Fin : joinsNext ? f.Ini : f.Iso;
            sb.Append(shaped == '\0' ? (joinsPrev && f.Fin != '\0' ? f.Fin : f.Iso) : shaped);
        }
        return sb.ToString();
    }

    /// <summary>The joining type of the nearest letter before or after, marks skipped.</summary>
    static Joining Neighbour(string s, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < s.Length; j += step)
        {
            var t = JoiningOf(s[j]);
            if (t != Joining.Transparent) return t;
        }
        return Joining.None;
    }

    /// <summary>
    /// Visual order of one line with a right-to-left base: runs that start and end with a
    /// left-to-right character (neutrals between them included) keep their order, everything else
    /// is reversed with a letter's marks kept after it, and brackets outside the runs mirrored.
    /// </summary>
    static string Reorder(string s)
    {
        var sb = new StringBuilder(s.Length);
        int i = s.Length;
        while (i > 0)
        {
            int end = i - 1;
            if (IsLtr(s[end]))
            {
                // walk back over the run: left-to-right characters and neutrals that have one before them
                int start = end;
                for (int k = end - 1; k >= 0; k--)
                {
                    if (IsRtl(s[k])) break;
                    if (IsLtr(s[k])) start = k;
                }
                sb.Append(s, start, end - start + 1);
                i = start;
                continue;
            }
            // one character with the marks that follow it, as a cluster
            int baseAt = end;
            while (baseAt > 0 && IsMark(s[baseAt])) baseAt--;
            sb.Append(Mirror(s[baseAt]));
            if (baseAt < end) sb.Append(s, baseAt + 1, end - baseAt);
            i = baseAt;
        }
        return sb.ToString();
    }
}
