/*
 * Social requests for friendships, notifications and scoreboards, written as coroutines, with the
 * reply records they hand back. A call returns an enumerator and sends nothing until that is
 * stepped; it then builds its values, yields the request, and turns the finished request into a
 * status. The list calls wrap that status in a record and read the items out of it only on
 * success, while the action calls pass the bare status on. Results reach the caller only through
 * the callback, which is also called when the status reports failure. No state is kept between
 * calls.
 */
using System.Globalization;

namespace Vorn.SocialApi;

/// <summary>A user as the lists show one.</summary>
public sealed class FriendshipResponse
{
    public StatusResponse status = new();
    /// <summary>
    /// Stays null when the status is not a success, so check the status before walking it. The
    /// other reply records here treat their arrays the same way.
    /// </summary>
    public FriendshipRequest[]? friendshipRequests;

    /// <summary>
    /// Shared by friendship requests, notifications and scores, so a field changed here changes all
    /// three.
    /// </summary>
    public sealed class UserShort
    {
        public int user_id;
        public string user_name = "";
        public string full_name = "";
        public string gender = "";
    }

    public sealed class FriendshipRequest
    {
        public int id;
        public UserShort user_from = new();
        public UserShort user_to = new();
        public bool is_ignored;
        public string created_at = "";
    }
}

public sealed class MyFriendsResponse
{
    public StatusResponse status = new();
    /// <summary>
    /// Comes from the reply's own count member, not from the length of the friends array; 0 after a
    /// failed request.
    /// </summary>
    public int total_count;
    public AuthResponse.User[]? friends;
}

public sealed class NotificationResponse
{
    public StatusResponse status = new();
    public Notification[]? notifications;

    public sealed class Notification
    {
        public int id;
        public FriendshipResponse.UserShort user_from = new();
        public string type = "";
        public bool is_seen;
        public string message = "";
        public string created_at = "";
    }
}

public sealed class LeaderboardResponse
{
    public StatusResponse status = new();
    public Leaderboard[]? leaderboards;

    public sealed class Leaderboard
    {
        public int id;
        public string name = "";
        public string code = "";
        public string begins_on = "";
        public string ends_on = "";
        public string score_description = "";
    }
}

public sealed class ScoreResponse
{
    public StatusResponse status = new();
    public Score[]? scores;

    public sealed class Score
    {
        public int score;
        public FriendshipResponse.UserShort user = new();
        public string os = "";
        public string created_at = "";
    }
}

/// <summary>Friendship actions and the lists of friendship requests and of friends.</summary>
public sealed class Friendship : SocialBase
{
    public enum RequestType { Send, Accept, Ignore, Cancel, Remove }
    /// <summary>
    /// The member names are themselves the request values, since ToString puts them in "type";
    /// renaming one changes what is sent.
    /// </summary>
    public enum FriendshipType { from_me, to_me }
    /// <summary>
    /// Sent by name as "order_by", so the spelling matters here too.
    /// </summary>
    public enum OrderBy { full_name, create_date }

    public delegate void Callback(StatusResponse response);
    public delegate void Callback2(FriendshipResponse response);
    public delegate void Callback3(MyFriendsResponse response);

    /// <summary>
    /// The last arm takes Remove and any value not listed, so a new RequestType without its own arm
    /// would be sent as a friendship removal.
    /// </summary>
    public static string RequestName(RequestType type) => type switch
    {
        RequestType.Send => "send-friendship-request",
        RequestType.Accept => "accept-friendship-request",
        RequestType.Ignore => "ignore-friendship-request",
        RequestType.Cancel => "cancel-friendship-request",
        _ => "remove-friendship",
    };

    public static IEnumerator FriendshipRequest(RequestType requestType, int userId, Callback callback)
    {
        var values = new RequestValues();
        values.Add("user_id", userId.ToString(CultureInfo.InvariantCulture));
        var request = Send(RequestName(requestType), HTTPMethod.POST, true, false, values);
        yield return request;
        callback(GetStatusResponse(request));
    }

