using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The menu's screens by name (the category "Menu"), and the move between its pages: a page is a
/// full screen reached from the tab bar (the main menu, the voyages, the terminals ...); opening
/// one hides the page shown before. Pop-ups (the message box, the dialog, the notice, the gifts,
/// the options) are shown over the pages by name.
/// </summary>
public static class MenuScreens
{
    public const string Category = "Menu";

    public const string MainMenu = "MainMenu", Common = "Common", Works = "Works", WorksSelectDriver = "Works-SelectDriver",
        WorksDriverInfo = "Works-DriverInfo", Terminals = "Terminals", Drivers = "Drivers", DriverReturn = "Driver-Return",
        Garage = "Garage", Company = "Company", CompanyInformation = "CompanyInformation", CompanySuccess = "CompanySuccess",
        Settings = "Settings", Information = "Information", DialogBox = "DialogBox", VersionChanges = "VersionChanges", Gifts = "Gifts";

    static readonly List<string> pages = new();
    static EngineCore? pagesCore;

    /// <summary>The pages registered by the screen builders of the running menu, in build order.</summary>
    public static IReadOnlyList<string> Pages { get { Fresh(); return pages; } }

    static void Fresh()
    {
        if (pagesCore == EngineCore.Current) return;
        pages.Clear();
        pagesCore = EngineCore.Current;
    }

    /// <summary>Marks a screen as a page (called by the builders when they make it).</summary>
    public static void RegisterPage(string name)
    {
        Fresh();
        if (!pages.Contains(name)) pages.Add(name);
    }

    public static bool Show(string name) => UIScreens.Show(name, Category);
    public static bool Hide(string name) => UIScreens.Hide(name, Category);
    public static bool IsShown(string name) => UIScreens.IsShown(name, Category);
    public static UIElement? Find(string name) => UIScreens.Find(name, Category);

    /// <summary>Opens a page: every other page shown is hidden first, then this one is shown.</summary>
    public static void Open(string page)
    {
        Fresh();
        for (int i = 0; i < pages.Count; i++)
            if (pages[i] != page && IsShown(pages[i])) Hide(pages[i]);
        Show(page);
    }

    /// <summary>The page shown now (the first shown in build order), or null.</summary>
    public static string? CurrentPage
    {
        get
        {
            Fresh();
            for (int i = 0; i < pages.Count; i++) if (IsShown(pages[i])) return pages[i];
            return null;
        }
    }
}
