using System.Globalization;

namespace Overland;

/// <summary>One row of a leaderboard.</summary>
public readonly record struct LeaderboardScore(string LeaderboardId, string UserId, string UserName, long Value, int Rank)
{
    public string FormattedValue => Value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The store's game service: sign-in of the local user, leaderboards and achievements. Every
/// operation reports through its completion callback (true when it succeeded).
/// </summary>
public interface IStoreGameService
{
    bool IsAuthenticated { get; }
    string UserId { get; }
    string UserName { get; }
    void Authenticate(Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ReportProgress(string achievementId, double progress, Action<bool> done);
    /// <summary>The local user's row of a leaderboard (none when the user has no score there).</summary>
    void LoadScores(string leaderboardId, Action<LeaderboardScore[]> done);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
}

/// <summary>The game service in use; a local one on the desktop unless another is set.</summary>
public static class StoreGameService
{
    static IStoreGameService? current;

    static StoreGameService()
    {
        // a new engine starts signed out with its own store
        EngineCore.Started += _ => current = null;
    }

    public static IStoreGameService Current
    {
        get => current ??= new LocalGameService();
        set => current = value;
    }
}

/// <summary>
/// The desktop's game service: the local user (known by the profile's player name) signs in at
/// once, and each leaderboard keeps the user's best score in the preference store. Achievements are known by name ("achievement_" and
/// a number) and keep their progress there too.
/// </summary>
public sealed class LocalGameService : IStoreGameService
{
    const string ScorePrefix = "GameService.Score.";
    const string AchievementPrefix = "GameService.Achievement.";

    public bool IsAuthenticated { get; private set; }
    public string UserId => "local";
    public string UserName => Player.Instance.Name;

    public void Authenticate(Action<bool> done)
    {
        IsAuthenticated = true;
        done(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(leaderboardId)) { done(false); return; }
        var key = ScorePrefix + leaderboardId;
        long best = ReadLong(key);
        if (score > best) Prefs.SetString(key, score.ToString(CultureInfo.InvariantCulture));
        done(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(achievementId) || !achievementId.StartsWith("achievement_", StringComparison.Ordinal)) { done(false); return; }
        var key = AchievementPrefix + achievementId;
        float now = (float)Math.Clamp(progress, 0, 100);
        if (now > Prefs.GetFloat(key, 0f)) Prefs.SetFloat(key, now);
        done(true);
    }

    public void LoadScores(string leaderboardId, Action<LeaderboardScore[]> done)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(leaderboardId) || !Prefs.HasKey(ScorePrefix + leaderboardId)) { done(Array.Empty<LeaderboardScore>()); return; }
        done(new[] { new LeaderboardScore(leaderboardId, UserId, UserName, ReadLong(ScorePrefix + leaderboardId), 1) });
    }

    /// <summary>The best score on a leaderboard, 0 when there is none.</summary>
    public static long BestScore(string leaderboardId) => ReadLong(ScorePrefix + leaderboardId);

    public static float AchievementProgress(string achievementId) => Prefs.GetFloat(AchievementPrefix + achievementId, 0f);

    public void ShowLeaderboardUI() => Log.Info("Leaderboards are kept on this computer only");
    public void ShowAchievementsUI() => Log.Info("Achievements are kept on this computer only");

    static long ReadLong(string key)
        => long.TryParse(Prefs.GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