    public static IEnumerator FriendshipRequests(FriendshipType friendshipType, bool ignoredRequests, Callback2 callback)
    {
        var values = new RequestValues();
        values.Add("type", friendshipType.ToString());
        values.Add("is_ignored", ignoredRequests ? "1" : "0");
        // The order is fixed to creation date; callers cannot choose it as they can in MyFriends.
        values.Add("order_by", nameof(OrderBy.create_date));
        var request = Send("friendship-requests", HTTPMethod.GET, true, false, values);
        yield return request;
        var response = new FriendshipResponse { status = GetStatusResponse(request) };
        if (response.status.isSuccess) response.friendshipRequests = Items<FriendshipResponse.FriendshipRequest>(response.status);
        callback(response);
    }

    public static IEnumerator MyFriends(string userID, string userName, OrderBy orderBy, Callback3 callback)
    {
        var values = new RequestValues();
        // An empty or null filter is left out of the request altogether rather than sent as an
        // empty value.
        if (!string.IsNullOrEmpty(userID)) values.Add("user_id", userID);
        if (!string.IsNullOrEmpty(userName)) values.Add("query", userName);
        values.Add("order_by", orderBy.ToString());
        var request = Send("my-friends", HTTPMethod.GET, true, false, values);
        yield return request;
        var response = new MyFriendsResponse { status = GetStatusResponse(request) };
        if (response.status.isSuccess)
        {
            response.friends = Items<AuthResponse.User>(response.status);
            // Only a JSON integer that fits an int is taken, anything else gives 0 instead of an
            // exception or a wrapped number: 12 gives 12, while the text "12", a missing member
            // and 3000000000 all give 0. The range check must stay ahead of the cast, which would
            // otherwise cut the long down.
            response.total_count = Data(response.status, "total_count") is Newtonsoft.Json.Linq.JValue { Type: Newtonsoft.Json.Linq.JTokenType.Integer } n
                && n.Value is long count && count is >= int.MinValue and <= int.MaxValue ? (int)count : 0;
        }
        callback(response);
    }
}

/// <summary>The notification list and marking them all seen.</summary>
public sealed class Notifications : SocialBase
{
    public delegate void Callback(NotificationResponse response);
    public delegate void Callback2(StatusResponse response);

    public static IEnumerator GetNotifications(bool all, Callback callback)
    {
        var values = new RequestValues();
        // With all false the filter is "0", the same digit FriendshipRequests sends for a false
        // flag; with true it is the word "all", not "1".
        values.Add("is_seen", all ? "all" : "0");
        // A literal, so renaming OrderBy.create_date would not carry over to this request.
        values.Add("order_by", "create_date");
        var request = Send("notifications", HTTPMethod.GET, true, false, values);
        yield return request;
        var response = new NotificationResponse { status = GetStatusResponse(request) };
        if (response.status.isSuccess) response.notifications = Items<NotificationResponse.Notification>(response.status);
        callback(response);
    }

    public static IEnumerator MarkNotifications(Callback2? callback)
    {
        var request = Send("mark-notifications", HTTPMethod.POST, true, false, null);
        yield return request;
        // Without a callback the request is still sent and waited for, but its reply is never
        // read, because the argument is not evaluated when the callback is null.
        callback?.Invoke(GetStatusResponse(request));
    }
}

/// <summary>The list of scoreboards.</summary>
public sealed class Scores : SocialBase
{
    public delegate void Callback(LeaderboardResponse response);
    public delegate void Callback2(ScoreResponse response);

    public static IEnumerator GetLeaderboards(Callback callback)
    {
        var values = new RequestValues();
        values.Add("order_by", "name");
        var request = Send("scoreboards", HTTPMethod.GET, true, true, values);
        yield return request;
        var response = new LeaderboardResponse { status = GetStatusResponse(request) };
        // An unsuccessful reply leaves the array null and still goes to the callback, which must
        // not be null here.
        if (response.status.isSuccess) response.leaderboards = Items<LeaderboardResponse.Leaderboard>(response.status);
        callback(response);
    }
}
