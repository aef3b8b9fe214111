namespace Overland;

/// <summary>The gift window "Gifts" and the gift box at its spot in the scene (the daily gift fills them later).</summary>
public static class GiftsBuilder
{
    public static void Build(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.Gifts, new Vector2(1000, 620), out var element, out _, out _);
        var gifts = element.GameObject.AddComponent<Gifts>(g => g.present = b.Scenery.Present);
        MenuKit.Bind(element, gifts.Enable, gifts.Disable);
        MenuKit.PopupHeading(panel, "Gifts");
        MenuKit.Note(panel, "GiftsSoon", framed: false);
    }
}
