/*
 * Plays short stretches of a drive in simulated time and checks what happens where two timed
 * things meet: boarding against its release time, a new remark against the old one's fade, the
 * hold against the luggage pile, and later crashes against the game over screen. Every test builds
 * its own DriveKit and disposes it, so no drive carries over to the next.
 */
namespace Overland.Tests;

/// <summary>Boarding's timing, passenger remarks that follow each other, and the drive's other loose ends.</summary>
public class DriveOpenEndTests
{
    [Fact]
    public void Sixteen_passengers_release_the_bus_on_the_groups_time_all_of_them_seated()
    {
        using var d = new DriveKit(plan: m => m.voyage.passengerCount = 16);
        var manager = d.Gm.mapPointStart!.passengerManager!;
        d.DriveInto(d.StartBox);
        d.OpenHoldAndDoor();
        float start = Time.GameTime;
        Assert.True(d.RunUntil(() => d.Gm.PassengersSat, 120f));
        float took = Time.GameTime - start;
        int n = manager.passengers.Count;
        Assert.Equal(16, n);
        // n x 1.5 s + 5 s after the door opened (29 s), not held back for the last one's walk
        Assert.InRange(took, n * manager.waitSequence + manager.waitAfterSequence - 0.5f, n * manager.waitSequence + manager.waitAfterSequence + 2.5f);
        // Pins the wait itself, because both bounds above are computed from it and would move
        // along with a changed value.
        Assert.Equal(5f, manager.waitAfterSequence);
        Assert.Equal(16, d.Body.passengerSeats!.passengers.Count);
    }

    [Fact]
    public void A_newer_remark_is_not_hidden_by_the_older_ones_fade()
    {
        using var d = new DriveKit();
        var hud = d.Hud;
        var text = hud.txtPassengers!;
        hud.ShowPassenger("first");
        // Stops one second short of the fade-in and hold, so the second remark arrives while the
        // first one's fade-out is still due.
        d.RunFor(UIGame.InfoFade + UIGame.RemarkHold - 1f);
        hud.ShowPassenger("second");
        // the first one's fade-out would have run from here
        d.RunFor(UIGame.InfoFade + 1.5f);
        Assert.Equal("second", text.Value);
        Assert.Equal(1f, text.Color.A, 2);
        d.RunFor(UIGame.RemarkHold + UIGame.InfoFade);
        Assert.Equal(0f, text.Color.A, 2);
    }

    [Fact]
    public void Opening_the_hold_at_the_start_fades_the_stops_luggage_pile_out()
    {
        using var d = new DriveKit();
        // The list keeps the same renderers for the three checks below. It must not be empty, as
        // Assert.All passes on an empty list.
        var pile = d.Gm.mapPointStart!.passengerManager!.GetLuggages().ToList();
        Assert.NotEmpty(pile);
        d.DriveInto(d.StartBox);
        d.RunUntil(() => d.Panel.btnVehicleBaggage!.Interactable, 10f);
        d.Tap(Key.M);
        Assert.True(d.Body.baggageOpened);
        // Samples at about 0.5, 3 and 5 seconds after the press: still opaque, partly faded, gone.
        d.RunFor(0.5f);
        Assert.All(pile, r => Assert.Equal(1f, r.Material!.Color.A, 2));
        d.RunFor(2.5f);
        Assert.All(pile, r => Assert.InRange(r.Material!.Color.A, 0.05f, 0.95f));
        d.RunFor(2f);
        Assert.All(pile, r => Assert.Equal(0f, r.Material!.Color.A, 2));
    }

    [Fact]
    public void A_crash_after_game_over_leaves_the_game_over_screen_up()
    {
        using var d = new DriveKit();
        for (int i = 0; i < 20; i++) d.Gm.OnCrash();
        d.Steps(2);
        Assert.True(d.Gm.gameOver);
        Assert.True(Overland.Engine.UI.UIScreens.IsShown(UIGame.ScreenGameOver, UIGame.Category));
        d.Gm.OnCrash();
        d.Gm.OnCrash();
        // Three seconds give a delayed screen change, started by the extra crashes, time to show.
        d.RunFor(3f);
        Assert.True(Overland.Engine.UI.UIScreens.IsShown(UIGame.ScreenGameOver, UIGame.Category));
        Assert.False(Overland.Engine.UI.UIScreens.IsShown(UIGame.ScreenGame, UIGame.Category));
    }
}
