using System.Globalization;

namespace Overland;

// Every operation reads the profile through Instance (with its first-run check); every change saves.
public sealed partial class Player
{
    static void Change(Action<Player> change)
    {
        var p = Instance;
        change(p);
        SavePlayer(p);
    }

    // Plain setters ------------------------------------------------------------------------------

    public static void SetMusicStatus(bool status) => Change(p => p.MusicStatus = status);
    public static void SetSfxtatus(bool status) => Change(p => p.SfxStatus = status);
    public static void SetQualitySettings(int value) => Change(p => p.QualitySettings = value);
    public static void SetSelectedCamera(int value) => Change(p => p.SelectedCamera = value);
    public static void SetSelectedControl(int value) => Change(p => p.SelectedControl = value);
    public static void SetSelectedLayout(int value) => Change(p => p.SelectedLayout = value);
    public static void SetCompanyLevel(int level) => Change(p => p.CompanyLevel = level);
    public static void SetDriverLevel(int level) => Change(p => p.DriverLevel = level);
    public static void SetPlayerInfo(string name, int avatar, int gender) => Change(p => { p.Name = name; p.Avatar = avatar; p.AvatarGender = gender; });
    public static void SetPlayerName(string name) => Change(p => p.Name = name);
    public static void SetCompanyInfo(string name, int logo) => Change(p => { p.CompanyName = name; p.CompanyLogo = logo; });
    public static void SetFacebook(bool status) => Change(p => p.Facebook = status);
    public static void SetFacebookUserName(string name) => Change(p => p.FacebookUserName = name);
    public static void SetFacebookPhoto(string photo) => Change(p => p.FacebookPhoto = photo);
    public static void SetHungry(int value) => Change(p => p.Hungry = value);
    public static void SetSleep(int value) => Change(p => p.Sleep = value);
    public static void SetGiftMessage(bool value) => Change(p => p.GiftMessageSend = value);
    /// <summary>Adds to the gift count (does not set it).</summary>
    public static void SetGiftCount(int value) => Change(p => p.GiftCount += value);
    /// <summary>Adds to the gift video count (does not set it).</summary>
    public static void SetGiftVideoCount(int value) => Change(p => p.GiftVideoCount += value);
    public static void SetGiftTime() => Change(p => p.LastGiftTime = WallClock.Now);
    public static void StartingVoyage(bool status, DateTime time) => Change(p => { p.VoyageStarting = status; p.VoyageStartingTime = time; });

    public static void AddPlayerItem(string itemName) => Change(p => { if (!p.BuyedItems.Contains(itemName)) p.BuyedItems.Add(itemName); });
    public static void AddCountry(int countryId) => Change(p => { if (!p.CountryIds.Contains(countryId)) p.CountryIds.Add(countryId); });

    // Money and gold -----------------------------------------------------------------------------

    /// <summary>Adds money (negative to spend); amounts of zero or less count as expense. No lower bound.</summary>
    public static void AddMoney(int money)
    {
        Log.Error("=======AddMoney========" + money.ToString(CultureInfo.InvariantCulture));
        var p = Instance;
        p.Money += money;
        if (money <= 0) p.MoneyExpense += money;
        else p.MoneyIncoming += money;
        SavePlayer(p);
        Log.Error("=======player.Money========" + p.Money.ToString(CultureInfo.InvariantCulture));
    }

    public static void AddGold(int gold)
    {
        Log.Error("=======AddGold========" + gold.ToString(CultureInfo.InvariantCulture));
        var p = Instance;
        p.Gold += gold;
        SavePlayer(p);
        Log.Error("=======player.Gold========" + p.Gold.ToString(CultureInfo.InvariantCulture));
    }

    // Buses --------------------------------------------------------------------------------------

