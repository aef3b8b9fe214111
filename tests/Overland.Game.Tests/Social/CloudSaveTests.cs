/*
 * Runs the social client's cloud save and load against a scripted service, with SocialFixture
 * supplying the client, the game host and the service. A save goes out as an upload and is also
 * written to a local mirror in VPlayerPrefs; a download compares the service's time with the
 * mirror's stamp and returns one of the two copies. Tests sign in first, then seed the mirror or
 * plant a reply, and wait with Until because replies arrive while the engine runs. Two clocks
 * matter: the engine's clock limits uploads, while GameStatus.Now stamps the mirror.
 */
using System.Globalization;
using Overland.SocialService;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>The cloud copy: the upload's throttle and mirror, and the download's choice of the newer copy.</summary>
public class CloudSaveTests
{
    /// <summary>
    /// Login(null) is given no account, so the mail and password must be in the preferences before
    /// it. Returns the service's account so that tests can see what was stored, through Save, or
    /// plant a copy with PutSave.
    /// </summary>
    static SocialService.SocialService.Account SignIn(SocialFixture f)
    {
        f.Service.Expect("auth", "game-status");
        var me = f.Service.AddAccount("me@example.com", "me", "pw");
        VPlayerPrefs.SetString("vorn_mail", "me@example.com");
        VPlayerPrefs.SetString("vorn_pass", "pw");
        f.Social.Login(null);
        Assert.True(f.Until(() => f.Social.isAuthenticated));
        return me;
    }

    static GameStatusResponse Download(SocialFixture f)
    {
        var got = new List<GameStatusResponse>();
        f.Social.GetGameStatus(r => got.Add(r));
        Assert.True(f.Until(() => got.Count > 0));
        // Three more steps after the first answer give a second callback the chance to arrive, so
        // that Assert.Single can catch it.
        f.Game.Steps(3);
        return Assert.Single(got);
    }

    /// <summary>
    /// Measured from the first upload: the second save comes at 2 seconds and is dropped, the third
    /// at 3.5 and is sent. If a dropped save restarted the wait, the third would be just 1.5
    /// seconds after it and would be lost too.
    /// </summary>
    [Fact]
    public void Saves_within_three_seconds_of_an_upload_start_are_dropped_not_queued()
    {
        using var f = new SocialFixture();
        var me = SignIn(f);
        var social = f.Social;
        var done = new List<GameStatusResponse>();
        social.SaveGameStatus(2, 500, "{\"a\":1}", r => done.Add(r));
        // let the first upload land before the next one starts (uploads in flight are not ordered),
        // in real time only, so the engine's clock stays where the throttle's timings put it
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (me.Save == null && watch.Elapsed < TimeSpan.FromSeconds(8)) Thread.Sleep(2);
        f.Game.RunFor(2f);
        social.SaveGameStatus(3, 600, "{\"a\":2}", r => done.Add(r));
        f.Game.RunFor(1.5f);
        social.SaveGameStatus(4, 700, "{\"a\":3}", r => done.Add(r));
        Assert.True(f.Until(() => done.Count == 2));
        // Four more seconds pass so that a save that had been queued would be sent and counted.
        f.Game.RunFor(4f);
        Assert.Equal(2, done.Count);
        Assert.All(done, r => Assert.True(r.status.isSuccess));
        Assert.Equal(2, f.Service.Count("game-status"));
        Assert.Equal((4, 700, "{\"a\":3}"), (me.Save!.Value.Level, me.Save.Value.Balance, me.Save.Value.Data));
        // the dropped save wrote nothing to the mirror either
        Assert.Equal(700, VPlayerPrefs.GetInt(GameStatus.BalanceKey, 0));
        // Two uploads started and one dropped: the counters agree with the requests the service
        // saw.
        Assert.Equal((2, 1), (social.UploadsStarted, social.UploadsDropped));
    }

    [Fact]
    public void The_throttle_runs_on_the_engine_clock_so_a_device_clock_set_back_blocks_nothing()
    {
        using var f = new SocialFixture();
        SignIn(f);
        // The device clock jumps back ten years between the saves, while the engine clock moves on
        // 3.05 seconds, just over the limit. A throttle measured with GameStatus.Now would see a
        // negative gap and block the second save.
        GameStatus.Now = () => new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        f.Social.SaveGameStatus(1, 100, "", null);
        GameStatus.Now = () => new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
        f.Game.RunFor(3.05f);
        f.Social.SaveGameStatus(1, 200, "", null);
        Assert.Equal(2, f.Social.UploadsStarted);
        Assert.True(f.Until(() => f.Service.Count("game-status") == 2));
    }

