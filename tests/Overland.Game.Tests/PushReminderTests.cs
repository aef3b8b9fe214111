using System.Globalization;

namespace Overland.Tests;

/// <summary>The push reminders' stand-in: the request as the push service takes it, and its result line.</summary>
public class PushReminderTests
{
    /// <summary>Delay in seconds, network → the delivery time after now (UTC) and the result line's start.</summary>
    [Theory]
    [InlineData(3630, true, xLib.MnOneSignal.PostedText)]
    [InlineData(40, true, xLib.MnOneSignal.PostedText)]
    [InlineData(630, false, xLib.MnOneSignal.FailedText)]
    public void A_template_reminder_carries_its_template_the_device_and_the_delivery_time(double delay, bool online, string result)
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(1);
        WallClock.FollowEngine(new DateTime(2026, 5, 4, 9, 20, 0, DateTimeKind.Local));
        App.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var push = xLib.MnOneSignal.Ensure();
        Assert.Same(push, xLib.MnOneSignal.Ensure());
        push.PushNotificationTemplate("tpl-1", delay);
        var request = Assert.Single(xLib.MnOneSignal.Posted);
        Assert.Equal("tpl-1", request["template_id"]);
        // no id has come from a push service: one empty id
        Assert.Equal(new List<string> { "" }, request["include_player_ids"]);
        var at = DateTime.ParseExact((string)request["send_after"], "U", CultureInfo.CurrentCulture);
        Assert.Equal(WallClock.Now.ToUniversalTime().AddSeconds(delay), at, TimeSpan.FromSeconds(1));
        Assert.StartsWith(result, xLib.MnOneSignal.oneSignalDebugMessage);
    }
}
