/*
 * Compares the shaper's output with expected strings of Arabic presentation forms, glyph by glyph.
 * A table of cases feeds one theory that calls the three-argument Fix, and a separate test covers
 * the short calls with their default choices. The shaper picks each letter's joined form and then
 * puts the line in visual order, so Arabic letters appear reversed in most expected strings.
 */
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>The Arabic shaper: joined forms, ligatures, marks, digits and the visual order of a line.</summary>
public class ArabicShaperTests
{
    // shown as code points so a failure says which glyph went wrong
    static string Hex(string s) => string.Join(' ', s.Select(c => ((int)c).ToString("X4")));

    /// <summary>
    /// For beh, FE8F is the isolated form, FE90 final, FE91 initial and FE92 medial. Three behs
    /// become initial, medial, final and are then reversed to FE90 FE92 FE91. Digits and Latin runs
    /// move as blocks and keep their inner order, and brackets turned round with Arabic are
    /// mirrored, so they look the same in the expected string.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string> Cases => new()
    {
        // text, why, vowel marks, Hindu digits, expected (visual order, left to right)
        { "\u0628", "a lone beh is isolated", false, true, "\uFE8F" },
        { "\u0628\u0628\u0628", "beh beh beh: initial, medial, final (shown reversed)", false, true, "\uFE90\uFE92\uFE91" },
        { "\u0628\u0627", "beh then alef: initial beh, final alef", false, true, "\uFE8E\uFE91" },
        { "\u0627\u0628", "alef never joins the letter after it", false, true, "\uFE8F\uFE8D" },
        { "\u062F\u0645", "dal then meem: meem stays isolated after a right-joining letter", false, true, "\uFEE1\uFEA9" },
        { "\u0644\u0627", "lam alef is one ligature", false, true, "\uFEFB" },
        { "\u0628\u0644\u0627", "beh lam alef: the ligature's final form after a joining letter", false, true, "\uFEFC\uFE91" },
        { "\u0644\u0623", "lam with alef hamza above", false, true, "\uFEF7" },
        { "\u0644\u0625", "lam with alef hamza below", false, true, "\uFEF9" },
        { "\u0644\u0622", "lam with alef madda", false, true, "\uFEF5" },
        { "\u0628\u064E\u0628", "a fatha dropped, the letters still join", false, true, "\uFE90\uFE91" },
        { "\u0628\u064E\u0628", "a fatha kept after its letter, the letters joined across it", true, true, "\uFE90\uFE91\u064E" },
        { "\u0628 12", "digits become Arabic-Indic, in reading order", false, true, "\u0661\u0662 \uFE8F" },
        { "\u0628 12", "Western digits kept when asked", false, false, "12 \uFE8F" },
        { "\u0628 Hello World \u0628", "a Latin run keeps its order and its inner space", false, true, "\uFE8F Hello World \uFE8F" },
        { "(\u0628)", "brackets around Arabic are mirrored", false, true, "(\uFE8F)" },
        { "\u0628 (ab)", "brackets inside a Latin run stay as typed", false, true, "(ab) \uFE8F" },
        { "\u0628\n\u062F", "each line on its own, lines in order", false, true, "\uFE8F\n\uFEA9" },
        { "Hello", "text without Arabic is unchanged", false, true, "Hello" },
        { "", "empty stays empty", false, true, "" },
        { "\u067E\u06AF", "Persian peh and gaf join", false, true, "\uFB93\uFB58" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Shapes_a_line(string text, string why, bool marks, bool hindu, string expected)
    {
        // Assert.True is used because it takes a message, which names the case and the code points
        // that came out.
        Assert.True(Hex(expected) == Hex(ArabicTextShaper.Fix(text, marks, hindu)), why + ": got " + Hex(ArabicTextShaper.Fix(text, marks, hindu)));
    }

    [Fact]
    public void The_short_form_drops_marks_and_uses_Hindu_digits()
    {
        // The one-argument call must equal marks off and Hindu digits on. In the two-argument call
        // below, the bool chooses right-to-left order and not vowel marks.
        Assert.Equal(ArabicTextShaper.Fix("\u0628\u064E 7", false, true), ArabicTextShaper.Fix("\u0628\u064E 7"));
        // without right-to-left order the letters are joined but stay in typed order
        Assert.Equal("\uFE91\uFE90", ArabicTextShaper.Fix("\u0628\u0628", false));
    }
}
