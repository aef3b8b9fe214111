namespace Overland;

/// <summary>
/// Checks at start that the game's content is there: a content folder holding the item catalogue.
/// Without it the game would start empty and only log errors, so it stops with one clear message.
/// The message is English: the term tables are part of the missing content.
/// </summary>
public static class ContentCheck
{
    /// <summary>The exit code of a start without content.</summary>
    public const int ExitCode = 2;

    /// <summary>Null when the content is usable, else the message to show.</summary>
    public static string? Problem() => Problem(Resources.ContentRoot, Resources.ContentFound, Resources.ContentSearched);

    public static string? Problem(string root, bool found, IReadOnlyList<string> searched)
    {
        string what;
        if (!found || !Directory.Exists(root)) what = "No game content was found.";
        else if (!File.Exists(Path.Combine(root, DBAsset.DatabasePath + ".json")))
            what = "The content folder " + root + " has no item catalogue (" + DBAsset.DatabasePath + ".json).";
        else return null;
        var text = new System.Text.StringBuilder();
        text.Append("Overland cannot start: ").Append(what).Append('\n');
        text.Append("Looked in:\n");
        foreach (var place in searched) text.Append("  ").Append(place).Append('\n');
        text.Append("Set OVERLAND_CONTENT to the game's content folder (content/ in the repository, or beside the program in a release build),\n");
        text.Append("or run a release build, made with:\n");
        text.Append("  dotnet publish -c Release src/Overland.Desktop");
        return text.ToString();
    }
}
