using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Overland.Tests;

/// <summary>The push reminders: the request as the push service takes it, and its result line.</summary>
public class PushReminderTests
{
    /// <summary>Delay in seconds, network, device id → the delivery time after now (UTC) and the result line's start.</summary>
    [Theory]
    [InlineData(3630, true, "device-1", xLib.MnOneSignal.PostedText)]
    [InlineData(40, true, "device-1", xLib.MnOneSignal.PostedText)]
    [InlineData(630, false, "device-1", xLib.MnOneSignal.FailedText)]
    // no id has come from a push service: one empty id, which the service refuses
    [InlineData(3630, true, "", xLib.MnOneSignal.FailedText)]
    public void A_template_reminder_carries_its_template_the_device_and_the_delivery_time(double delay, bool online, string device, string result)
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(1);
        WallClock.FollowEngine(new DateTime(2026, 5, 4, 9, 20, 0, DateTimeKind.Local));
        App.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var push = xLib.MnOneSignal.Ensure();
        Assert.Same(push, xLib.MnOneSignal.Ensure());
        xLib.MnOneSignal.userId = device;
        push.PushNotificationTemplate("tpl-1", delay);
        var request = Assert.Single(xLib.MnOneSignal.Posted);
        Assert.Equal(new[] { "template_id", "include_player_ids", "send_after" }, request.Keys);
        Assert.Equal("tpl-1", request["template_id"]);
        Assert.Equal(new List<string> { device }, request["include_player_ids"]);
        var at = DateTime.ParseExact((string)request["send_after"], "U", CultureInfo.InvariantCulture);
        Assert.Equal(WallClock.Now.ToUniversalTime().AddSeconds(delay), at, TimeSpan.FromSeconds(1));
        Assert.StartsWith(result, xLib.MnOneSignal.oneSignalDebugMessage);
        // the service's reply follows the line as JSON
        JObject.Parse(xLib.MnOneSignal.oneSignalDebugMessage[result.Length..]);
        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Operation → the keys of its request and its contents by language (language code of the game: Turkish).</summary>
    public static TheoryData<string, string[], string?> Bodies => new()
    {
        { "message", new[] { "contents", "include_player_ids", "send_after" }, "{\"en\":\"Come back\"}" },
        { "language", new[] { "contents", "include_player_ids", "send_after" }, "{\"en\":\"Come back\",\"tr\":\"Geri gel\"}" },
        { "template", new[] { "template_id", "include_player_ids", "send_after" }, null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_push_operation_builds_its_own_request(string operation, string[] keys, string? contents)
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(1);
        Localization.SetLanguage("tr");
        var push = xLib.MnOneSignal.Ensure();
        xLib.MnOneSignal.userId = "device-1";
        switch (operation)
        {
            case "message": push.PushNotification("Come back", 60); break;
            case "language": push.PushNotificationByLanguage("Come back", "Geri gel", 60); break;
            default: push.PushNotificationTemplate("tpl", 60); break;
        }
        var request = Assert.Single(xLib.MnOneSignal.Posted);
        Assert.Equal(keys, request.Keys);
        if (contents != null) Assert.Equal(contents, Newtonsoft.Json.JsonConvert.SerializeObject(request["contents"]));
        Assert.StartsWith(xLib.MnOneSignal.PostedText, xLib.MnOneSignal.oneSignalDebugMessage);
        Localization.SetLanguage("en");
    }

    /// <summary>Current culture → the delivery time reads the same: English names, a 24-hour clock.</summary>
    [Theory]
    [InlineData("tr-TR")]
    [InlineData("zh-CN")]
    [InlineData("en-US")]
    public void The_delivery_time_is_written_the_same_in_every_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var now = new DateTime(2026, 5, 4, 22, 20, 0, DateTimeKind.Utc);
            Assert.Equal("Monday, 04 May 2026 23:20:30", xLib.MnOneSignal.DeliveryTime(now, 3630));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}

public class PushIdTests
{
    /// <summary>Device id known → what the field shows before and after 3 s.</summary>
    [Theory]
    [InlineData("device-7")]
    [InlineData("")]
    public void The_id_field_shows_the_device_id_after_three_seconds(string device)
    {
        using var g = new GameHost();
        var push = xLib.MnOneSignal.Ensure();
        xLib.MnOneSignal.userId = device;
        var canvas = new GameObject("Canvas");
        var field = Overland.Engine.UI.UIFactory.InputField(canvas.Transform, "Id");
        field.Text = "before";
        new GameObject("PushId").AddComponent<OneSignalId>(o => { o.oneSignal = push; o.input = field; });
        g.RunFor(2.9f);
        Assert.Equal("before", field.Text);
        g.RunFor(0.2f);
        Assert.Equal(device, field.Text);
    }
}
