/*
 * Checks that shows, rewards and closes reported by scripted providers reach the right listener on
 * the ad manager, its facade or a placement. Every test but the last builds a ManagerFixture on a
 * fresh GameHost; its Watch loads one rewarded provider, turns the rotation to it, runs the
 * request, then reports the reward and the close. An action installed through the facade stays in
 * force for later videos, so the order of requests within a test matters. The last test boots to
 * the menu instead and reads a global screen setting.
 */
using xLib.libAdvert;

namespace Overland.Tests;

/// <summary>The ad manager's relays and the facade that screens call.</summary>
public class AdvertManagerTests
{
    [Fact]
    public void A_callers_reward_action_stays_installed_until_another_replaces_it()
    {
        using var g = new GameHost();
        var f = new ManagerFixture(g);
        int a = 0, b = 0;
        f.Watch(0, () => f.Facade.TryShowRewarded(() => a++));
        Assert.Equal((1, 0), (a, b));
        // a later video through the same placement, asked for by nobody in particular
        f.Watch(1, () => f.Rewarded.TryShow());
        // The second video bypassed the facade, yet a rose to 2: paying a reward does not remove
        // the installed action.
        Assert.Equal((2, 0), (a, b));
        f.Watch(0, () => f.Facade.TryShowRewarded(() => b++));
        Assert.Equal((2, 1), (a, b));
    }

    [Fact]
    public void The_facades_own_request_raises_its_events_and_no_earlier_action()
    {
        using var g = new GameHost();
        var f = new ManagerFixture(g);
        int action = 0;
        var seen = new List<string>();
        f.Facade.onShow.AddListener(() => seen.Add("show"));
        f.Facade.onClose.AddListener(() => seen.Add("close"));
        f.Facade.onReward.AddListener(() => seen.Add("reward"));
        f.Watch(0, () => f.Facade.TryShowRewarded(() => action++));
        Assert.Equal(1, action);
        Assert.Empty(seen); // the action request leaves show and close as they were
        // The method group binds to the overload without parameters, which replaces the action
        // installed above; that is why action stays at 1.
        f.Watch(1, f.Facade.TryShowRewarded);
        Assert.Equal(new[] { "show", "reward", "close" }, seen);
        Assert.Equal(1, action);
    }

    [Fact]
    public void A_video_closed_without_its_reward_runs_only_the_close()
    {
        using var g = new GameHost();
        var f = new ManagerFixture(g);
        int reward = 0, close = 0;
        f.Facade.onClose.AddListener(() => close++);
        // Register connects the facade's events up front. Without it an action request raises no
        // close there, as the previous test shows.
        f.Facade.Register();
        f.Watch(0, () => f.Facade.TryShowRewarded(() => reward++), reward: false);
        Assert.Equal((0, 1), (reward, close));
    }

    [Fact]
    public void Without_a_loaded_video_nothing_is_shown_and_the_action_waits_for_the_next_reward()
    {
        using var g = new GameHost();
        var f = new ManagerFixture(g);
        int a = 0;
        f.Facade.TryShowRewarded(() => a++);
        Assert.All(f.RewardedProviders, p => Assert.Equal(0, p.Shows));
        Assert.Equal(0, a);
        f.Watch(1, () => f.Rewarded.TryShow());
        Assert.Equal(1, a);
    }

    [Fact]
    public void The_interstitial_request_only_writes_its_line()
    {
        using var g = new GameHost();
        var f = new ManagerFixture(g);
        // Loaded providers rule out the trivial reason for zero shows, that nothing was ready.
        foreach (var p in f.InterstitialProviders) p.SetLoadedBase(true);
        int events = 0;
        f.Facade.onShow.AddListener(() => events++);
        f.Facade.onClose.AddListener(() => events++);
        f.Facade.Register();
        using var log = new LogCapture();
        f.Facade.TryShowInterstitial();
        Assert.Equal(new[] { ("=======TryShowInterstitial========", LogLevel.Error) }, log.Lines);
        Assert.All(f.InterstitialProviders, p => Assert.Equal(0, p.Shows));
        Assert.Equal(0, events);
    }

    [Fact]
    public void ShowRewarded_by_index_loads_first_and_shows_once_loaded()
    {
        using var g = new GameHost();
        var f = new ManagerFixture(g);
        var p = f.RewardedProviders[1];
        // Drops load requests made while the fixture started, so the counts below belong to
        // ShowRewarded alone.
        AdvertKit.ClearCounts(f.RewardedProviders);
        f.Facade.ShowRewarded(1);
        Assert.Equal((1, 0), (p.Loads, p.Shows));
        p.SetLoadedBase(true);
        f.Facade.ShowRewarded(1);
        Assert.Equal((1, 1), (p.Loads, p.Shows));
        // The placement has two providers, so index 7 is out of range; the call must return
        // without throwing.
        f.Facade.ShowRewarded(7); // no such provider
    }

    [Fact]
    public void An_interstitials_reward_reaches_its_placement_but_not_the_manager()
    {
        using var g = new GameHost();
        var f = new ManagerFixture(g);
        int placement = 0, manager = 0;
        f.Interstitial.onReward += () => placement++;
        f.Manager.onReward = () => manager++;
        var p = f.InterstitialProviders[0];
        p.SetLoadedBase(true);
        f.Interstitial.TryShow();
        p.OnRewardBase();
        Assert.Equal((1, 0), (placement, manager));
    }

    [Fact]
    public void The_screen_never_dims_once_the_game_has_its_ad_manager()
    {
        // Set to true first, so that the false read below can only come from the boot.
        Screen.SleepAllowed = true;
        using var g = MenuTestKit.BootToMenu();
        Assert.NotNull(MnAdvert.ins);
        Assert.False(Screen.SleepAllowed);
        Screen.SleepAllowed = true;
    }
}
