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
