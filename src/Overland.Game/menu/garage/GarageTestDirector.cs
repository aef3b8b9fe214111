using System.Globalization;

namespace Overland;

/// <summary>
/// Opens a view of the garage when the menu starts, for looking at it (screenshots):
/// OVERLAND_GARAGETEST = "garage" (the entry view), "gallery" or "gallery=N" (the catalogue's
/// N-th model, from 0), "mine" (the owned-bus list), "upgrade" (the selected bus opened), a shop
/// ("color", "wheel", "skin", "decal", "accessory", each with its N-th tile tapped when "=N" is
/// given), "plate" (the plate editor), or "drive=N" / "drivecolor=N" (the selected bus given
/// skin or colour N through its shop, then the drive started with it). The player is given money and a second bus first so the
/// views have something to show. It waits for the menu's notice and closes it first.
/// </summary>
public class GarageTestDirector : Behaviour
{
    public const string Variable = "OVERLAND_GARAGETEST";

    public string open = "";

    protected override void Start()
    {
        if (open.Length > 0) StartCoroutine(Open());
    }

    IEnumerator Open()
    {
        yield return new WaitForSeconds(UIVersionChanges.OpenDelay + 0.2f);
        UIVersionChanges.ins?.Close();
        var g = Garage.ins;
        if (g == null) yield break;
        string what = open, arg = "";
        int eq = open.IndexOf('=');
        if (eq >= 0) { what = open[..eq]; arg = open[(eq + 1)..]; }
        int n = int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) ? k : -1;
        if (Player.Instance.Money < 100000) Player.AddMoney(100000 - Player.Instance.Money);
        if (Player.Instance.Vehicles.Count < 2 && g.allVehicles.Length > 1)
        {
            var a = g.allVehicles[1];
            Player.AddVehicle(a.id, a.colorID, a.wheelID, a.decalID, a.skinID);
        }
        MenuScreens.Open(MenuScreens.Garage);
        yield return null;
        switch (what)
        {
            case "garage":
                break;
            case "gallery":
                g.BtnGallery();
                for (int i = 0; i < n; i++) g.BtnNext();
                break;
            case "mine":
                g.BtnMyVehicles();
                break;
            case "upgrade":
            case "color":
            case "wheel":
            case "skin":
            case "decal":
            case "accessory":
            case "plate":
                g.BtnMyVehicles();
                g.SelectCarForUpgrade(Player.GetSelectedVehicleID());
                yield return new WaitForSeconds(0.4f);
                var panel = what switch
                {
                    "color" => g.scrollColor,
                    "wheel" => g.scrollWheel,
                    "skin" => g.scrollSkin,
                    "decal" => g.scrollDecal,
                    "accessory" => g.scrollCustomization,
                    _ => null,
                };
                if (what == "plate")
                {
                    g.BtnSelectUpgrade(g.scrollCustomization);
                    yield return null;
                    g.scrollCustomization?.GetComponent<ShopGrid>()?.buttons[0].OnClick();
                    break;
                }
                if (panel == null) break;
                g.BtnSelectUpgrade(panel);
                yield return null;
                var grid = panel.GetComponent<ShopGrid>();
                if (grid != null && n >= 0 && n < grid.buttons.Length) grid.buttons[n].OnClick();
                break;
            case "drive":
            case "drivecolor":
                // the selected bus styled through its shop, then driven
                var bus = Player.GetSelectedVehicle();
                if (bus == null) break;
                var list = what == "drive" ? bus.skinIDs : bus.colorIDs;
                int id = n >= 0 ? n : 2;
                if (!list.Contains(id)) list.Add(id);
                Player.UpdateVehicle(bus);
                g.BtnMyVehicles();
                g.SelectCarForUpgrade(bus.id);
                yield return new WaitForSeconds(0.4f);
                var shop = what == "drive" ? g.scrollSkin : g.scrollColor;
                g.BtnSelectUpgrade(shop);
                yield return null;
                shop?.GetComponent<ShopGrid>()?.Tile(id)?.OnClick();
                yield return new WaitForSeconds(0.3f);
                MenuScreens.Open(MenuScreens.MainMenu);
                yield return new WaitForSeconds(0.3f);
                UIManager.ins?.LoadScene(GameScenes.Game);
                break;
            default:
                Log.Warning(Variable + ": no garage view '" + open + "' (garage, gallery[=N], mine, upgrade, color, wheel, skin, decal, accessory[=N], plate, drive[=skin], drivecolor[=colour])");
                break;
        }
    }
}
