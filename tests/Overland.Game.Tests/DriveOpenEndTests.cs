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
        d.RunFor(UIGame.InfoFade + UIGame.RemarkHold - 1f);
        hud.ShowPassenger("second");
        // the first one's fade-out would have run from here
        d.RunFor(UIGame.InfoFade + 1.5f);
        Assert.Equal("second", text.Value);
        Assert.Equal(1f, text.Color.A, 2);
        d.RunFor(UIGame.RemarkHold + UIGame.InfoFade);
        Assert.Equal(0f, text.Color.A, 2);
    }
}
