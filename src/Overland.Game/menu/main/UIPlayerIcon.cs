using Overland.Engine.Tweening;

namespace Overland;

/// <summary>The player's icon: a tap flips its panel, which replays its animations when it opens.</summary>
public class UIPlayerIcon : Behaviour
{
    public TweenAnimation?[] animations = Array.Empty<TweenAnimation?>();
    public GameObject? bottomPanel;

    public void OnClickIcon()
    {
        if (bottomPanel == null) return;
        bottomPanel.SetActive(!bottomPanel.ActiveSelf);
        if (!bottomPanel.ActiveSelf) return;
        foreach (var a in animations) a?.Restart();
    }
}

/// <summary>Shows the profile's avatar in an image when it is shown (the picture of the social login while that is on).</summary>
public class ProfileAvatar : Behaviour
{
    public Engine.UI.Image? image;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var p = Player.Instance;
        var avatars = AvatarManager.ins;
        if (image == null || p.Facebook || avatars == null || p.Avatar < 0 || p.Avatar >= avatars.allAvatars.Count) return;
        image.Sprite = avatars.GetAvatar(p.Avatar, p.AvatarGender);
        image.Color = Color.White;
    }
}
