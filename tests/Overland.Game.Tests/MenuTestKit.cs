using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>A mouse and keys for the menu scene: clicks on objects found by name, and the screen shown.</summary>
public static class MenuTestKit
{
    /// <summary>Presses and releases the left button at a point (two frames).</summary>
    public static void ClickAt(this GameHost g, Vector2 screen)
    {
        var input = g.Host.Input;
        input.MousePosition = screen;
        g.Steps(1);
        input.SetMouseButton(0, true);
        g.Steps(1);
        input.SetMouseButton(0, false);
        g.Steps(1);
    }

    /// <summary>Clicks the middle of a UI object (it must be what the pointer hits there).</summary>
    public static void Click(this GameHost g, Component c)
    {
        var rt = (RectTransform)c.Transform;
        var at = UILayout.ScreenCenter(rt);
        var hit = EventSystem.Current.Raycast(at, out _);
        Assert.True(hit != null && hit.Transform.IsChildOf(c.Transform), c.Name + " is covered by " + (hit?.Name ?? "nothing"));
        g.ClickAt(at);
    }

    /// <summary>The active button of that name anywhere in the menu.</summary>
    public static Button Button(string name)
    {
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.Name == name && b.GameObject.ActiveInHierarchy) return b;
        throw new InvalidOperationException("no button " + name);
    }

    public static void Click(this GameHost g, string buttonName) => g.Click(Button(buttonName));

    public static void Key(this GameHost g, Key k)
    {
        g.Host.Input.SetKey(k, true);
        g.Steps(1);
        g.Host.Input.SetKey(k, false);
        g.Steps(1);
    }

    public static bool Shown(string screen) => MenuScreens.IsShown(screen);

    /// <summary>Boots to the menu and waits until its notice is up, then closes it (its mark is cleared).</summary>
    public static GameHost BootToMenu(bool closeNotice = true)
    {
        var g = new GameHost();
        // the first-run tour would stand over the main menu: these tests are not about it
        Prefs.SetInt(OptionsKit.MenuTour, 1);
        g.Load(GameScenes.Boot);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu && UIManager.ins != null, 20f));
        if (!closeNotice) return g;
        Assert.True(g.RunUntil(() => Shown(MenuScreens.VersionChanges), 5f));
        g.RunFor(0.3f);
        g.Key(Overland.Engine.Key.Enter);
        g.RunFor(0.3f);
        Assert.False(Shown(MenuScreens.VersionChanges));
        return g;
    }
}
