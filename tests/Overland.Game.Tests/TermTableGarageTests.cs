/*
 * Opens the garage's pages one after another in a booted menu and fails on the first that shows an
 * untranslated English word. The pages are a list of named actions run in order, and later ones
 * rely on the state earlier ones leave: a car is chosen for upgrade before the shop panels open.
 * The scan itself is the English helper shared with the class's other tests.
 */
namespace Overland.Tests;

/// <summary>The garage's views in Chinese: every text shown comes from the tables.</summary>
public partial class TermTableTests
{
    [Fact]
    public void In_Chinese_every_view_and_shop_of_the_garage_comes_from_the_tables()
    {
        try
        {
            Localization.SetLanguage("zh");
            using var g = MenuTestKit.BootToMenu();
            var all = RM.GetAllVehicles();
            Player.AddVehicle(all[1].id, 0, 0, 0, 0);
            MenuScreens.Open(MenuScreens.Garage);
            g.RunFor(0.5f);
            var garage = Garage.ins!;
            var views = new List<(string, Action)>
            {
                ("gallery", garage.BtnGallery),
                ("next", garage.BtnNext),
                ("list", () => { garage.BtnBackToGarage(); garage.BtnMyVehicles(); }),
                ("upgrade", () => garage.SelectCarForUpgrade(2)),
            };
            foreach (var panel in new[] { garage.scrollColor, garage.scrollWheel, garage.scrollSkin, garage.scrollDecal, garage.scrollCustomization })
            {
                var p = panel;
                views.Add((p!.Name, () =>
                {
                    // Each panel is entered from the upgrade page, so the one opened before it is
                    // left first.
                    garage.BtnBackToUpgrade();
                    garage.BtnSelectUpgrade(p);
                    // a tapped tile shows its price or its select button
                    var grid = p.GetComponent<ShopGrid>()!;
                    if (grid.buttons.Length > 1) grid.buttons[1].OnClick();
                }));
            }
            // Must come last: the customization panel is the final one in the array above and is
            // still open when its first tile is tapped.
            views.Add(("plate", () => garage.scrollCustomization!.GetComponent<ShopGrid>()!.buttons[0].OnClick()));
            foreach (var (name, open) in views)
            {
                open();
                g.RunFor(0.6f);
                // the plate's texts are the player's own, as typed
                var wrong = English(out _).Where(w => !GarageBuilder.PlateTexts.Any(t => w.Contains("/" + t + ": "))).ToList();
                Assert.True(wrong.Count == 0, "English in the Chinese garage (" + name + "):\n" + string.Join("\n", wrong));
            }
        }
        finally { Localization.SetLanguage("en"); }
    }
}
