/*
 * Runs an in-process Kestrel server on loopback for tests, with accounts, tokens and recorded
 * traffic held in memory. StartAsync builds and starts it; a test then adds accounts, names the
 * requests it expects and queues faults. Handle parses and records each request, takes at most one
 * queued fault, and unless that fault ends the request passes it to Answer. Answer checks it,
 * reads or changes the accounts under the lock and returns a JSON body with an HTTP status for
 * Reply to write. The test controls use the same collections under the same lock, and Failures and
 * Seen show afterwards what the client did.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Overland.SocialService;

/// <summary>What one request carried, as the service read it.</summary>
public sealed record SeenRequest(string Name, string Method, IReadOnlyList<KeyValuePair<string, string>> Query,
    IReadOnlyList<KeyValuePair<string, string>> Form, bool Signed);

/// <summary>A fault the service answers one request of a name with.</summary>
public abstract record Fault
{
    /// <summary>A reply with "status" false and this code and message, at an HTTP status.</summary>
    public sealed record Error(string StatusCode, string Message, int Http = 400) : Fault;
    /// <summary>A body given as it stands (an HTML page, a bare array, nothing).</summary>
    public sealed record Body(string Text, int Http = 200, string ContentType = "application/json") : Fault;
    /// <summary>Bytes given as they stand (a picture, a download).</summary>
    public sealed record Raw(byte[] Bytes, int Http = 200, string ContentType = "application/octet-stream") : Fault;
    /// <summary>Waits this long before answering normally.</summary>
    public sealed record Delay(TimeSpan Wait) : Fault;
    /// <summary>Closes the connection without a reply.</summary>
    public sealed record Drop : Fault;
}

/// <summary>
/// A loopback HTTPS stand-in of the social web service. It checks path, method, client id and
/// signature, keeps accounts, tokens, friends, notifications and cloud saves in memory, can answer
/// with faults, and records as a failure every request that no test said to expect.
/// </summary>
public sealed class SocialService : IAsyncDisposable
{
    /// <summary>
    /// What follows this prefix in the path is the request's name, compared with exact case.
    /// CheckSignature puts the same prefix into the signed text, so changing it alters the expected
    /// signatures as well as the recognised paths.
    /// </summary>
    public const string PathPrefix = "/api/social-api/v1/json/tur/";

    /// <summary>
    /// AddAccount, Find and ByToken hand out the stored object itself, not a copy, so a test that
    /// edits its fields changes what the next answer reports. Suspended is only reported in
    /// user_info; no branch of Answer depends on it.
    /// </summary>
    public sealed class Account
    {
        public int Id;
        public string Email = "", UserName = "", Password = "", FirstName = "", LastName = "", Birthday = "", Gender = "";
        public string Country = "TR";
        public bool Verified, Suspended, Guest;
        public string DeviceId = "";
        public string VerifyCode = "";
        /// <summary>
        /// A request is stored on the receiver only. The sender's outgoing list is found by
        /// scanning the Incoming lists of all accounts for the sender's id. An ignored request
        /// stays here with its flag set.
        /// </summary>
        public List<(int From, bool Ignored, string Created)> Incoming = new();
        /// <summary>
        /// Friendship is symmetric: Befriend, accepting and removing each update both accounts, and
        /// code that changes one side alone would make my-friends differ between the two users.
        /// </summary>
        public HashSet<int> Friends = new();
        public List<(int Id, int From, string Type, string Message, bool Seen, string Created)> Notices = new();
        /// <summary>
        /// Null until the first upload or PutSave. UpdatedAt is text formatted at the moment of
        /// writing, so a later change of TimeFormat leaves an existing save as it was.
        /// </summary>
        public (int Level, int Balance, string Data, string UpdatedAt)? Save;
    }

    /// <summary>
    /// Maps each known name to the HTTP method it must use; "*" lets any method through, and
    /// game-status then tells upload from download itself. A new request needs an entry here as
    /// well as a case in Answer, since a name without an entry gets 404 before any other check.
    /// </summary>
    static readonly Dictionary<string, string> methods = new()
    {
        ["register"] = "POST", ["auth"] = "POST", ["update-profile"] = "POST", ["check-user-name"] = "GET",
        ["check-email"] = "GET", ["verify-email"] = "POST", ["game-status"] = "*",
        ["send-friendship-request"] = "POST", ["accept-friendship-request"] = "POST", ["ignore-friendship-request"] = "POST",
        ["cancel-friendship-request"] = "POST", ["remove-friendship"] = "POST", ["friendship-requests"] = "GET",
        ["my-friends"] = "GET", ["notifications"] = "GET", ["mark-notifications"] = "POST", ["scoreboards"] = "GET",
    };

    readonly WebApplication app;
    /// <summary>
    /// Guards accounts, tokens, expected, faults, seen and the id counters, which request threads
    /// and test threads both use. It is held only around synchronous code; the awaits for reading,
    /// delaying and replying lie outside it.
    /// </summary>
    readonly object gate = new();
    readonly List<Account> accounts = new();
    readonly Dictionary<string, int> tokens = new(StringComparer.Ordinal);
    readonly HashSet<string> expected = new(StringComparer.Ordinal);
    readonly Dictionary<string, Queue<Fault>> faults = new(StringComparer.Ordinal);
    readonly List<SeenRequest> seen = new();
    /// <summary>
    /// A concurrent queue because signature failures are added without holding gate, and Failures
    /// copies it without the lock too.
    /// </summary>
    readonly ConcurrentQueue<string> failures = new();
    int nextId = 100, nextNotice = 1, tokenCount;

    public string Host { get; }
    public string ClientId { get; }
    public string GameCode { get; }
    public string Secret { get; set; }
    public IPEndPoint Endpoint { get; private set; } = new(IPAddress.Loopback, 0);
    /// <summary>The service's clock for "updated_at" (tests set it).</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;
    /// <summary>How the service writes "updated_at".</summary>
    public string TimeFormat { get; set; } = "yyyy-MM-dd'T'HH:mm:ssK";

    SocialService(string host, string clientId, string secret, string gameCode, X509Certificate2 certificate, int port)
    {
        Host = host;
        ClientId = clientId;
        Secret = secret;
        GameCode = gameCode;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port, l => l.UseHttps(certificate));
            // 1 << 20 is 1,048,576 bytes. A larger form fails while Handle reads it, which is
            // before the request is recorded or a fault is taken from the queue.
            k.Limits.MaxRequestBodySize = 1 << 20;
        });
        app = builder.Build();
        // This only registers Handle as the end of the pipeline and does not start the server.
        // There is no routing, so requests for unknown paths arrive there too and can be recorded
        // as failures.
        app.Run(Handle);
    }

    /// <summary>Starts a service on a free loopback port with a certificate for <paramref name="host"/>.</summary>
    public static async Task<SocialService> StartAsync(string host, string clientId, string secret, string gameCode, X509Certificate2 certificate, int port = 0)
    {
        var s = new SocialService(host, clientId, secret, gameCode, certificate, port);
        await s.app.StartAsync().ConfigureAwait(false);
        // With port 0 the system picks a free port while the server starts, so the real number can
        // be read only after StartAsync has finished. Until then Endpoint holds port 0.
        var address = s.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        s.Endpoint = new IPEndPoint(IPAddress.Loopback, new Uri(address).Port);
        return s;
    }

    public static SocialService Start(string host, string clientId, string secret, string gameCode, X509Certificate2 certificate)
        => StartAsync(host, clientId, secret, gameCode, certificate).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    // Test controls ------------------------------------------------------------------------------

    /// <summary>Requests of these names are expected (any number of times); any other is a failure.</summary>
    public void Expect(params string[] names) { lock (gate) foreach (var n in names) expected.Add(n); }

    /// <summary>The next request of this name is answered with the fault.</summary>
    public void Inject(string name, Fault fault)
    {
        lock (gate)
        {
            // Faults queue up per name and each serves one request. After injecting a Delay and
            // then an Error for "auth", the first auth is answered late and the second gets the
            // error. Injecting does not make the name expected; Expect is still needed for that.
            if (!faults.TryGetValue(name, out var q)) faults[name] = q = new Queue<Fault>();
            q.Enqueue(fault);
        }
    }

    /// <summary>Everything that went wrong on the service's side: unexpected requests, bad signatures.</summary>
    public IReadOnlyList<string> Failures => failures.ToArray();

    /// <summary>
    /// Returns a snapshot, so a test can walk it while further requests arrive.
    /// </summary>
    public IReadOnlyList<SeenRequest> Seen { get { lock (gate) return seen.ToArray(); } }

    public int Count(string name) { lock (gate) return seen.Count(r => r.Name == name); }

    /// <summary>
    /// Throws InvalidOperationException when no request of this name has been recorded, so wait for
    /// the request or check Count first.
    /// </summary>
    public SeenRequest Last(string name) { lock (gate) return seen.Last(r => r.Name == name); }

    public Account AddAccount(string email, string userName, string password, bool suspended = false)
    {
        lock (gate)
        {
            var a = new Account { Id = nextId++, Email = email, UserName = userName, Password = password, Suspended = suspended, VerifyCode = "4711" };
            accounts.Add(a);
            return a;
        }
    }

    public Account? Find(string email) { lock (gate) return accounts.FirstOrDefault(a => a.Email == email); }

    public Account? ByToken(string token) { lock (gate) return tokens.TryGetValue(token, out var id) ? accounts.FirstOrDefault(a => a.Id == id) : null; }

    public void AddFriendRequest(Account to, Account from, bool ignored = false) { lock (gate) to.Incoming.Add((from.Id, ignored, "2026-01-02 10:00:00")); }

    public void Befriend(Account a, Account b) { lock (gate) { a.Friends.Add(b.Id); b.Friends.Add(a.Id); } }

    public void Notify(Account to, Account from, string message, bool seen = false)
    {
        lock (gate) to.Notices.Add((nextNotice++, from.Id, "friendship", message, seen, "2026-01-03 11:00:00"));
    }

    /// <summary>Puts a cloud save in place as if uploaded at the given time.</summary>
    public void PutSave(Account a, int level, int balance, string data, DateTimeOffset at)
    {
        // The time is formatted exactly as for an upload. With the default TimeFormat, ten o'clock
        // UTC on 2 January 2026 becomes "2026-01-02T10:00:00+00:00".
        lock (gate) a.Save = (level, balance, data, at.ToString(TimeFormat, CultureInfo.InvariantCulture));
    }

    // Handling -----------------------------------------------------------------------------------

    async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        // "/api/social-api/v1/json/tur/auth" gives "auth". A path without the prefix gives an
        // empty name, which is recorded like any other and gets 404 from Answer.
        string name = path.StartsWith(PathPrefix, StringComparison.Ordinal) ? path[PathPrefix.Length..] : "";
        var query = new List<KeyValuePair<string, string>>();
        // in the order sent (the framework's own view groups repeated keys)
        foreach (var part in (ctx.Request.QueryString.Value ?? "").TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // The text is split at "&" and at the first "=" before unescaping, so escaped
            // separators survive inside a value: "access_token=tok-1%2B%2F%3D%26" yields
            // "tok-1+/=&". A key without "=" gets an empty value, and a bare "+" stays a plus
            // sign.
            int eq = part.IndexOf('=');
            string k = eq < 0 ? part : part[..eq], v = eq < 0 ? "" : part[(eq + 1)..];
            query.Add(new(Uri.UnescapeDataString(k), Uri.UnescapeDataString(v)));
        }
        var form = new List<KeyValuePair<string, string>>();
        if (ctx.Request.HasFormContentType)
        {
            var f = await ctx.Request.ReadFormAsync().ConfigureAwait(false);
            // A key sent several times becomes several pairs, which lets CheckSignature notice
            // conflicting values. A body that is not a form leaves the list empty, so its fields
            // later count as missing.
            foreach (var kv in f) foreach (var v in kv.Value) form.Add(new(kv.Key, v ?? ""));
        }
        // True as soon as the parameter is present, whatever its value; whether it is correct is
        // decided later in CheckSignature.
        bool signed = query.Any(p => p.Key == "client_signature");
        Fault? fault = null;
        lock (gate)
        {
            // Recording comes before any fault or check, so Seen and Count include dropped,
            // faulted and refused requests. An unexpected request is noted as a failure but still
            // handled normally.
            seen.Add(new SeenRequest(name, ctx.Request.Method, query, form, signed));
            if (!expected.Contains(name)) failures.Enqueue("unexpected request: " + ctx.Request.Method + " " + path);
            if (faults.TryGetValue(name, out var q) && q.Count > 0) fault = q.Dequeue();
        }
        // Drop, Body, Raw and Error return from here, so such a request is never checked by Answer
        // and changes no account. Only Delay, or no fault at all, goes on to the normal answer.
        switch (fault)
        {
            case Fault.Drop: ctx.Abort(); return;
            // The empty continuation absorbs the cancellation raised when the client disconnects
            // during the wait, so no exception leaves the handler.
            case Fault.Delay d: await Task.Delay(d.Wait, ctx.RequestAborted).ContinueWith(_ => { }).ConfigureAwait(false); break;
            case Fault.Body b:
                ctx.Response.StatusCode = b.Http;
                ctx.Response.ContentType = b.ContentType;
                await ctx.Response.WriteAsync(b.Text).ConfigureAwait(false);
                return;
            case Fault.Raw raw:
                ctx.Response.StatusCode = raw.Http;
                ctx.Response.ContentType = raw.ContentType;
                await ctx.Response.Body.WriteAsync(raw.Bytes).ConfigureAwait(false);
                return;
            case Fault.Error e: await Reply(ctx, Failure(e.StatusCode, e.Message), e.Http).ConfigureAwait(false); return;
        }
        // A client that gave up during the delay gets no answer, and its request is not applied to
        // the stored state either.
        if (ctx.RequestAborted.IsCancellationRequested) return;
        // Answer has released the lock by the time the reply is written. That works because the
        // JSON tree is built anew for each request and holds copied values, not references to the
        // accounts.
        var (body, status) = Answer(ctx.Request.Method, name, query, form, ctx.Request.Host.Value ?? "");
        await Reply(ctx, body, status).ConfigureAwait(false);
    }

    static async Task Reply(HttpContext ctx, JsonObject body, int status)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(body.ToJsonString()).ConfigureAwait(false);
    }

    static JsonObject Failure(string code, string message) => new() { ["status"] = false, ["status_code"] = code, ["message"] = message };

    static JsonObject Success(JsonNode? data = null)
    {
        var o = new JsonObject { ["status"] = true };
        // Without data the member is left out altogether, so Ok(null) sends just {"status":true}.
        if (data != null) o["data"] = data;
        return o;
    }

    (JsonObject, int) Answer(string method, string name, List<KeyValuePair<string, string>> query, List<KeyValuePair<string, string>> form, string host)
    {
        // The checks run in a fixed order and the first that fails decides the reply: name 404,
        // method 405, client 403, language 400, signature 403, then token 401 and game code 400. A
        // request with several mistakes shows only the earliest.
        if (!methods.TryGetValue(name, out var want)) return Fail("not_found", "No such request: " + name, 404);
        if (want != "*" && want != method) return Fail("invalid_method", "Wrong method", 405);
        // Reads the first query value of a key and gives an empty string when it is absent. The
        // common fields such as client_id, device_id and access_token are read this way even for a
        // POST, so they belong in the URL and not in the form.
        string Q(string key) => query.FirstOrDefault(p => p.Key == key).Value ?? "";
        if (Q("client_id") != ClientId) return Fail("access_denied", "Unknown client", 403);
        if (Q("ui_lang") != "tur") return Fail("invalid_value", "Bad language", 400);
        // Signatures are checked only while Secret is non-empty. A mismatch is both answered with
        // 403 and added to Failures, so a test notices it even if the client hides the error.
        if (Secret.Length > 0)
        {
            var problem = CheckSignature(method, name, query, form, host);
            if (problem != null) { failures.Enqueue(name + ": " + problem); return Fail("access_denied", problem, 403); }
        }
        // the request's own fields: the form of a POST, the query of a GET (common fields dropped)
        var own = new Dictionary<string, string>(StringComparer.Ordinal);
        // For a POST only the form counts: a user_id sent in its URL is treated as missing. For a
        // GET the whole query is copied, client_id and the like included. A repeated key keeps its
        // last value.
        foreach (var p in method == "POST" ? form : query) own[p.Key] = p.Value;
        string F(string key) => own.TryGetValue(key, out var v) ? v : "";
        bool Has(string key) => own.ContainsKey(key);
        string device = Q("device_id");
        // One lock spans the token lookup and the whole switch, so each request is applied as a
        // unit and the helpers called below can use the collections without locking themselves.
        lock (gate)
        {
            Account? me = tokens.TryGetValue(Q("access_token"), out var id) ? accounts.FirstOrDefault(a => a.Id == id) : null;
            // Any name not listed here requires a token, including names added later. Past the
            // next line me is non-null for those names, which is what the me! uses in the cases
            // rely on.
            bool needsToken = name is not ("register" or "auth" or "check-user-name" or "check-email");
            // No token gives auth_required; a token that is not in the table gives token_expired.
            // Tokens are never removed, so a test provokes the second case by sending a made-up
            // token.
            if (needsToken && me == null) return Q("access_token").Length == 0 ? Fail("auth_required", "Log in first", 401) : Fail("token_expired", "Log in again", 401);
            if (name is "game-status" or "scoreboards" && Q("game_code") != GameCode) return Fail("invalid_value", "Unknown game", 400);
            switch (name)
            {
                case "register":
                {
                    // An absent key gives missing_parameter, while an e-mail or password that is
                    // present but empty gives invalid_value, so a test can tell the two mistakes
                    // apart.
                    foreach (var k in new[] { "email", "user_name", "password" })
                        if (!Has(k)) return Fail("missing_parameter", "Missing " + k, 400);
                    if (F("email").Length == 0 || F("password").Length == 0) return Fail("invalid_value", "E-mail and password are required", 400);
                    if (accounts.Any(a => a.Email == F("email") || a.UserName == F("user_name"))) return Fail("invalid_value", "Already registered", 400);
                    var a = new Account
                    {
                        Id = nextId++, Email = F("email"), UserName = F("user_name"), Password = F("password"), FirstName = F("first_name"),
                        LastName = F("last_name"), Birthday = F("birthday"), Gender = F("gender"), VerifyCode = "4711",
                    };
                    accounts.Add(a);
                    return Ok(Session(a));
                }
                case "auth":
                {
                    Account? a;
                    // With neither field sent this is a guest login tied to device_id: the first
                    // one creates an account, and later ones from the same device find it again.
                    // Sending either field selects the password login.
                    if (!Has("email") && !Has("password"))
                    {
                        a = accounts.FirstOrDefault(x => x.Guest && x.DeviceId == device);
                        if (a == null)
                        {
                            a = new Account { Id = nextId++, Guest = true, DeviceId = device, UserName = "guest" + nextId };
                            accounts.Add(a);
                        }
                    }
                    else
                    {
                        // Guests are excluded because their Email is empty and would otherwise
                        // match a login sent without an e-mail. An unknown address and a wrong
                        // password get the same reply.
                        a = accounts.FirstOrDefault(x => !x.Guest && x.Email == F("email"));
                        if (a == null || a.Password != F("password")) return Fail("access_denied", "Wrong e-mail or password", 403);
                    }
                    return Ok(Session(a));
                }
                case "update-profile":
                    // Only fields that were sent are changed. One sent with an empty value clears
                    // the stored text, and one left out keeps it.
                    if (Has("email")) me!.Email = F("email");
                    if (Has("user_name")) me!.UserName = F("user_name");
                    if (Has("password")) me!.Password = F("password");
                    if (Has("first_name")) me!.FirstName = F("first_name");
                    if (Has("last_name")) me!.LastName = F("last_name");
                    if (Has("birthday")) me!.Birthday = F("birthday");
                    if (Has("gender")) me!.Gender = F("gender");
                    return Ok(new JsonObject { ["user_info"] = UserInfo(me!) });
                case "check-user-name":
                    if (!Has("user_name")) return Fail("missing_parameter", "Missing user_name", 400);
                    return Ok(new JsonObject { ["exists"] = accounts.Any(a => a.UserName == F("user_name")) });
                case "check-email":
                    if (!Has("email")) return Fail("missing_parameter", "Missing email", 400);
                    return Ok(new JsonObject { ["exists"] = accounts.Any(a => a.Email == F("email")) });
                case "verify-email":
                    if (F("code") != me!.VerifyCode) return Fail("invalid_value", "Wrong code", 400);
                    me.Verified = true;
                    return Ok(null);
                case "game-status" when method == "POST":
                {
                    var old = me!.Save;
                    // A field that is missing or not a valid integer keeps its earlier value, or 0
                    // without an earlier save. With level 5 and balance 300 stored, uploading only
                    // level=6 leaves level 6, balance 300 and the old data.
                    int level = Has("level") && int.TryParse(F("level"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : old?.Level ?? 0;
                    int balance = Has("balance") && int.TryParse(F("balance"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : old?.Balance ?? 0;
                    string data = Has("data") ? F("data") : old?.Data ?? "";
                    me.Save = (level, balance, data, Now().ToString(TimeFormat, CultureInfo.InvariantCulture));
                    return Ok(null);
                }
                case "game-status":
                {
                    // An account without a save gets a successful reply with zeros and empty
                    // strings, not an error. Any method other than POST ends up in this case.
                    if (me!.Save is not { } s) return Ok(new JsonObject { ["level"] = 0, ["balance"] = 0, ["data"] = "", ["updated_at"] = "" });
                    return Ok(new JsonObject { ["level"] = s.Level, ["balance"] = s.Balance, ["data"] = s.Data, ["updated_at"] = s.UpdatedAt });
                }
                case "send-friendship-request" or "accept-friendship-request" or "ignore-friendship-request" or "cancel-friendship-request" or "remove-friendship":
                {
                    if (!int.TryParse(F("user_id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var other)) return Fail("missing_parameter", "Missing user_id", 400);
                    var them = accounts.FirstOrDefault(a => a.Id == other);
                    if (them == null) return Fail("not_found", "No such user", 404);
                    switch (name)
                    {
                        case "send-friendship-request": them.Incoming.Add((me!.Id, false, "2026-01-04 12:00:00")); break;
                        case "accept-friendship-request":
                            // Removes every request from that user, so repeated ones disappear
                            // together, and ignored ones can still be accepted. A count of 0 means
                            // there was nothing to accept, and the friend lists stay untouched.
                            if (me!.Incoming.RemoveAll(r => r.From == other) == 0) return Fail("not_found", "No such request", 404);
                            me.Friends.Add(other); them.Friends.Add(me.Id);
                            break;
                        case "ignore-friendship-request":
                        {
                            int i = me!.Incoming.FindIndex(r => r.From == other);
                            if (i < 0) return Fail("not_found", "No such request", 404);
                            // The list holds value tuples, so the entry is replaced as a whole;
                            // Created is carried over to keep the original time.
                            me.Incoming[i] = (other, true, me.Incoming[i].Created);
                            break;
                        }
                        // Unlike accept and ignore, cancelling and removing succeed even when
                        // there is nothing to take away.
                        case "cancel-friendship-request": them.Incoming.RemoveAll(r => r.From == me!.Id); break;
                        default: me!.Friends.Remove(other); them.Friends.Remove(me.Id); break;
                    }
                    // Carries a member with no meaning for the request, so a client that rejects
                    // unknown members would fail on these replies.
                    return Ok(new JsonObject { ["ignored_member"] = "beyond the envelope" });
                }
                case "friendship-requests":
                {
                    bool toMe = F("type") == "to_me";
                    // A list holds either ignored or open requests, never both; any value but "1",
                    // or none, selects the open ones.
                    bool ignored = F("is_ignored") == "1";
                    var items = new JsonArray();
                    if (toMe)
                    {
                        foreach (var r in me!.Incoming.Where(r => r.Ignored == ignored))
                            items.Add(Request(r.From, me.Id, r.Ignored, r.Created));
                    }
                    else
                    {
                        // Outgoing requests exist only in the receivers' lists, so each account is
                        // searched. Any type other than "to_me" comes here.
                        foreach (var a in accounts)
                            foreach (var r in a.Incoming.Where(r => r.From == me!.Id && r.Ignored == ignored))
                                items.Add(Request(me!.Id, a.Id, r.Ignored, r.Created));
                    }
                    return Ok(new JsonObject { ["items"] = items });
                }
                case "my-friends":
                {
                    var owner = me!;
                    if (Has("user_id") && int.TryParse(F("user_id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var uid))
                        owner = accounts.FirstOrDefault(a => a.Id == uid) ?? owner;
                    var list = accounts.Where(a => owner.Friends.Contains(a.Id));
                    if (Has("query")) list = list.Where(a => a.UserName.Contains(F("query"), StringComparison.OrdinalIgnoreCase));
                    // Sorted by the displayed name in ordinal order, so capitals come before small
                    // letters and the result does not depend on the machine's culture. The list is
                    // not paged, so total_count equals the number of items.
                    var sorted = list.OrderBy(a => FullName(a), StringComparer.Ordinal).ToList();
                    var items = new JsonArray();
                    foreach (var a in sorted) items.Add(UserInfo(a));
                    return Ok(new JsonObject { ["total_count"] = sorted.Count, ["items"] = items });
                }
                case "notifications":
                {
                    bool all = F("is_seen") == "all";
                    var items = new JsonArray();
                    // By default only unseen notices are returned, and is_seen=all adds the
                    // others. Reading does not mark them as seen; mark-notifications does that for
                    // all of them at once.
                    foreach (var n in me!.Notices.Where(n => all || !n.Seen))
                        items.Add(new JsonObject
                        {
                            ["id"] = n.Id, ["user_from"] = Short(n.From), ["type"] = n.Type, ["is_seen"] = n.Seen,
                            ["message"] = n.Message, ["created_at"] = n.Created,
                        });
                    return Ok(new JsonObject { ["items"] = items });
                }
                case "mark-notifications":
                    for (int i = 0; i < me!.Notices.Count; i++) me.Notices[i] = me.Notices[i] with { Seen = true };
                    return Ok(null);
                case "scoreboards":
                    return Ok(new JsonObject
                    {
                        ["items"] = new JsonArray
                        {
                            new JsonObject { ["id"] = 1, ["name"] = "Company", ["code"] = "company", ["begins_on"] = "2026-01-01", ["ends_on"] = "2026-12-31", ["score_description"] = "Points" },
                        },
                    });
            }
        }
        // Reached only when a name is in methods but has no case in the switch.
        return Fail("not_found", "No such request", 404);
    }

    static (JsonObject, int) Ok(JsonNode? data) => (Success(data), 200);
    static (JsonObject, int) Fail(string code, string message, int http) => (Failure(code, message), http);

    /// <summary>
    /// Joins the two names and trims, so a missing one leaves no stray space. If both are empty the
    /// user name is shown instead.
    /// </summary>
    static string FullName(Account a) => (a.FirstName + " " + a.LastName).Trim() is { Length: > 0 } n ? n : a.UserName;

    JsonObject Session(Account a)
    {
        // The counter makes each token unique, and the tail consists of characters that have a
        // meaning in URLs. A client that does not percent-encode the token has it cut at "&", and
        // the rest matches no stored token.
        var token = "tok-" + Interlocked.Increment(ref tokenCount).ToString(CultureInfo.InvariantCulture) + "+/=&";
        // Call Session only while holding gate, since this writes the shared table. Each login
        // adds a token and leaves earlier ones valid; expires_in is only reported.
        tokens[token] = a.Id;
        return new JsonObject { ["access_token"] = token, ["expires_in"] = 3600, ["user_info"] = UserInfo(a) };
    }

    /// <summary>
    /// Online state, like counts and extra_member are constants, so tests can rely on them but
    /// cannot vary them per account.
    /// </summary>
    JsonObject UserInfo(Account a) => new()
    {
        ["user_id"] = a.Id, ["user_name"] = a.UserName, ["full_name"] = FullName(a), ["gender"] = a.Gender, ["email"] = a.Email,
        ["email_is_verified"] = a.Verified, ["first_name"] = a.FirstName, ["last_name"] = a.LastName, ["birthday"] = a.Birthday,
        ["country_code"] = a.Country, ["is_suspended"] = a.Suspended, ["is_online"] = true, ["num_of_profile_likes"] = 3,
        ["num_of_feed_likes"] = 1, ["extra_member"] = "ignored",
    };

    JsonObject Short(int id)
    {
        // Throws if the id belongs to no stored account, so senders given to AddFriendRequest or
        // Notify must come from this service instance.
        var a = accounts.First(x => x.Id == id);
        return new JsonObject { ["user_id"] = a.Id, ["user_name"] = a.UserName, ["full_name"] = FullName(a), ["gender"] = a.Gender };
    }

    /// <summary>
    /// The id is computed rather than stored: from 100 to 101 gives 100101. It stays distinct per
    /// pair while account ids are below 1000, and repeated requests between the same two users
    /// share it.
    /// </summary>
    JsonObject Request(int from, int to, bool ignored, string created) => new()
    {
        ["id"] = from * 1000 + to, ["user_from"] = Short(from), ["user_to"] = Short(to), ["is_ignored"] = ignored, ["created_at"] = created,
    };

    /// <summary>Checks the signature as the service computes it: all pairs but the signature, sorted by key, over five lines.</summary>
    string? CheckSignature(string method, string name, List<KeyValuePair<string, string>> query, List<KeyValuePair<string, string>> form, string host)
    {
        var signatures = query.Where(p => p.Key == "client_signature").ToList();
        // Exactly one signature must be in the query. One sent in the form does not count here,
        // and two are refused like none.
        if (signatures.Count != 1) return "no signature";
        var pairs = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in query.Concat(form))
        {
            if (p.Key == "client_signature") continue;
            // A key may appear in both query and form if the values agree, and then it is signed
            // once. Differing values are refused, because the sorted text has room for only one.
            if (pairs.TryGetValue(p.Key, out var had) && had != p.Value) return "two values for " + p.Key;
            pairs[p.Key] = p.Value;
        }
        var text = new StringBuilder();
        text.Append(method).Append('\n');
        text.Append(PathPrefix).Append(name).Append('\n');
        text.Append(host).Append('\n');
        // Query and form pairs are merged, sorted by ordinal key and joined in decoded form: b=2
        // in the URL and a=1 in the form give "a=1&b=2". The client must therefore sign the raw
        // values, not the percent-encoded ones.
        text.Append(string.Join("&", pairs.Select(p => p.Key + "=" + p.Value))).Append('\n');
        text.Append(Secret).Append('\n');
        // Each of the five lines, the secret's included, ends in a newline, and the host line is
        // the Host header as sent, with its port if given. The digest is compared as lowercase
        // hex, so uppercase digits do not match.
        var want = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        return signatures[0].Value == want ? null : "bad signature";
    }

    /// <summary>The JSON text of a value, for tests that build replies.</summary>
    public static string Json(object value) => JsonSerializer.Serialize(value);
}