    /// <summary>A new bus with the next id, the given items current and owned, plate "CN", a full tank.</summary>
    public static bool AddVehicle(int assetId, int colorID, int wheelID, int decalID, int skinID)
    {
        var p = Instance;
        var v = new Vehicle
        {
            id = p.Vehicles.Count == 0 ? 1 : p.Vehicles[^1].id + 1,
            assetId = assetId,
            isWorking = false,
            plateCC = "CN",
            plate = "",
            fuel = 1f,
            colorID = colorID,
            wheelID = wheelID,
            decalID = decalID,
            skinID = skinID,
        };
        v.colorIDs.Add(colorID);
        v.wheelIDs.Add(wheelID);
        v.decalIDs.Add(decalID);
        v.skinIDs.Add(skinID);
        p.Vehicles.Add(v);
        SavePlayer(p);
        return true;
    }

    /// <summary>Selects the bus with the id (and no other). An id the player does not own changes nothing.</summary>
    public static void SelectVehicle(int id)
    {
        var p = Instance;
        if (FindVehicle(p, id) == null) { Log.Warning("Player: no bus " + id.ToString(CultureInfo.InvariantCulture) + " to select"); return; }
        foreach (var v in p.Vehicles) v.selected = v.id == id;
        SavePlayer(p);
    }

    public static Vehicle? GetVehicle(int id) => FindVehicle(Instance, id);

    static Vehicle? FindVehicle(Player p, int id)
    {
        foreach (var v in p.Vehicles) if (v.id == id) return v;
        return null;
    }

    /// <summary>The first selected bus's id; 1 when none is selected.</summary>
    public static int GetSelectedVehicleID()
    {
        foreach (var v in Instance.Vehicles) if (v.selected) return v.id;
        return vehicleStartId;
    }

    public static Vehicle? GetSelectedVehicle() => GetVehicle(GetSelectedVehicleID());

    public static int GetVehicleCount(int assetId)
    {
        int n = 0;
        foreach (var v in Instance.Vehicles) if (v.assetId == assetId) n++;
        return n;
    }

    /// <summary>Copies the items, plate, fuel and working flag into the stored bus with the same id (not its model, selection or camera).</summary>
    public static void UpdateVehicle(Vehicle truck)
    {
        var p = Instance;
        var v = FindVehicle(p, truck.id);
        if (v == null) { Log.Warning("Player: no bus " + truck.id.ToString(CultureInfo.InvariantCulture) + " to update"); return; }
        v.colorID = truck.colorID;
        v.colorIDs = truck.colorIDs;
        v.wheelID = truck.wheelID;
        v.wheelIDs = truck.wheelIDs;
        v.decalID = truck.decalID;
        v.decalIDs = truck.decalIDs;
        v.skinID = truck.skinID;
        v.skinIDs = truck.skinIDs;
        v.customIDs = truck.customIDs;
        v.plateCC = truck.plateCC;
        v.plate = truck.plate;
        v.fuel = truck.fuel;
        v.isWorking = truck.isWorking;
        SavePlayer(p);
    }

    public static void RemoveVehicle(int id) => Change(p => { var v = FindVehicle(p, id); if (v != null) p.Vehicles.Remove(v); });

    // Hired drivers ------------------------------------------------------------------------------

    /// <summary>Hires the pool driver; false (and no save) when already hired.</summary>
    public static bool AddDriver(int id)
    {
        var p = Instance;
        if (FindDriver(p, id) != null) return false;
        p.Drivers.Add(new Driver { id = id, isWorking = false });
        SavePlayer(p);
        return true;
    }

    public static Driver? GetDriver(int id) => FindDriver(Instance, id);

    static Driver? FindDriver(Player p, int id)
    {
        foreach (var d in p.Drivers) if (d.id == id) return d;
        return null;
    }

    public static void UpdateDriver(Driver driver)
    {
        var p = Instance;
        var d = FindDriver(p, driver.id);
        if (d == null) { Log.Warning("Player: no driver " + driver.id.ToString(CultureInfo.InvariantCulture) + " to update"); return; }
        d.isWorking = driver.isWorking;
        SavePlayer(p);
    }

