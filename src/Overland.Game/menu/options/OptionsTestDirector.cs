using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// Opens the options' screens when the menu starts, for screenshots (OVERLAND_OPTIONSTEST):
/// "options" the panel; "language", "quality", "camera", "control" or "layout" the panel with that
/// drop-down open; "delete" the panel with the delete question; "tutorial" or "tutorial=N" the
/// menu's tour (at frame N, counted from 1). The notice the menu opens first is closed.
/// </summary>
public class OptionsTestDirector : Behaviour
{
    public const string Variable = "OVERLAND_OPTIONSTEST";
    public const string Tutorial = "tutorial";

    /// <summary>What the variable asks for, or null.</summary>
    public static string? Wanted
    {
        get
        {
            var v = Environment.GetEnvironmentVariable(Variable);
            return string.IsNullOrWhiteSpace(v) ? null : v.Trim().ToLowerInvariant();
        }
    }

    /// <summary>The tour is asked for: it plays whether or not it has run before.</summary>
    public static bool WantsTutorial => Wanted is { } w && (w == Tutorial || w.StartsWith(Tutorial + "=", StringComparison.Ordinal));

    public string open = "";

    protected override void Start() => StartCoroutine(Open());

    IEnumerator Open()
    {
        // the notice opens a second after the menu; it is closed so the screen asked for is seen
        while (UIVersionChanges.ins != null && !MenuScreens.IsShown(MenuScreens.VersionChanges)) yield return null;
        yield return new WaitForSeconds(0.3f);
        UIVersionChanges.ins?.Close();
        yield return new WaitForSeconds(0.3f);
        if (WantsTutorial)
        {
            int frame = 1;
            int eq = open.IndexOf('=');
            if (eq > 0 && !int.TryParse(open.AsSpan(eq + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out frame))
                Log.Warning(Variable + ": \"" + open + "\" is not tutorial=N; the tour starts at its first frame");
            // the starter plays the tour in test mode; this moves it on to the frame asked for
            var player = TutorialManager.ins;
            while (player != null && !player.IsShown) yield return null;
            if (player != null && frame > 1) player.Play(player.TutorialIndex, frame - 1);
            yield break;
        }
        MenuScreens.Show(MenuScreens.Settings);
        yield return new WaitForSeconds(0.4f);
        var s = Settings.ins;
        if (s == null) yield break;
        switch (open)
        {
            case "options": break;
            case "language": s.dropLanguages?.Show(); break;
            case "quality": s.dropQuality?.Show(); break;
            case "camera": s.dropCamera?.Show(); break;
            case "control": s.dropControl?.Show(); break;
            case "layout": s.dropLayout?.Show(); break;
            case "delete": s.AskDeleteAllUserData(); break;
            default:
                Log.Warning(Variable + ": unknown screen \"" + open + "\" (options, language, quality, camera, control, layout, delete, tutorial, tutorial=N)");
                break;
        }
    }
}
