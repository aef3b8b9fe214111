namespace Overland;

// The kind numbers are stored in the road databases and the road descriptions: keep them.

/// <summary>Highway pieces by kind; each row lists alternative pieces.</summary>
public class DBRoad : DataAsset
{
    public enum Road
    {
        Standart_3x3 = 0, Factory_3x3 = 1, Tunnel_3x3 = 2, Bridge_3x3 = 3, Train_3x3 = 4, Airport_3x3 = 5,
        Mountain_3x3 = 6, Skyscrapper_3x3 = 7, Istanbul_Stadium_3x3 = 8, Istanbul_Skyscrapper_3x3 = 9,
        Istanbul_Bridge_3x3 = 10, Toll = 11, GasStation = 12, Hotel = 13, Restaurant = 14, PoliceControl = 15,
        RestArea1 = 16, RestArea2 = 17, Standart_2x2 = 18, Standart_2x2_Construction = 19,
        Connection_1to2 = 20, Connection_2to1 = 21, Connection_2to3 = 22, Connection_3to2 = 23,
    }

    [Serializable]
    public class RoadDB
    {
        public Road value;
        public string[] resourceNames = Array.Empty<string>();
    }

    public RoadDB[] db = Array.Empty<RoadDB>();
}

/// <summary>Side-road pieces by kind; each row lists alternative pieces.</summary>
public class DBRoadX : DataAsset
{
    public enum RoadX
    {
        R1_Curve = 0, R2_Cliff = 1, R3_YachtPort = 2, R4_Bridge = 3, R4_Bridge2 = 4, R5_Train = 5,
        R6_Intersection = 6, R7_Uphill_Houses = 7, R7_Uphill_Field = 8, R8_Downhill = 9, R8_Downhill_Houses = 10,
        R9_GasStation = 11, R9_GasStation_Field = 12, R10_City_Metro = 13, R11_City_TwoSide = 14, R12_City_Mosquee = 15,
        Transition_1Side = 150, Transition_2Side = 151, Connection_Forest = 152,
    }

    [Serializable]
    public class RoadXDB
    {
        public RoadX value;
        public string[] resourceNames = Array.Empty<string>();
    }

    public RoadXDB[] db = Array.Empty<RoadXDB>();
}

/// <summary>Connection points between a side road and the highway, by kind.</summary>
public class DBConnectionPoint : DataAsset
{
    public enum ConnectionPoint { Circle = 0, Transition_1Side = 1, Transition_2Side = 2, Forest = 3, Intersection = 4 }

    [Serializable]
    public class ConnectionPointDB
    {
        public ConnectionPoint value;
        public string resourceName = "";
    }

    public ConnectionPointDB[] db = Array.Empty<ConnectionPointDB>();
}

/// <summary>Pieces where a route enters and leaves the highway, by kind.</summary>
public class DBHighwayConnection : DataAsset
{
    public enum HighwayConnection { OneSide = 0, Bridge = 1, Bridge_TwoSide = 2 }

    [Serializable]
    public class HighwayConnectionDB
    {
        public HighwayConnection value;
        public string resourceName = "";
    }

    public HighwayConnectionDB[] db = Array.Empty<HighwayConnectionDB>();
}
