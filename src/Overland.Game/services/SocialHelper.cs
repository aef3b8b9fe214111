/*
 * Sends company scores and achievement progress to the game service in use and logs the outcome.
 * Start looks the leaderboard id up once in MnIdPlatform, so the registry must be loaded before it
 * and scores reported after it. While the user is signed out, both reports end in a log line.
 */
namespace Overland;

/// <summary>Reports the company points to the store game service's leaderboard.</summary>
public class SocialHelper : Singleton<SocialHelper>
{
    /// <summary>The registry key of the company leaderboard.</summary>
    public const string LeaderboardKey = "Leaderboard-Company";

    public string leaderBoardKey = LeaderboardKey;
    public string? leaderBoardId;

    protected override void Start() => leaderBoardId = xLib.MnIdPlatform.GetIdPlatform(leaderBoardKey);

    public void ReportScore(int score)
    {
        var service = StoreGameService.Current;
        if (service.IsAuthenticated && score > 0)
        {
            var id = leaderBoardId;
            // An id absent from the registry goes out as empty text, which LocalGameService
            // answers with false, so the failure warning is logged.
            service.ReportScore(score, id ?? "", ok =>
            {
                if (ok) Log.Info("--> Report Score Succeded: " + score + " Leaderboard:" + id);
                else Log.Warning("--> Report Score Failed: " + score + " Leaderboard:" + id);
            });
        }
        else Log.Info("--> Report Score User Auth: " + service.IsAuthenticated);
    }

    public void ReportProgress(int level)
    {
        var service = StoreGameService.Current;
        if (service.IsAuthenticated)
        {
            // achievements have ids only on iOS
            string id = App.Platform == RuntimePlatform.IPhonePlayer && level is >= 1 and <= 5 ? "achievement_" + level : "";
            // Level 3 gives "achievement_3" on iOS; level 6, or another platform, gives empty
            // text.
            service.ReportProgress(id, 100, ok =>
            {
                if (ok) Log.Info("--> Report Progress Succeded: " + id);
                else Log.Warning("--> Report Progress Failed: " + id);
            });
        }
        else Log.Info("--> ReportProgress User Auth: " + service.IsAuthenticated);
    }
}
