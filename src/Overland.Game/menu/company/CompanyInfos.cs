using Overland.Engine.UI;

namespace Overland;

/// <summary>The small widget with the company's logo, its name and the player's name (each part optional).</summary>
public class CompanyInfos : Behaviour
{
    public Image? imgLogo;
    public Text? txtCompanyName, txtPlayerName;

    protected override void OnEnable() => Enable();

    /// <summary>Refreshes the widget from the profile.</summary>
    public void Enable()
    {
        var p = Player.Instance;
        CompanyPictures.Show(imgLogo, CompanyPictures.Logo(p.CompanyLogo));
        if (txtCompanyName != null) txtCompanyName.Value = p.CompanyName ?? "";
        if (txtPlayerName != null) txtPlayerName.Value = p.Name ?? "";
    }
}

/// <summary>
/// The company's pictures from the avatar registry, looked up safely: an index outside its list
/// (an old save, a list that shrank) gives no picture, and an image without a picture is hidden.
/// </summary>
public static class CompanyPictures
{
    /// <summary>The logo at an index, or null.</summary>
    public static Sprite? Logo(int index)
    {
        var m = AvatarManager.ins;
        if (m == null || index < 0 || index >= m.logos.Length) return null;
        return m.GetLogo(index);
    }

    /// <summary>The avatar at an index of the female list followed by the male list, or null.</summary>
    public static Sprite? Avatar(int index)
    {
        var m = AvatarManager.ins;
        if (m == null || index < 0 || index >= m.allAvatars.Count) return null;
        return m.GetAvatar(index, 0);
    }

    /// <summary>Puts a picture in an image, or hides the image when there is none.</summary>
    public static void Show(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }
}
