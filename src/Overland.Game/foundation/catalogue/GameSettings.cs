namespace Overland;

/// <summary>The game's tuning numbers (authored; the defaults are those of a new record).</summary>
public class GameSettings : DataAsset
{
    /// <summary>The settings record the scenes use.</summary>
    public const string ResourcePathDefault = "Settings/GameSettings";

    /// <summary>How the bus is steered.</summary>
    public enum ControllerType { Mobile = 0, Keyboard = 1 }

    /// <summary>The level reached at a value (money for the company, voyages for the driver).</summary>
    [Serializable]
    public class Level
    {
        public int level = 1;
        public int minValue = 5000;
    }

    public bool testMode;
    public bool useAutomaticGear = true;
    public ControllerType controllerType = ControllerType.Mobile;
    public Level[] companyLevels = Array.Empty<Level>();
    public Level[] driverLevels = Array.Empty<Level>();
    public int fuelPriceStation;
    public int fuelPriceRoad;
    public int restaurantPrice = 10;
    public int tollPrice = 10;
    public int policePrice = 50;
    public int trafficPenaltyPrice = 10;
    public int countryUpgradeGold = 10;
    public int countryUpgradeMultiplier = 5;
    public int terminalMinParkCount = 2;
    public int terminalMaxParkCount = 6;
    public int terminalParkCountMultiplier = 4;
    public int terminalMinPassengerCapacity = 20;
    public int terminalMaxPassengerCapacity = 36;
    public int terminalPassengerCapacityMultiplier = 20;
    public int terminalUpgradeGold = 2;
    public int terminalUpgradeGoldMultiplier = 2;
    public WaitTimes? waitTimes;
    public TicketPrices? ticketPrices;
    public int MinuteEquals100Km = 60;
    public float fuelDecreaseTime = 15f;
    public float eatDecreaseTime = 5f;
    public float eatDecreaseAmount = 0.9f;
    public Material? materialLowGlass;
    public Material? materialLowWheels;
    public string oneSignalGiftsId = "";
    public string oneSignalJobsId = "";

    /// <summary>The authored settings record.</summary>
    public static GameSettings? Load()
    {
        DataAssets.Register();
        return Resources.Load<GameSettings>(ResourcePathDefault);
    }
}

/// <summary>Ticket price bands by route distance.</summary>
public class TicketPrices : DataAsset
{
    [Serializable]
    public class Interval
    {
        public int minDistance;
        public int maxDistance;
        public int minPrice;
        public int maxPrice;
    }

    public List<Interval> priceIntervals = new();

    /// <summary>The first band with minDistance ≤ distance ≤ maxDistance, or none.</summary>
    public Interval? Find(int distance)
    {
        foreach (var i in priceIntervals)
            if (i.minDistance <= distance && distance <= i.maxDistance) return i;
        return null;
    }
}

/// <summary>Ticket-sale wait times by the number of voyages made.</summary>
public class WaitTimes : DataAsset
{
    [Serializable]
    public class Time
    {
        public int minVoyage;
        public int maxVoyage;
        public int time;
    }

    public List<Time> times = new();

    /// <summary>The first row with minVoyage ≤ voyages ≤ maxVoyage, or none.</summary>
    public Time? Find(int voyages)
    {
        foreach (var t in times)
            if (t.minVoyage <= voyages && voyages <= t.maxVoyage) return t;
        return null;
    }
}

/// <summary>The drive's developer options.</summary>
public class TestMode : DataAsset
{
    public const string ResourcePathDefault = "Settings/TestMode";

    public bool disableOnDevice = true;
    public bool spawnPlayer = true;
    public bool safeMode;
    public bool speedMode;
    public bool sampleVehicle;
    public GameObject? sampleVehicleTemplate;
    public AssetVehicle? testVehicle;
    public AssetCity? cityStart;
    public AssetCity? cityEnd;
    public int testMapAreaStartId = -1;
    public int testMapAreaEndID = -1;
}
