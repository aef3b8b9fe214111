using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// Every dialog of the drive answers Enter (its OK) and Esc (its close) while it is on top, and a
/// key does one thing on one screen: what a dialog takes never reaches the drive under it.
/// </summary>
public class TripDialogKeyTests
{
    static void Tap(TripRig r, Key k)
    {
        var input = r.G.Host.Input;
        input.SetKey(k, true); r.Steps(1);
        input.SetKey(k, false); r.Steps(1);
    }

    /// <summary>Opens a dialog of the drive by name; returns the check that its key did its job.</summary>
    static Func<bool> Open(TripRig r, string dialog, Key key, List<string> log)
    {
        var hud = r.Hud;
        switch (dialog)
        {
            case "message":
                hud.ShowMessage("text", "");
                return () => !TripRig.Shown(UIGame.ScreenMessage);
            case "list":
                hud.UIPassengerList!.SetActive(true);
                // the OK lets go of the drive at once and the list hides 2 s later
                return () => EventSystem.Current.TopModal == null && Run(r, 2.1f, () => !hud.passengerList!.ActiveSelf);
            case "fuel":
                hud.BuyPanel(TriggerStation.Station.fuel, true);
                return key == Key.Escape
                    ? () => !TripRig.Shown(UIGame.ScreenBuy)
                    : () => r.Fuel == 1f && !hud.btnBuy!.Interactable;
            case "pause":
                hud.PauseToggle();
                r.RunFor(0.5f);
                return () => !hud.gamePaused && Time.TimeScale == 1f && !TripRig.Shown(UIGame.ScreenPause);
            case "gameover":
                hud.gameover!.Show();
                r.RunFor(1.6f);
                return () => log.Contains("ResumeLoadScene current scene:" + (key == Key.Escape ? GameScenes.Menu : GameScenes.Game));
            case "result":
                hud.success!.Show(MissionManager.ins!.mission.voyage, 600);
                r.RunFor(5f);
                return () => Run(r, 1.2f, () => hud.success!.success2!.ActiveSelf && !hud.success.success1!.ActiveSelf);
            default: throw new ArgumentException(dialog);
        }
    }

    static bool Run(TripRig r, float seconds, Func<bool> check) { r.RunFor(seconds); return check(); }

    [Theory]
    [InlineData("message", Key.Enter)]
    [InlineData("message", Key.Escape)]
    [InlineData("list", Key.Enter)]
    [InlineData("list", Key.Escape)]
    [InlineData("fuel", Key.Enter)]
    [InlineData("fuel", Key.Escape)]
    [InlineData("pause", Key.Escape)]
    [InlineData("pause", Key.Enter)]
    [InlineData("gameover", Key.Enter)]
    [InlineData("gameover", Key.Escape)]
    [InlineData("result", Key.Enter)]
    [InlineData("result", Key.Escape)]
    public void A_dialog_answers_Enter_and_Esc_and_the_drive_under_it_sees_neither(string dialog, Key key)
    {
        using var r = new TripRig();
        var log = new List<string>();
        void OnLog(string text, string stack, LogLevel level) => log.Add(text);
        Log.MessageReceived += OnLog;
        try
        {
            r.Fuel = 0.4f;
            var done = Open(r, dialog, key, log);
            r.Steps(2);
            Assert.NotNull(EventSystem.Current.TopModal);
            bool pausedBefore = r.Hud.gamePaused;
            Tap(r, key);
            Assert.True(done(), dialog + " did not answer " + key);
            // Esc on a dialog never reaches the pause button under it (nor Enter anything else)
            if (dialog != "pause") Assert.Equal(pausedBefore, r.Hud.gamePaused);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    [Fact]
    public void On_the_pause_screen_the_keys_of_the_drive_do_nothing_and_Backspace_leaves_for_the_menu()
    {
        using var r = new TripRig();
        var log = new List<string>();
        void OnLog(string text, string stack, LogLevel level) => log.Add(text);
        Log.MessageReceived += OnLog;
        try
        {
            r.Hud.PauseToggle();
            r.RunFor(0.5f);
            // the drive's keys (hold, door, wipers, the mirror...) are the pause screen's now: nothing happens
            foreach (var k in new[] { Key.M, Key.N, Key.R, Key.I, Key.C })
                Tap(r, k);
            Assert.True(r.Hud.gamePaused);
            Assert.DoesNotContain(log, l => l.StartsWith("ResumeLoadScene", StringComparison.Ordinal));
            Tap(r, Key.Backspace);
            Assert.Contains("ResumeLoadScene current scene:" + GameScenes.Menu, log);
            Assert.Equal(1f, Time.TimeScale);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    [Fact]
    public void In_the_drive_M_on_the_pause_screen_opens_no_hold_nor_leaves_and_the_keys_come_back_after_it()
    {
        using var d = new DriveKit();
        d.RunFor(1f);
        d.StartEngine();
        d.Tap(Key.Escape);
        d.RunFor(0.5f);
        Assert.True(d.Hud.gamePaused);
        d.Tap(Key.M);
        d.Tap(Key.N);
        d.Steps(5);
        Assert.False(d.Body.baggageOpened);
        Assert.False(d.Body.doorOpened);
        Assert.True(d.Hud.gamePaused);
        Assert.Equal(GameScenes.Game, d.G.ActiveScene);
        d.Tap(Key.Escape);
        Assert.False(d.Hud.gamePaused);
        Assert.False(d.Input.KeyboardTaken);
        d.Tap(Key.L);
        Assert.True(d.Car.LowBeamOn);
    }

    [Fact]
    public void No_two_buttons_of_one_screen_share_a_key()
    {
        // every screen of the HUD: the buttons that can take a key while it is the one in front
        using var r = new TripRig();
        var canvas = r.Hud.canvas!.Transform;
        foreach (var e in canvas.GameObject.GetComponentsInChildren<UIElement>(true))
        {
            var keys = new Dictionary<Key, string>();
            foreach (var b in e.GameObject.GetComponentsInChildren<Button>(true))
            {
                if (b.Shortcut == Key.None) continue;
                Assert.False(keys.TryGetValue(b.Shortcut, out var other), e.Key + ": " + b.Name + " and " + other + " both take " + b.Shortcut);
                keys[b.Shortcut] = b.Name;
            }
            foreach (var m in e.GameObject.GetComponentsInChildren<Modal>(true))
            {
                Assert.NotNull(m.DefaultButton);
                Assert.NotNull(m.CancelButton);
                // a dialog's own letters are not the drive's: Enter, Esc and keys no control uses
                foreach (var b in m.GameObject.GetComponentsInChildren<Button>(true))
                    Assert.DoesNotContain(b.Shortcut, DriveKeys);
            }
        }
    }

    /// <summary>The keys the bus, the HUD and the drive's shortcuts take while driving.</summary>
    static readonly Key[] DriveKeys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.Space, Key.I, Key.L, Key.K, Key.Q, Key.E, Key.X, Key.C, Key.R, Key.N, Key.M, Key.H,
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.V, Key.J, Key.LeftShift, Key.LeftControl,
        Key.O, Key.P, Key.T, Key.Y, Key.G, Key.F, Key.B, Key.U,
    };
}
