/*
 * Plays one voyage in Chinese, from the empty page through planning, crew and sale to the start,
 * and scans the shown texts for English after each step. The steps share one running game and
 * build on each other, so their order matters: the sale needs the planned route, and the start
 * needs the sale.
 */
using static Overland.Tests.VoyageTestKit;

namespace Overland.Tests;

/// <summary>The voyages page in Chinese: every text of its screens and pop-ups, through a sale, comes from the tables.</summary>
public partial class TermTableTests
{
    [Fact]
    public void In_Chinese_the_voyage_planning_the_sale_and_the_driver_pop_ups_come_from_the_tables()
    {
        try
        {
            Localization.SetLanguage("zh");
            using var g = Menu();
            Own("Tianjin", "Beijing", "Wuhan");
            Hire(2, 1);
            var steps = new List<(string what, Action open)>
            {
                ("page", () => MenuScreens.Open(MenuScreens.Works)),
                ("route", () => Works.BtnShowRoute()),
                ("cities", () => Works.BtnChooseCityFrom()),
                ("times", () => Works.BtnShowTimes()),
                ("planned", () => Plan("Tianjin", "Beijing")),
                ("caterings", () => Works.BtnShowCaterings()),
                ("who drives", () => Works.BtnCreateVoyage()),
                ("sale", () => Works.OnClickPlay()),
                ("competitors", () => g.RunFor(30f)),
                ("start", () => Works.Btn_StartTimeNow()),
                ("start button", () => g.RunFor(6f)),
            };
            int chineseMost = 0;
            foreach (var (what, open) in steps)
            {
                open();
                g.RunFor(0.6f);
                var wrong = English(out int chinese);
                Assert.True(wrong.Count == 0, "English on the voyages page (" + what + "):\n" + string.Join("\n", wrong));
                // Keeps the highest count over the steps. A scan that saw no text would also
                // report no English, so the final check for more than 20 Chinese texts proves that
                // the scan had something to read.
                chineseMost = Math.Max(chineseMost, chinese);
            }
            Assert.True(chineseMost > 20, "only " + chineseMost + " Chinese texts");
        }
        finally { Localization.SetLanguage("en"); }
    }
}
