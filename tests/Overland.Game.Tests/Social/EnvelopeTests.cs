/*
 * Feeds canned reply bodies to the social facade through the loopback service and checks the
 * envelope that reaches the callback. The first test sends each row of Bodies in answer to
 * mark-notifications; the second queues four replies for notifications and looks at the list in
 * each answer. Requests finish while the game runs, so f.Until must see a result before a reply is
 * read.
 */
using Overland.SocialService;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>Replies of every shape turned into envelopes, over the loopback service.</summary>
public class EnvelopeTests
{
    /// <summary>
    /// Success hangs on the JSON member status being the literal true, not on the HTTP number: the
    /// 500 row succeeds, while the string "true" and the number 1 fail. A body that can't be parsed
    /// whole, or isn't an object, gives the fallback developer text and an empty player text.
    /// </summary>
    public static TheoryData<string, int, bool, string, string> Bodies => new()
    {
        // body, HTTP status, success, developer text, player text
        { "{\"status\":true}", 200, true, "", "" },
        { "{\"status\":true,\"data\":{}}", 500, true, "", "" },
        { "{\"status\":false,\"status_code\":\"not_found\",\"message\":\"Yok\"}", 200, false, "Requested object not found (eg the category or the product).", "Yok" },
        { "{\"status\":false,\"status_code\":\"NOT_FOUND\",\"message\":\"x\"}", 404, false, "UNKOWN ERROR", "x" },
        { "{\"status\":\"true\",\"message\":5}", 200, false, "UNKOWN ERROR", "5" },
        { "{\"status\":1}", 200, false, "UNKOWN ERROR", "" },
        { "{\"status\":false,\"status_code\":{\"a\":1},\"message\":[1]}", 200, false, "UNKOWN ERROR", "" },
        { "<html><body>502 Bad Gateway</body></html>", 502, false, "UNKOWN ERROR", "" },
        { "", 204, false, "UNKOWN ERROR", "" },
        { "[{\"status\":true}]", 200, false, "UNKOWN ERROR", "" },
        { "{\"status\":true} trailing", 200, false, "UNKOWN ERROR", "" },
        { "{\"status\":true,", 200, false, "UNKOWN ERROR", "" },
        { new string('[', 5000), 200, false, "UNKOWN ERROR", "" },
        { "\"status\"", 200, false, "UNKOWN ERROR", "" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_reply_body_gives_one_envelope_and_one_callback(string body, int http, bool success, string developer, string player)
    {
        using var f = new SocialFixture();
        f.Service.Expect("mark-notifications");
        f.Service.Inject("mark-notifications", new Fault.Body(body, http, "text/html"));
        var calls = new List<StatusResponse>();
        f.Social.MarkNotifications(r => calls.Add(r));
        Assert.True(f.Until(() => calls.Count > 0));
        // Five further steps leave room for a late second callback, which Assert.Single would then
        // catch.
        f.Game.Steps(5);
        var r = Assert.Single(calls);
        Assert.Equal((success, developer, player), (r.isSuccess, r.messageDeveloper, r.messageUI));
        Assert.Equal(success, r.json != null);
    }

    [Fact]
    public void A_successful_list_reply_without_items_is_an_empty_list_and_a_failed_one_none()
    {
        using var f = new SocialFixture();
        f.Service.Expect("notifications");
        f.Service.Inject("notifications", new Fault.Body("{\"status\":true}"));
        f.Service.Inject("notifications", new Fault.Body("{\"status\":true,\"data\":{\"items\":{\"id\":1}}}"));
        f.Service.Inject("notifications", new Fault.Error("system_error", "down", 503));
        f.Service.Inject("notifications", new Fault.Body("{\"status\":true,\"data\":{\"items\":[{\"id\":\"x\",\"message\":\"m\",\"created_at\":\"2026-01-03T11:00:00+03:00\",\"is_seen\":\"yes\"},7,null]}}"));
        var got = new List<NotificationResponse>();
        for (int i = 0; i < 4; i++)
        {
            // The count before the call is kept so that the wait ends on this round's reply, not
            // on an earlier one.
            int n = got.Count;
            f.Social.GetNotifications(false, r => got.Add(r));
            Assert.True(f.Until(() => got.Count > n));
        }
        // A missing data member and an items member that is an object both yield an empty array,
        // which callers can tell apart from the null of a failed reply.
        Assert.Empty(got[0].notifications!);
        Assert.Empty(got[1].notifications!);
        Assert.Null(got[2].notifications);
        Assert.Equal("There is a problem on the server side.", got[2].status.messageDeveloper);
        // members of the wrong kind keep their defaults; times come back as sent; stray elements are left out
        var one = Assert.Single(got[3].notifications!);
        Assert.Equal((0, "m", "2026-01-03T11:00:00+03:00", false), (one.id, one.message, one.created_at, one.is_seen));
    }
}
