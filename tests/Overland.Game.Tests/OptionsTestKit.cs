using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The menu driven with the mouse and keys for the options and the tutorials: clicks on objects
/// found by name (they must be what the pointer hits there), keys, and the menu booted with the
/// notice closed.
/// </summary>
public static class OptionsKit
{
    public static void ClickAt(GameHost g, Vector2 screen)
    {
        var input = g.Host.Input;
        input.MousePosition = screen;
        g.Steps(1);
        input.SetMouseButton(0, true);
        g.Steps(1);
        input.SetMouseButton(0, false);
        g.Steps(1);
    }

    /// <summary>Clicks the middle of a UI object, which must not be covered there.</summary>
    public static void Click(GameHost g, Component c)
    {
        var at = UILayout.ScreenCenter((RectTransform)c.Transform);
        var hit = EventSystem.Current.Raycast(at, out _);
        Assert.True(hit != null && hit.Transform.IsChildOf(c.Transform), c.Name + " is covered by " + (hit?.Name ?? "nothing"));
        ClickAt(g, at);
    }

    /// <summary>The active object of that name (a UI one).</summary>
    public static RectTransform Find(string name)
    {
        var go = GameObject.Find(name);
        Assert.True(go != null, "no active " + name);
        return (RectTransform)go!.Transform;
    }

    public static void Click(GameHost g, string name) => Click(g, Find(name));

    public static void Key(GameHost g, Key k)
    {
        g.Host.Input.SetKey(k, true);
        g.Steps(1);
        g.Host.Input.SetKey(k, false);
        g.Steps(1);
    }

    public static bool Shown(string screen) => MenuScreens.IsShown(screen);

    /// <summary>
    /// Boots to the menu and closes its notice. Unless <paramref name="tour"/>, the menu's tour
    /// counts as seen (it would stand over the main menu two seconds after it opens).
    /// </summary>
    public static GameHost Boot(string? dataFolder = "", bool tour = false)
    {
        var g = new GameHost(dataFolder);
        if (!tour && !Prefs.HasKey(MenuTour)) Prefs.SetInt(MenuTour, 1);
        g.Load(GameScenes.Boot);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu && UIManager.ins != null, 20f));
        CloseNotice(g);
        return g;
    }

    /// <summary>The first-run flag of the menu's tour.</summary>
    public const string MenuTour = "MenuTour";

    public static void CloseNotice(GameHost g)
    {
        Assert.True(g.RunUntil(() => Shown(MenuScreens.VersionChanges), 5f));
        g.RunFor(0.3f);
        Key(g, Overland.Engine.Key.Enter);
        g.RunFor(0.3f);
        Assert.False(Shown(MenuScreens.VersionChanges));
    }

    /// <summary>Opens the options with the top bar's gear.</summary>
    public static Settings OpenOptions(GameHost g)
    {
        Click(g, "BtnSettings");
        g.RunFor(0.3f);
        Assert.True(Shown(MenuScreens.Settings));
        return Settings.ins!;
    }

    /// <summary>Picks an entry of a drop-down: a click on the box, then on the entry in its list.</summary>
    public static void Choose(GameHost g, Dropdown d, int index)
    {
        Click(g, d);
        Assert.True(d.IsExpanded);
        var list = d.ListObject!;
        RectTransform? item = null;
        foreach (var t in list.GetComponentsInChildren<Toggle>())
            if (t.Name.StartsWith("Item " + index + ":", StringComparison.Ordinal)) item = (RectTransform)t.Transform;
        Assert.NotNull(item);
        Click(g, item!);
        Assert.False(d.IsExpanded);
    }

    /// <summary>The preference store's number of writes to its file.</summary>
    public static int Writes(GameHost g) => g.Engine.Prefs.SaveCount;

    /// <summary>Runs the frames of an action and collects the log lines it wrote.</summary>
    public static List<string> Logged(Action action)
    {
        var lines = new List<string>();
        void Take(string message, string stack, LogLevel level) => lines.Add(message);
        Log.MessageReceived += Take;
        try { action(); }
        finally { Log.MessageReceived -= Take; }
        return lines;
    }
}
