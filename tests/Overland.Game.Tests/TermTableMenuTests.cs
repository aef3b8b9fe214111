/*
 * Walks through the menu's pages and popups in Chinese, scanning the canvases after each step with
 * the class's shared English helper. Nothing is closed between steps, so a popup may still be up
 * when the next action runs. The language is a global setting, so the finally block puts English
 * back for the tests that follow.
 */
namespace Overland.Tests;

/// <summary>The menu's screens in Chinese: every text shown comes from the tables.</summary>
public partial class TermTableTests
{
    /// <summary>Texts that show names (the player's, the companies', the drivers', the bus models'), not terms.</summary>
    static readonly string[] NameTexts = { "UserName", "CompanyName", "PlayerName", "DriverName", "VehicleName" };

    [Fact]
    public void In_Chinese_every_page_and_popup_of_the_menu_comes_from_the_tables()
    {
        try
        {
            Localization.SetLanguage("zh");
            using var g = MenuTestKit.BootToMenu();
            g.RunFor(9f);
            var m = UIManager.ins!;
            var opened = new List<Action>
            {
                () => MenuScreens.Open(MenuScreens.Works),
                () => MenuScreens.Open(MenuScreens.Terminals),
                () => MenuScreens.Open(MenuScreens.Drivers),
                () => MenuScreens.Open(MenuScreens.Garage),
                () => MenuScreens.Open(MenuScreens.Company),
                () => MenuScreens.Show(MenuScreens.Settings),
                () => MenuScreens.Show(MenuScreens.Gifts),
                () => m.ShowMessage(Localization.Get("ExitQuestion"), Localization.Get("ExitGame"), true, true, true),
                () => DialogBox.ins!.Show(() => { }, Localization.Get("ResetQuestion"), Localization.Get("ResetData")),
                () => MenuScreens.Show(MenuScreens.VersionChanges),
                () => EngineObject.FindObjectOfType<UIPlayerIcon>()!.OnClickIcon(),
                () => MenuScreens.Open(MenuScreens.MainMenu),
            };
            // Finding no English proves nothing if no text was found at all, so the Chinese texts
            // are counted as well.
            int chineseMost = 0;
            foreach (var open in opened)
            {
                open();
                // The scan reads what the canvases hold at that moment, so the page gets time to
                // fill in its texts.
                g.RunFor(1.5f);
                var wrong = English(out int chinese);
                Assert.True(wrong.Count == 0, "English in the Chinese menu:\n" + string.Join("\n", wrong));
                // Only the fullest step has to pass the limit, as a single step may hold few
                // texts.
                chineseMost = Math.Max(chineseMost, chinese);
            }
            Assert.True(chineseMost > 15, "only " + chineseMost + " Chinese texts");
        }
        finally { Localization.SetLanguage("en"); }
    }
}