    [Fact]
    public void An_upload_of_zeros_sends_an_empty_form_and_still_stamps_the_mirror()
    {
        using var f = new SocialFixture();
        SignIn(f);
        var at = new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.FromHours(3));
        GameStatus.Now = () => at;
        f.Social.SaveGameStatus(0, 0, "", null);
        Assert.True(f.Until(() => f.Service.Count("game-status") == 1));
        var seen = f.Service.Last("game-status");
        // These are the general fields alone: a level of 0, a balance of 0 and empty data are left
        // out of the form.
        Assert.Equal(new[] { "access_token", "game_code", "client_id", "device_id", "ui_lang" }, SocialKit.Keys(seen.Form));
        // The stamp is the start time in round-trip form with its offset, so it can be read back
        // as an instant.
        Assert.Equal("2026-05-06T07:08:09.0000000+03:00", VPlayerPrefs.GetString(GameStatus.UpdatedAtKey, ""));
        Assert.Equal(1, VPlayerPrefs.GetInt(GameStatus.LocalSaveKey, 0));
        // The -1 is the default passed in, which shows that the zero level was never written to
        // the mirror.
        Assert.Equal(-1, VPlayerPrefs.GetInt(GameStatus.LevelKey, -1));
        // a negative balance is sent
        f.Game.RunFor(3.1f);
        f.Social.SaveGameStatus(0, -5, "", null);
        Assert.True(f.Until(() => f.Service.Count("game-status") == 2));
        // Just zero counts as nothing to send, not everything below one.
        Assert.Equal("-5", SocialKit.Map(f.Service.Last("game-status").Form)["balance"]);
    }

    /// <summary>
    /// In the first row 13:00:01+03:00 is 10:00:01 UTC, one second after the service's time, so the
    /// mirror wins. Equal instants go to the service, and so does any pair in which one time cannot
    /// be read. Compared as text or without offsets, the second and third rows would come out
    /// wrong.
    /// </summary>
    public static TheoryData<string, string, bool> Choices => new()
    {
        // service time as sent, mirror stamp, the mirror wins
        { "2026-05-06T10:00:00+00:00", "2026-05-06T13:00:01.0000000+03:00", true },
        { "2026-05-06T10:00:00Z", "2026-05-06T13:00:00.0000000+03:00", false },
        { "2026-05-06T10:00:01+00:00", "2026-05-06T13:00:00.0000000+03:00", false },
        { "not a time", "2026-05-06T13:00:00.0000000+03:00", false },
        { "2026-05-06T10:00:00Z", "06.05.2026 13:00:00", false },
        { "2026-05-06T10:00:00Z", "", false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_download_takes_the_newer_copy_compared_as_instants_in_any_culture(string serviceTime, string mirrorStamp, bool mirrorWins)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            using var f = new SocialFixture();
            var me = SignIn(f);
            // The planted reply takes the place of the service's own answer. Its inner object has
            // spaces after a colon and a comma that are gone in the expected data, while the At
            // text must stay exactly as sent and not be reformatted as a date.
            f.Service.Inject("game-status", new Fault.Body("{\"status\":true,\"data\":{\"level\":5,\"balance\":900,\"data\":{\"Money\": 900, \"At\":\"2026-01-01T00:00:00Z\"},\"updated_at\":\"" + serviceTime + "\"}}"));
            VPlayerPrefs.SetInt(GameStatus.LevelKey, 2);
            VPlayerPrefs.SetInt(GameStatus.BalanceKey, 300);
            VPlayerPrefs.SetString(GameStatus.DataKey, "{\"Money\":300}");
            VPlayerPrefs.SetString(GameStatus.UpdatedAtKey, mirrorStamp);
            // SaveGameStatus sets this key to 1 as well, so the values seeded here pass for a real
            // mirror.
            VPlayerPrefs.SetInt(GameStatus.LocalSaveKey, 1);
            // the drive switches the formatting culture
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            var r = Download(f);
            Assert.True(r.status.isSuccess);
            // The returned updated_at tells the sources apart: empty for the mirror, the service's
            // time otherwise. A winning mirror keeps its stamp, and a losing one is overwritten.
            if (mirrorWins)
            {
                Assert.Equal((2, 300, "{\"Money\":300}", ""), (r.userData!.level, r.userData.balance, r.userData.data, r.userData.updated_at));
                Assert.Equal(mirrorStamp, VPlayerPrefs.GetString(GameStatus.UpdatedAtKey, ""));
            }
            else
            {
                // the service's copy, its time and its object byte-exact, written to the mirror
                Assert.Equal((5, 900, "{\"Money\":900,\"At\":\"2026-01-01T00:00:00Z\"}", serviceTime), (r.userData!.level, r.userData.balance, r.userData.data, r.userData.updated_at));
                Assert.Equal(serviceTime, VPlayerPrefs.GetString(GameStatus.UpdatedAtKey, ""));
                Assert.Equal(900, VPlayerPrefs.GetInt(GameStatus.BalanceKey, 0));
            }
            _ = me;
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_stamp_written_under_one_culture_is_read_back_under_another()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            using var f = new SocialFixture();
            var me = SignIn(f);
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            // Noon at +03:00 is 09:00 UTC, an hour after the 08:00 UTC copy planted below. That
            // copy has the higher level and balance and still loses, because time alone decides.
            GameStatus.Now = () => new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.FromHours(3));
            f.Social.SaveGameStatus(3, 1000, "{\"mine\":true}", null);
            // The upload has to land before PutSave, or it could arrive later and replace the
            // planted copy.
            Assert.True(f.Until(() => me.Save != null));
            // the service's copy is an hour older than the upload start
            f.Service.PutSave(me, 9, 5000, "{\"theirs\":true}", new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero));
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var r = Download(f);
            Assert.Equal((3, 1000, "{\"mine\":true}"), (r.userData!.level, r.userData.balance, r.userData.data));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Four downloads in a row, each relying on the state the one before left: no copy on the
    /// service, no reply, a fresh sign-in after a logout, and an error while logged out.
    /// </summary>
    [Fact]
    public void Without_a_copy_worth_having_or_a_reply_the_mirror_decides()
    {
        using var f = new SocialFixture();
        var me = SignIn(f);
        // balance 0 on the service: a failure, and the mirror is left alone
        VPlayerPrefs.SetInt(GameStatus.BalanceKey, 42);
        VPlayerPrefs.SetInt(GameStatus.LocalSaveKey, 1);
        // Nothing has been saved for this account yet. Although the mirror holds 42, it is not
        // returned, because the service did answer.
        var none = Download(f);
        Assert.False(none.status.isSuccess);
        Assert.Equal(("", ""), (none.status.messageDeveloper, none.status.messageUI));
        Assert.Equal(42, VPlayerPrefs.GetInt(GameStatus.BalanceKey, 0));
        // no reply: the mirror, reported as a success with no time
        f.Service.Inject("game-status", new Fault.Drop());
        var offline = Download(f);
        Assert.True(offline.status.isSuccess);
        Assert.Equal((42, ""), (offline.userData!.balance, offline.userData.updated_at));
        // after a logout there is no mirror: the service's copy is taken although its time is kept
        f.Service.PutSave(me, 1, 10, "x", new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero));
        // By time alone 2099 would beat the copy from 2000. The logout that follows removes the
        // mirror, so this stamp must not count.
        VPlayerPrefs.SetString(GameStatus.UpdatedAtKey, "2099-01-01T00:00:00.0000000+00:00");
        f.Social.LogOut();
        // Stored again before the second login, which is given no account either.
        VPlayerPrefs.SetString("vorn_mail", "me@example.com");
        VPlayerPrefs.SetString("vorn_pass", "pw");
        f.Social.Login(null);
        Assert.True(f.Until(() => f.Social.isAuthenticated));
        var fresh = Download(f);
        Assert.True(fresh.status.isSuccess);
        Assert.Equal((1, 10, "x"), (fresh.userData!.level, fresh.userData.balance, fresh.userData.data));
        // and without a mirror a failed download is a failure
        f.Social.LogOut();
        f.Service.Inject("game-status", new Fault.Error("system_error", "down", 500));
        // The dropped reply above was answered from the mirror with success; with no mirror left,
        // the failure reaches the caller and userData is null.
        var failed = Download(f);
        Assert.False(failed.status.isSuccess);
        Assert.Null(failed.userData);
    }

    [Fact]
    public void A_save_never_waits_for_the_network()
    {
        using var f = new SocialFixture();
        SignIn(f);
        // The reply is held for two seconds, so a save that waited for it could not finish within
        // the 1.5 seconds allowed for the call and 30 steps.
        f.Service.Inject("game-status", new Fault.Delay(TimeSpan.FromSeconds(2)));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        f.Social.SaveGameStatus(1, 100, "{}", null);
        f.Game.Steps(30);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.5));
        // The request still goes out, so the quick return does not come from skipping the upload.
        Assert.True(f.Until(() => f.Service.Count("game-status") == 1));
    }
}

/// <summary>
/// Needs no fixture, as TryReadTime works on the text alone. ISO times are read with a T or a
/// space, with or without an offset or fraction. Day-first and American forms are refused, not
/// guessed at, since 5/6 could mean either order. Empty text and an impossible date such as month
/// 13 give false without an exception.
/// </summary>
public class MirrorTimeTests
{
    [Theory]
    [InlineData("2026-05-06T10:00:00Z", true)]
    [InlineData("2026-05-06 10:00:00", true)]
    [InlineData("2026-05-06T13:00:00.1234567+03:00", true)]
    [InlineData("06.05.2026 13:00:00", false)]
    [InlineData("5/6/2026 1:00:00 PM", false)]
    [InlineData("", false)]
    [InlineData("2026-13-40T99:00:00Z", false)]
    public void Only_iso_times_are_read(string text, bool readable) => Assert.Equal(readable, GameStatus.TryReadTime(text, out _));
}
