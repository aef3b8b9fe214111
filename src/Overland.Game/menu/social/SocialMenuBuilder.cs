/*
 * Adds three buttons to the main menu page, each of which opens one VornSocial screen when
 * clicked.
 */
using Vorn.SocialApi;

namespace Overland;

/// <summary>The main menu's way into the social screens: the online account, friends and notifications, under the company card.</summary>
public static class SocialMenuBuilder
{
    public static void Build(MenuBuild b)
    {
        var page = b.Pages.Find(MenuScreens.MainMenu) as RectTransform;
        // Also taken when the page exists but is not a RectTransform; the menu then simply has no
        // social buttons.
        if (page == null) { Log.Error("Social menu: no main menu page"); return; }
        var account = MenuKit.IconButton(page, "BtnSocialAccount", "driver", "SocialAccountButton", Vector2.Zero, Vector2.Zero, new Vector2(28, 186), new Vector2(300, 76), UiTheme.DeepBlue);
        var friends = MenuKit.IconButton(page, "BtnSocialFriends", "passenger", "SocialFriendsButton", Vector2.Zero, Vector2.Zero, new Vector2(340, 186), new Vector2(328, 76), UiTheme.DeepBlue);
        var notices = MenuKit.IconButton(page, "BtnSocialNotifications", "info", "SocialNotificationsButton", Vector2.Zero, Vector2.Zero, new Vector2(28, 274), new Vector2(640, 76), UiTheme.DeepBlue);
        // The instance is looked up at each click, not at build time, so it may appear later;
        // while it is null, a click does nothing.
        account.OnClick.AddListener(() => VornSocial.Instance?.ShowRegisterLogin());
        friends.OnClick.AddListener(() => VornSocial.Instance?.ShowFriends());
        notices.OnClick.AddListener(() => VornSocial.Instance?.ShowNotifications());
    }
}
