/*
 * Pins down how an advert placement gets its provider order and walks through it.
 * MediationOrder.TryRead is tested alone on strings; the fetch tests put a loopback server behind
 * the address that Fetch registers and wait for the rotation to start. The other tests let the
 * fetching fail, then drive the rotation by hand through orderCurrent, LoadNext and TryShow, and
 * report loads, closes and rewards themselves. An order lists provider indexes: orderCurrent is a
 * position in it, indexCurrent the provider found there.
 */
using xLib.libAdvert;

namespace Overland.Tests;

/// <summary>The placement's provider order: read from its document, fetched twice at most, and the rotation through it.</summary>
public class MediationTests
{
    /// <summary>
    /// DEFAULT names provider 2, so the document is valid only for a placement with at least three
    /// providers, even in a region that does not use DEFAULT.
    /// </summary>
    const string Doc = "<orders><DEFAULT><v>2</v><v>0</v></DEFAULT><CN><v>1</v></CN></orders>";

    /// <summary>Document, region, providers → whether it is used and the order after it (authored [4, 3]).</summary>
    [Theory]
    [InlineData(Doc, "CN", 5, true, new byte[] { 1 })]
    [InlineData(Doc, "TR", 5, true, new byte[] { 2, 0 })]
    [InlineData("<o><TR><v>3</v></TR></o>", "CN", 5, true, new byte[] { 4, 3 })]              // neither element: authored order, still a success
    [InlineData("<o><a><CN><v>0</v></CN></a><CN><v>2</v></CN></o>", "CN", 5, true, new byte[] { 0 })] // the first of a name in document order
    [InlineData("<o><DEFAULT></DEFAULT></o>", "CN", 5, true, new byte[0])]                       // an empty element empties the order
    [InlineData("<o><DEFAULT><v>1</v>", "CN", 5, false, new byte[] { 4, 3 })]                   // not well-formed
    [InlineData("not xml at all", "CN", 5, false, new byte[] { 4, 3 })]
    [InlineData(Doc, "CN", 2, false, new byte[] { 4, 3 })]                                      // DEFAULT names provider 2 of 2
    [InlineData("<o><CN><v>7</v></CN></o>", "CN", 5, false, new byte[] { 4, 3 })]
    [InlineData("<o><DEFAULT><v>256</v></DEFAULT></o>", "CN", 5, false, new byte[] { 4, 3 })]
    [InlineData("<o><DEFAULT><v>-1</v></DEFAULT></o>", "CN", 5, false, new byte[] { 4, 3 })]
    [InlineData("<o><DEFAULT><v>one</v></DEFAULT></o>", "CN", 5, false, new byte[] { 4, 3 })]
    [InlineData("<o><DEFAULT><v>1</v></DEFAULT><CN><v>9</v></CN></o>", "CN", 5, false, new byte[] { 4, 3 })] // a bad region leaves the default unapplied too
    public void An_order_document_is_applied_whole_or_not_at_all(string xml, string region, int providers, bool used, byte[] expected)
    {
        // TryRead edits this list in place. It starts with the authored order, so a rejected
        // document must leave 4, 3 exactly as they were.
        var order = new List<byte> { 4, 3 };
        Assert.Equal(used, MediationOrder.TryRead(xml, region, providers, order, out var why));
        // The reason is empty exactly when the document is used; every rejection has to give one.
        Assert.Equal(used, why.Length == 0);
        Assert.Equal(expected, order);
    }

    [Fact]
    public void The_test_country_of_the_manager_picks_the_order()
    {
        using var g = new GameHost();
        using var server = new OrderServer(new OrderServer.Reply(200, Doc));
        // The address and the web settings must be in place before the placement is made, because
        // it starts fetching on its own.
        Fetch(server, out _);
        // Doc has no TR element, so this country falls back to DEFAULT and gives 2, 0. Without a
        // manager the fetch tests below get CN's order, 1, from the same document.
        var m = new GameObject("MnAdvert").AddComponent<MnAdvert>(a => { a.testCountryEnabled = true; a.testCountry = "TR"; });
        var (placement, _) = AdvertKit.Placement(3, new byte[] { 1 }, "Order");
        // The reply crosses a real socket, so the test waits for the rotation instead of counting
        // frames.
        Assert.True(SocialKit.Until(g.Host, () => placement.IsRotating));
        Assert.Equal(new byte[] { 2, 0 }, placement.indexOrder);
        // The web settings are static; resetting them keeps later tests from being routed to this
        // stopped server.
        Web.Reset();
    }

