/*
 * Runs the cabin announcements inside a simulated drive built by DriveKit and reads back which
 * clip the shared UIAnnouncement source is playing. One source serves them, so the tests move
 * simulated time past a clip's end before they ask for the next. They cover the order of the
 * clips, the delayed follow-up to the start clip, the sound set chosen by language, and the calls
 * made by the start stop and by catering.
 */
namespace Overland.Tests;

/// <summary>The cabin announcements: one at a time, the nice-journey clip after the start, the language fallback, and the stops that call them.</summary>
public class CabinAnnouncementTests
{
    /// <summary>
    /// IsPlaying is asked first, so a clip still set on a source that has ended reads as null, the
    /// same as silence.
    /// </summary>
    static string? Playing(UIAnnouncement a) => a.source!.IsPlaying ? a.source.Clip?.Name : null;

    [Fact]
    public void The_start_clip_is_followed_by_the_nice_journey_and_no_clip_interrupts_another()
    {
        using var d = new DriveKit();
        var a = UIAnnouncement.ins!;
        var s = a.sounds!;
        a.Play(UIAnnouncement.Announcement.Starting);
        Assert.Equal(s.journeyStarting!.Name, Playing(a));
        // a second announcement while one plays is dropped, and kinds out of range do nothing
        a.Play(UIAnnouncement.Announcement.Ending);
        a.Play(7);
        a.Play(-1);
        Assert.Equal(s.journeyStarting.Name, Playing(a));
        d.RunFor(s.journeyStarting.Length + 0.1f);
        Assert.Null(Playing(a));
        d.RunFor(UIAnnouncement.NiceJourneyGap);
        Assert.Equal(s.niceJourney!.Name, Playing(a));
        d.RunFor(s.niceJourney.Length + 0.1f);
        a.Play((int)UIAnnouncement.Announcement.Catering);
        Assert.Equal(s.cateringStarting!.Name, Playing(a));
    }

    [Fact]
    public void The_nice_journey_cuts_off_whatever_plays_when_its_time_comes()
    {
        using var d = new DriveKit();
        var a = UIAnnouncement.ins!;
        var s = a.sounds!;
        a.Play(UIAnnouncement.Announcement.Starting);
        // The follow-up is timed from the start clip and is still pending 0.2 s after its end,
        // which leaves room to start the bell.
        d.RunFor(s.journeyStarting!.Length + 0.2f);
        a.Play(UIAnnouncement.Announcement.SeatBell);
        Assert.Equal(s.seatBell!.Name, Playing(a));
        // 0.2 s + 0.4 s puts the clock 0.6 s past the start clip, when the follow-up is due
        // although the bell began only 0.4 s ago.
        d.RunFor(0.4f);
        Assert.Equal(s.niceJourney!.Name, Playing(a));
    }

    [Theory]
    [InlineData("tr", "", "ENGLISH")]
    [InlineData("zh", "", "ENGLISH")]
    [InlineData("en", "", "ENGLISH")]
    [InlineData("en", "TURKISH", null)]
    public void A_language_without_recordings_falls_back_to_english_unless_a_test_language_is_set(string language, string testLanguage, string? expected)
    {
        try
        {
            // The language is static state: it is set before the kit is built and put back to
            // English in the finally block.
            Assert.True(Localization.SetLanguage(language));
            using var d = new DriveKit();
            var a = UIAnnouncement.ins!;
            a.testLanguage = testLanguage;
            a.sounds = null;
            // the set is read when the component starts: start a fresh one
            var fresh = new GameObject("Announcement2").AddComponent<UIAnnouncement>(x => x.testLanguage = testLanguage);
            d.Steps(2);
            if (expected == null) Assert.Null(fresh.sounds);
            else Assert.Equal("Info-" + expected, fresh.sounds!.Name);
        }
        finally { Localization.SetLanguage("en"); }
    }

    [Fact]
    public void The_stops_and_catering_announce_themselves()
    {
        using var d = new DriveKit(plan: m => { });
        var a = UIAnnouncement.ins!;
        var s = a.sounds!;
        d.DriveInto(d.StartBox);
        Assert.True(d.Gm.InStartArea);
        Assert.Equal(s.journeyStarting!.Name, Playing(a));
        // Waits out both clips and a second more, because a catering call made while one still
        // played would be dropped.
        d.RunFor(s.journeyStarting.Length + s.niceJourney!.Length + 1f);

        d.Voyage.cateringPrice = 10;
        d.Voyage.cateringCount = 2;
        d.OpenHoldAndDoor();
        Assert.True(d.RunUntil(() => d.Gm.PassengersSat, 120f));
        d.CloseDoorAndHold();
        d.RunFor(2f);
        d.Panel.StartCatering();
        Assert.Equal(s.cateringStarting!.Name, Playing(a));
    }
}
