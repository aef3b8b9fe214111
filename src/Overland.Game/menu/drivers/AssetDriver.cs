namespace Overland;

/// <summary>
/// A driver of the pool the player hires from. The pool is stored as a JSON array of these
/// records (keys in this order, the two enumerations as their numbers).
/// </summary>
[Serializable]
public class AssetDriver
{
    public enum Gender { Male = 0, Female = 1 }

    /// <summary>The names are also the terms shown for them.</summary>
    public enum Education { HighSchool = 0, University = 1 }

    /// <summary>1..the pool's size: the driver's position in the pool.</summary>
    public int id;
    /// <summary>The avatar's index in the gender's avatar list.</summary>
    public int photoIndex;
    public string driverName = "";
    public Gender gender;
    public int age;
    /// <summary>The one-time hiring price, in base money units.</summary>
    public int comission;
    /// <summary>The price of one voyage, in base money units.</summary>
    public int salary;
    /// <summary>Years behind the wheel.</summary>
    public int experience = 1;
    public Education education;
    /// <summary>Percent by which a hired voyage is shorter.</summary>
    public int speedBonus;
}