    /// <summary>Replies of the first and second fetch → tries, whether a document was used, the order (authored [2, 1, 0]).</summary>
    public static TheoryData<OrderServer.Reply[], int, bool, byte[]> Fetches => new()
    {
        { new[] { new OrderServer.Reply(200, Doc) }, 1, true, new byte[] { 1 } },
        { new[] { new OrderServer.Reply(200, "<broken"), new OrderServer.Reply(200, Doc) }, 2, true, new byte[] { 1 } },
        { new[] { new OrderServer.Reply(200, "<o><CN><v>3</v></CN></o>"), new OrderServer.Reply(200, "<o><DEFAULT><v>5</v></DEFAULT></o>") }, 2, false, new byte[] { 2, 1, 0 } },
        { new[] { new OrderServer.Reply(500, Doc), new OrderServer.Reply(503, Doc) }, 2, false, new byte[] { 2, 1, 0 } },
        { new[] { new OrderServer.Reply(200, Doc, TimeSpan.FromSeconds(3)), new OrderServer.Reply(200, "<o><CN><v>0</v><v>2</v></CN></o>") }, 2, true, new byte[] { 0, 2 } },
        { new[] { new OrderServer.Reply(200, Doc, TimeSpan.FromSeconds(3)), new OrderServer.Reply(200, Doc, TimeSpan.FromSeconds(3)) }, 2, false, new byte[] { 2, 1, 0 } },
    };

