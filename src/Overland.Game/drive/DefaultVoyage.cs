namespace Overland;

/// <summary>
/// A voyage the player drives between two authored cities, planned the way the menu plans one:
/// the voyage record stored in the profile and a mission put into the mission holder. The menu's
/// "Drive a voyage" entry and the Game scene started on its own use it until voyage planning
/// exists.
/// </summary>
public static class DefaultVoyage
{
    /// <summary>The departure hour of a drive planned here (null: the wall clock's hour); tests fix it so the sky does not follow the time they run at.</summary>
    public static int? StartHour;

    public const string Start = "Jinan", End = "Beijing";
    /// <summary>Tickets sold (at most the bus's seats).</summary>
    public const int Passengers = 16;
    /// <summary>Servings of catering bought, and the price of one.</summary>
    public const int CateringServings = 2, CateringServingPrice = 15;

    /// <summary>The cities by name, or null when the catalogue has no such pair.</summary>
    public static (AssetCity? start, AssetCity? end) Cities(string start, string end)
    {
        AssetCity? a = null, b = null;
        foreach (var c in RM.GetCities())
        {
            if (c.assetName == start) a = c;
            if (c.assetName == end) b = c;
        }
        return (a, b);
    }

    /// <summary>Plans the voyage: stores it in the profile and hands the mission to the holder. Null when the cities are missing.</summary>
    public static Mission? Create(string start = Start, string end = End)
    {
        var (from, to) = Cities(start, end);
        if (from == null || to == null)
        {
            Log.Error("DefaultVoyage: no cities " + start + " and " + end);
            return null;
        }
        var settings = GameSettings.Load();
        var vehicle = Player.GetSelectedVehicle();
        var bus = vehicle != null ? RM.GetVehicle(vehicle.assetId) : null;
        int distance = (int)Math.Round(Distance.HaversineDistance(new LatLng(from.latitude, from.longtitude), new LatLng(to.latitude, to.longtitude), Distance.DistanceUnit.Kilometers));
        int minutesPer100 = settings?.MinuteEquals100Km > 0 ? settings.MinuteEquals100Km : 60;
        int duration = distance * minutesPer100 / 100 * 60;
        var band = settings?.ticketPrices?.Find(distance);
        int ticket = band != null ? (band.minPrice + band.maxPrice) / 2 : 20;
        int seats = bus?.passengerCapacity ?? Passengers;
        float litre = from.country?.fuelLiterPrice ?? 1f;
        var voyage = new Player.Voyage
        {
            name = from.assetName + " - " + to.assetName,
            isDriver = false,
            vehicleId = Player.GetSelectedVehicleID(),
            cityIdFrom = from.id,
            cityIdTo = to.id,
            timeStart = WallClock.Now,
            cateringPrice = CateringServings * CateringServingPrice,
            cateringCount = CateringServings,
            fuelPrice = (int)Math.Round(distance * (bus?.fuelLiterPerKM ?? 0.25f) * litre),
            ticketPrice = ticket,
            passengerCount = Math.Min(Passengers, seats),
            distance = distance,
            duration = duration,
            comfort = bus?.comfort ?? 0,
            ticketExpensive = false,
        };
        Player.AddVoyage(voyage);
        // planning a route fills the bus's tank
        if (vehicle != null && vehicle.fuel < 1f)
        {
            vehicle.fuel = 1f;
            Player.UpdateVehicle(vehicle);
        }
        var mission = new Mission
        {
            startHour = StartHour ?? WallClock.Now.Hour,
            deliveryTime = duration / 10,
            cityStart = from,
            cityEnd = to,
            voyage = voyage,
        };
        MissionManager.ins?.SetMission(mission);
        return mission;
    }
}
