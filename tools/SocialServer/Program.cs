// A loopback social service to try the game's social screens against: its own certificate
// authority (the root is written to a file the game is told to trust), a host certificate for
// localhost, and a few accounts with friends, requests and notifications.
using Overland.SocialService;

int port = 5443;
// Stays null unless --ca-dir is given; a new temporary folder then takes its place.
string? caDir = null;
// The built-in secret is used when the environment variable is not set at all, because ?? tests
// for null.
string clientId = "overland-desktop", secret = Environment.GetEnvironmentVariable("OVERLAND_SOCIAL_SECRET") ?? "overland-placeholder-secret", gameCode = "overland";
for (int i = 0; i < args.Length; i++)
{
    // An option with a missing or unusable value fails its when guard and falls through to
    // default, so "--port 70000" prints the usage and exits with 2. Accepted options move i past
    // their value.
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is > 0 and < 65536: port = p; i++; break;
        case "--ca-dir" when i + 1 < args.Length: caDir = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: dotnet run --project tools/SocialServer -- [--port N] [--ca-dir FOLDER]");
            return 2;
    }
}

using var authority = new TestAuthority("Overland Social Tryout Root");
// A given folder may not exist yet, so it is created before the root file is written; for an
// existing folder CreateDirectory does nothing.
caDir ??= Directory.CreateTempSubdirectory("overland-social-ca").FullName;
Directory.CreateDirectory(caDir);
var rootFile = authority.WriteRootFile(caDir);
var host = "localhost:" + port;
// Issued for the same name that host begins with, since a TLS client compares the certificate with
// the name it connects to.
using var certificate = authority.Issue("localhost");
var service = await SocialService.StartAsync(host, clientId, secret, gameCode, certificate, port);
service.Expect("register", "auth", "update-profile", "check-user-name", "check-email", "verify-email", "game-status",
    "send-friendship-request", "accept-friendship-request", "ignore-friendship-request", "cancel-friendship-request",
    "remove-friendship", "friendship-requests", "my-friends", "notifications", "mark-notifications", "scoreboards");

// The account used for trying things out; the friendships, requests and notifications below all
// hang on it. The counts and names printed further down are typed by hand, so keep them in step
// with these accounts.
var me = Account(service.AddAccount("ayla@example.com", "ayla", "overland"), "Ayla", "Demir", "1994", "female", "TR", verified: true);
var friends = new[]
{
    Account(service.AddAccount("bora@example.com", "bora", "overland"), "Bora", "Kaya", "1990", "male", "TR"),
    Account(service.AddAccount("chen@example.com", "chen", "overland"), "Chen", "Wei", "1988", "male", "CN"),
    Account(service.AddAccount("dana@example.com", "dana", "overland"), "Dana", "Müller", "1999", "female", "DE"),
};
foreach (var f in friends) service.Befriend(me, f);
var asking = new[]
{
    Account(service.AddAccount("emre@example.com", "emre", "overland"), "Emre", "Yıldız", "2001", "male", "TR"),
    Account(service.AddAccount("fatima@example.com", "fatima", "overland"), "Fatima", "Haddad", "1996", "female", "FR"),
};
foreach (var a in asking) { service.AddFriendRequest(me, a); service.Notify(me, a, a.UserName + " sent you a friend request"); }
// The text names bora, so it relies on bora staying first in friends.
service.Notify(me, friends[0], "bora accepted your friend request", seen: true);
// Skips the Account helper, so no profile details are filled in here.
service.AddAccount("banned@example.com", "banned", "overland", suspended: true);

Console.WriteLine("Social service on https://" + host + " (Ctrl+C ends it). Run the game with:");
Console.WriteLine("  OVERLAND_SOCIAL_HOST=" + host + " OVERLAND_CA_FILE=" + rootFile + " dotnet run --project src/Overland.Desktop -- --scene Social");
Console.WriteLine("Accounts (password \"overland\"): ayla@example.com (3 friends, 2 requests, notifications), bora@, chen@, dana@, emre@, fatima@, banned@ (suspended).");
Console.WriteLine("A new registration's verification code is 4711.");

// Ctrl+C or a termination signal ends it cleanly
var done = new TaskCompletionSource();
// Cancel stops the signal from ending the process at once, so the lines after the await still run.
// TrySetResult lets a second signal pass without an exception.
void Stop(System.Runtime.InteropServices.PosixSignalContext c) { c.Cancel = true; done.TrySetResult(); }
// Kept in a variable until the program ends, as disposing the registration would remove the
// handler.
using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
await done.Task;
foreach (var failure in service.Failures) Console.Error.WriteLine("service: " + failure);
// Disposed by hand so the service is gone before the certificate and authority, whose using
// declarations end at the return.
await service.DisposeAsync();
return 0;

// Fills in the profile and hands back the same object, so it can wrap AddAccount in one
// expression.
static SocialService.Account Account(SocialService.Account a, string first, string last, string birthday, string gender, string country, bool verified = false)
{
    a.FirstName = first; a.LastName = last; a.Birthday = birthday; a.Gender = gender; a.Country = country; a.Verified = verified;
    return a;
}