    /// <summary>
    /// A try fails on broken XML, on an index outside the three providers (3 or 5), on status 500
    /// or 503 even with a valid body, and on a reply delayed three seconds against the one-second
    /// timeout set in Fetch. After one failure the second reply decides; after two the authored
    /// order 2, 1, 0 stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fetches))]
    public void The_order_is_fetched_at_most_twice_and_a_bad_reply_counts_as_a_failed_fetch(OrderServer.Reply[] replies, int tries, bool success, byte[] order)
    {
        using var g = new GameHost();
        using var server = new OrderServer(replies);
        Fetch(server, out var address);
        var (placement, providers) = AdvertKit.Placement(3, new byte[] { 2, 1, 0 }, "Order");
        // the rotation starts once the fetching is over: position 0 of the order in force
        Assert.True(SocialKit.Until(g.Host, () => placement.IsRotating, 10));
        Assert.Equal(tries, placement.tryCount);
        Assert.Equal(success, placement.isXmlSuccess);
        Assert.Equal(order, placement.indexOrder);
        // For a first reply of Doc the order is just 1, so position 0 holds provider 1.
        Assert.Equal(order.Length > 0 ? order[0] : 0, placement.indexCurrent);
        var targets = server.Targets;
        // Counted by the server, independently of tryCount, so a third request would show up here.
        Assert.Equal(tries, targets.Length);
        foreach (var t in targets)
        {
            Assert.StartsWith("/order?placement=x&p=", t);
            // The registered address is kept and a p parameter added. Parsing the whole remainder
            // makes the test fail if anything but a number follows.
            int p = int.Parse(t["/order?placement=x&p=".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(p, 1, 999999);
        }
        Web.Reset();
    }

    /// <summary>
    /// Registers the order address under the key Order and maps its host name to the local server.
    /// The address is pasted into the XML unescaped, so it must not contain an ampersand or an
    /// angle bracket.
    /// </summary>
    static void Fetch(OrderServer server, out string address)
    {
        address = "http://ads.test/order?placement=x";
        xLib.MnIdPlatform.Load("<r><InfoIdPlatform><key>Order</key><idAndroid>" + address + "</idAndroid></InfoIdPlatform></r>");
        var web = new WebSettings { RequestTimeout = TimeSpan.FromSeconds(1), ConnectTimeout = TimeSpan.FromSeconds(1) };
        web.LoopbackHosts["ads.test"] = server.Endpoint;
        Web.Configure(web);
    }

    [Theory]
    [InlineData("")]
    [InlineData("https://ads.overland.invalid/order?placement=x")]
    public void Without_an_address_both_tries_fail_and_the_authored_order_rotates(string address)
    {
        using var g = new GameHost();
        xLib.MnIdPlatform.Load("<r><InfoIdPlatform><key>Order</key><idAndroid>" + address + "</idAndroid></InfoIdPlatform></r>");
        var (placement, providers) = AdvertKit.Placement(2, new byte[] { 1, 0 }, "Order");
        // No server is running; four steps are enough for both tries to fail and the rotation to
        // start.
        g.Steps(4);
        Assert.Equal(2, placement.tryCount);
        Assert.False(placement.isXmlSuccess);
        // Position 0 of the authored order 1, 0 holds provider 1, hence the pair 0 and 1.
        Assert.Equal((0, 1), (placement.orderCurrent, placement.indexCurrent));
    }

    /// <summary>Order, providers loaded, position → shown provider (or -1), the providers asked to load, the position after.</summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 2 }, new[] { 2 }, 0, 2, new[] { 1 }, 2)]
    [InlineData(new byte[] { 0, 1, 2 }, new int[0], 0, -1, new[] { 1, 2, 0 }, 0)]
    [InlineData(new byte[] { 0, 1, 2 }, new[] { 0, 2 }, 0, 0, new int[0], 0)]
    [InlineData(new byte[] { 2, 0 }, new[] { 0 }, 0, 0, new int[0], 1)]
    [InlineData(new byte[] { 1, 1, 0 }, new[] { 0 }, 0, 0, new[] { 1 }, 2)]
    [InlineData(new byte[0], new[] { 0 }, 0, -1, new int[0], -1)]             // an empty order never moves
    public void TryShow_shows_the_first_loaded_provider_of_the_order(byte[] order, int[] loaded, int start, int shown, int[] asked, int after)
    {
        using var g = new GameHost();
        var (placement, providers) = AdvertKit.Placement(3, order);
        // The placement has no key, so both tries fail during these steps and the authored order
        // is in force before the position is changed.
        g.Steps(4);
        // LoadNext advances before it loads, so starting one lower lands on start: -1 becomes 0.
        // An empty order has no position to move to and is left at -1.
        placement.orderCurrent = start - 1;
        if (order.Length > 0) placement.LoadNext();
        foreach (var i in loaded) providers[i].SetLoadedBase(true);
        // Removes the loads caused by the setup; what remains is what TryShow asks for.
        AdvertKit.ClearCounts(providers);
        int shows = 0;
        placement.onShow = () => shows++;
        // With order 0, 1, 2 and only provider 2 loaded, position 0 is not ready, provider 1 is
        // asked to load on the way, and provider 2 is shown at position 2. With none loaded the
        // walk asks 1, 2 and 0, then stops back at position 0.
        placement.TryShow();
        Assert.Equal(shown < 0 ? 0 : 1, shows);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == shown ? 1 : 0, providers[i].Shows);
            // Counts repeats in the expected list, so a provider asked twice where once is
            // expected fails the row.
            Assert.Equal(asked.Count(a => a == i), providers[i].Loads);
        }
        Assert.Equal(after, placement.orderCurrent);
    }