    public static void RemoveDriver(int id) => Change(p => { var d = FindDriver(p, id); if (d != null) p.Drivers.Remove(d); });

    // Terminals ----------------------------------------------------------------------------------

    /// <summary>Adds the terminal; false (and no save) when the city already has one.</summary>
    public static bool AddTerminal(Terminal terminal)
    {
        var p = Instance;
        if (FindTerminal(p, terminal.cityId) != null) return false;
        p.Terminals.Add(terminal);
        SavePlayer(p);
        return true;
    }

    public static Terminal? GetTerminal(int cityId) => FindTerminal(Instance, cityId);

    static Terminal? FindTerminal(Player p, int cityId)
    {
        foreach (var t in p.Terminals) if (t.cityId == cityId) return t;
        return null;
    }

    /// <summary>Copies the upgrade level into the stored terminal of the same city, then saves.</summary>
    public static void UpdateTerminal(Terminal terminal)
    {
        var p = Instance;
        var t = FindTerminal(p, terminal.cityId);
        if (t == null) { Log.Warning("Player: no terminal in city " + terminal.cityId.ToString(CultureInfo.InvariantCulture) + " to update"); return; }
        t.upgradeLevel = terminal.upgradeLevel;
        SavePlayer(p);
    }

    // Voyages ------------------------------------------------------------------------------------

    /// <summary>Stores the record itself with the next id, active; returns the id.</summary>
    public static int AddVoyage(Voyage voyage)
    {
        var p = Instance;
        voyage.id = p.Voyages.Count == 0 ? 1 : p.Voyages[^1].id + 1;
        voyage.isActive = true;
        p.Voyages.Add(voyage);
        SavePlayer(p);
        return voyage.id;
    }

    public static Voyage? GetVoyage(int id) => FindVoyage(Instance, id);

    static Voyage? FindVoyage(Player p, int id)
    {
        foreach (var v in p.Voyages) if (v.id == id) return v;
        return null;
    }

    public static void RemoveVoyage(int id) => Change(p => { var v = FindVoyage(p, id); if (v != null) p.Voyages.Remove(v); });

    /// <summary>
    /// Closes the voyage and books it: the player's own drive counts its distance, duration and
    /// happiness; a hired driver's counts the happiness set on the record. A voyage that is
    /// already finished (or unknown) is not booked again.
    /// </summary>
    public static void FinishVoyage(Voyage voyage, bool byPlayer, int playerDuration)
    {
        var p = Instance;
        var stored = FindVoyage(p, voyage.id);
        if (stored == null) { Log.Warning("Player: no voyage " + voyage.id.ToString(CultureInfo.InvariantCulture) + " to finish"); return; }
        if (!stored.isActive) { Log.Warning("Player: voyage " + voyage.id.ToString(CultureInfo.InvariantCulture) + " is already finished"); return; }
        stored.isActive = false;
        if (byPlayer)
        {
            p.VoyageCount += 1;
            p.TotalDuration += playerDuration;
            p.TotalDistance += stored.distance;
            stored.accident = voyage.accident;
            stored.fastSpeed = voyage.fastSpeed;
            stored.passengerPenalty = voyage.passengerPenalty;
            stored.rest = voyage.rest;
            stored.trafficPenalty = voyage.trafficPenalty;
            float h = voyage.GetHapiness();
            stored.hapiness = h;
            p.CompanyPoint += h;
        }
        else
        {
            p.VoyageCountDrivers += 1;
            p.CompanyPoint += voyage.hapiness;
        }
        SavePlayer(p);
    }

    /// <summary>The distance of every hired driver's voyage, active or finished.</summary>
    public static int TotalDriverDistance()
    {
        int sum = 0;
        foreach (var v in Instance.Voyages) if (v.isDriver) sum += v.distance;
        return sum;
    }

    public static int TotalVoyageCount()
    {
        var p = Instance;
        return p.VoyageCount + p.VoyageCountDrivers;
    }
}
