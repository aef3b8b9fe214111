namespace Overland;

/// <summary>Driver avatars (female and male) and company logos.</summary>
public class AvatarManager : Singleton<AvatarManager>
{
    public const string FemaleFolder = "Textures/Avatars/Female";
    public const string MaleFolder = "Textures/Avatars/Male";
    public const string LogoFolder = "Textures/Logos";

    public List<Sprite> avatarsFemale = new();
    public List<Sprite> avatarsMale = new();
    public List<Sprite> allAvatars = new();
    public Sprite[] logos = Array.Empty<Sprite>();

    public override void InitInstance()
    {
        base.InitInstance();
        allAvatars = new List<Sprite>(avatarsFemale.Count + avatarsMale.Count);
        allAvatars.AddRange(avatarsFemale);
        allAvatars.AddRange(avatarsMale);
    }

    /// <summary>The avatar at an index of the female list followed by the male list; the gender is not used.</summary>
    public Sprite? GetAvatar(int select, int gender) => allAvatars.Count == 0 ? null : allAvatars[select];

    /// <summary>An avatar of one list: female for a gender other than 0, male for 0.</summary>
    public Sprite GetAvatarByIndex(int index, int gender) => gender != 0 ? avatarsFemale[index] : avatarsMale[index];

    public int GetRandomAvatarIndex(int gender) => Rng.Range(0, gender != 0 ? avatarsFemale.Count : avatarsMale.Count);

    public Sprite GetLogo(int select) => logos[select];

    /// <summary>Fills the authored lists from the image folders under the content root.</summary>
    public void LoadImages()
    {
        avatarsFemale = new List<Sprite>(Resources.LoadAll<Sprite>(FemaleFolder));
        avatarsMale = new List<Sprite>(Resources.LoadAll<Sprite>(MaleFolder));
        logos = Resources.LoadAll<Sprite>(LogoFolder);
    }
}