    [Fact]
    public void A_closed_provider_moves_the_rotation_on_and_then_reloads_itself()
    {
        using var g = new GameHost();
        var (placement, providers) = AdvertKit.Placement(2, new byte[] { 0, 1 });
        g.Steps(4);
        var journal = new List<string>();
        // Both providers write to one list, which records the order between them; separate
        // counters could not.
        foreach (var p in providers) p.journal = journal;
        providers[0].SetLoadedBase(true);
        placement.TryShow();
        Assert.Equal(1, providers[0].Shows);
        providers[0].OnCloseBase();
        // Provider 1 is asked first because the close moves the rotation on before the closed
        // provider reloads itself.
        Assert.Equal(new[] { "P1", "P0" }, journal);
        Assert.Equal(1, placement.indexCurrent);
        providers[1].SetLoadedBase(true);
        // Both are loaded now, so showing provider 1 proves that the current position decides, not
        // the lowest index.
        providers[0].SetLoadedBase(true);
        placement.TryShow();
        Assert.Equal((1, 1), (providers[0].Shows, providers[1].Shows));
    }

    [Fact]
    public void A_reward_is_paid_once_per_shown_advert_even_when_every_provider_reports_it()
    {
        using var g = new GameHost();
        var (placement, providers) = AdvertKit.Placement(2);
        g.Steps(4);
        int rewards = 0;
        placement.onReward = () => rewards++;
        providers[0].SetLoadedBase(true);
        placement.TryShow();
        // one shared network object reports the reward to both of its providers
        providers[0].OnRewardBase();
        // Provider 1 was not shown, but its report stands for the same advert, whose reward is
        // already paid.
        providers[1].OnRewardBase();
        Assert.Equal(1, rewards);
        // no advert shown since: a late report pays nothing
        providers[0].OnRewardBase();
        Assert.Equal(1, rewards);
        providers[0].OnCloseBase();
        providers[0].SetLoadedBase(true);
        // The close moved the rotation to provider 1, so the position is wound back for LoadNext
        // to land on provider 0 again. The new show is what allows a second reward.
        placement.orderCurrent = -1;
        placement.LoadNext();
        placement.TryShow();
        providers[0].OnRewardBase();
        Assert.Equal(2, rewards);
    }

    /// <summary>
    /// Each row switches off one condition and leaves the other on, so either alone must stop the
    /// show.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_disabled_or_inactive_placement_shows_nothing(bool enabled, bool active)
    {
        using var g = new GameHost();
        var (placement, providers) = AdvertKit.Placement(1);
        g.Steps(4);
        providers[0].SetLoadedBase(true);
        placement.Enabled = enabled;
        placement.GameObject.SetActive(active);
        placement.TryShow();
        Assert.Equal(0, providers[0].Shows);
        // A refused show does not use up the loaded video.
        Assert.True(providers[0].isLoaded);
    }

    [Fact]
    public void The_empty_provider_shows_and_closes_at_once_without_a_reward()
    {
        using var g = new GameHost();
        var go = new GameObject("Placement", null, false);
        var empty = go.AddComponent<AdvertEmpty>(p => p.key = "Empty");
        var placement = go.AddComponent<xAdvert>(p => { p.advert = new AdvertBase[] { empty }; p.indexOrder.Add(0); });
        go.SetActive(true);
        g.Steps(4);
        var seen = new List<string>();
        placement.onShow = () => seen.Add("show");
        placement.onClose = () => seen.Add("close");
        placement.onReward = () => seen.Add("reward");
        placement.TryShow();
        // No frame is stepped after TryShow, so both events were raised inside that call.
        Assert.Equal(new[] { "show", "close" }, seen);
        Assert.True(empty.isLoaded); // reloaded at once by its close
    }

    [Fact]
    public void Load_on_a_loaded_provider_and_show_on_an_unloaded_one_do_nothing()
    {
        using var g = new GameHost();
        var (_, providers) = AdvertKit.Placement(1);
        g.Steps(4);
        var p = providers[0];
        int events = 0;
        p.onShow.eventClass.AddListener(() => events++);
        AdvertKit.ClearCounts(providers);
        // A scripted provider never reports a load by itself, so it is still unloaded here;
        // ShowBase must neither reach Show nor raise onShow.
        p.ShowBase();
        Assert.Equal((0, 0), (p.Shows, events));
        p.SetLoadedBase(true);
        // The provider is marked loaded without a request, so any count above zero would come from
        // LoadBase passing the call on.
        p.LoadBase();
        Assert.Equal(0, p.Loads);
    }
}
