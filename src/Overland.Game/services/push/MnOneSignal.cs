using System.Globalization;
using Newtonsoft.Json;

namespace xLib
{
    /// <summary>
    /// The push reminders the game posts to the player's own device with a delayed delivery,
    /// through <see cref="PushClient"/>. The desktop's client records the requests in
    /// <see cref="Posted"/>; a request without a device id, or while the network is down, fails.
    /// </summary>
    public class MnOneSignal : Overland.Singleton<MnOneSignal>
    {
        public const string PostedText = "Notification posted successful! Delayed by about 30 secounds to give you time to press the home button to see a notification vs an in-app alert.\n";
        public const string FailedText = "Notification failed to post:\n";

        /// <summary>The device's push id (empty until the service reports one).</summary>
        public static string userId = "";
        /// <summary>The last post's result line.</summary>
        public static string oneSignalDebugMessage = "";

        /// <summary>The requests posted since the engine started, oldest first.</summary>
        public static readonly List<Dictionary<string, object>> Posted = new();

        /// <summary>The push service's client (the desktop's records and answers locally).</summary>
        public static IPushClient PushClient = new RecordingPushClient();

        static MnOneSignal() => EngineCore.Started += _ => { Posted.Clear(); userId = ""; oneSignalDebugMessage = ""; PushClient = new RecordingPushClient(); };

        /// <summary>The wrapper of the run, made on first use.</summary>
        public static MnOneSignal Ensure()
        {
            var found = ins;
            if (found != null) return found;
            var go = new GameObject("MnOneSignal");
            DontDestroyOnLoad(go);
            return go.AddComponent<MnOneSignal>();
        }

        /// <summary>A reminder from a template of the push service, delivered after the delay.</summary>
        public void PushNotificationTemplate(string templateId, double delaySeconds)
            => Post(new Dictionary<string, object> { ["template_id"] = templateId ?? "" }, delaySeconds);

        public void PushNotification(string message, double delaySeconds)
            => Post(new Dictionary<string, object> { ["contents"] = new Dictionary<string, string> { ["en"] = message ?? "" } }, delaySeconds);

        public void PushNotificationByLanguage(string english, string local, double delaySeconds)
        {
            var contents = new Dictionary<string, string> { ["en"] = english ?? "" };
            var code = Localization.CurrentLanguageCode;
            // an English player gets the English text once
            if (!string.IsNullOrEmpty(code) && code != "en") contents[code] = local ?? "";
            Post(new Dictionary<string, object> { ["contents"] = contents }, delaySeconds);
        }

        public string GetUserId() => userId;

        /// <summary>The service's start-up: there is no push service here, so no id arrives.</summary>
        public void Init()
        {
            var app = GetIdPlatform("OneSignal-idApp");
            var sender = GetIdPlatform("OneSignal-idSender");
            Log.Info("OneSignal AppId: " + app + " SenderId: " + sender);
            PushClient.Start(app, sender, id =>
            {
                userId = id ?? "";
                Log.Info("Onesignal userID: " + userId);
            });
        }

        static string GetIdPlatform(string key) => MnIdPlatform.GetIdPlatform(key) ?? "";

        void Post(Dictionary<string, object> request, double delaySeconds)
        {
            request["include_player_ids"] = new List<string> { userId };
            request["send_after"] = DeliveryTime(Overland.WallClock.Now, delaySeconds);
            Posted.Add(request);
            PushClient.Post(request,
                reply => { oneSignalDebugMessage = PostedText + JsonConvert.SerializeObject(reply); Log.Info(oneSignalDebugMessage); },
                reply => { oneSignalDebugMessage = FailedText + JsonConvert.SerializeObject(reply); Log.Info(oneSignalDebugMessage); });
        }

        /// <summary>The delivery time the service reads: UTC, universal full date and time, in the invariant culture.</summary>
        public static string DeliveryTime(DateTime now, double delaySeconds)
            => now.ToUniversalTime().AddSeconds(delaySeconds).ToString("U", CultureInfo.InvariantCulture);
    }
}

namespace xLib
{
    /// <summary>The push service's client: start-up with its ids, and posting a request with its two outcomes.</summary>
    public interface IPushClient
    {
        void Start(string appId, string senderId, Action<string> idsAvailable);
        void Post(Dictionary<string, object> request, Action<Dictionary<string, object>> success, Action<Dictionary<string, object>> failure);
    }

    /// <summary>
    /// The desktop's push client: nothing leaves the machine. A post fails without a device id
    /// (as the service answers) or without a network; otherwise it counts as one recipient.
    /// Start-up reports no device id, as no push service registered this machine.
    /// </summary>
    public sealed class RecordingPushClient : IPushClient
    {
        public void Start(string appId, string senderId, Action<string> idsAvailable) { }

        public void Post(Dictionary<string, object> request, Action<Dictionary<string, object>> success, Action<Dictionary<string, object>> failure)
        {
            bool hasId = request.TryGetValue("include_player_ids", out var ids) && ids is List<string> list && list.Count > 0 && list.TrueForAll(s => !string.IsNullOrEmpty(s));
            if (!hasId) failure(new Dictionary<string, object> { ["errors"] = new[] { "All included players are not subscribed" } });
            else if (App.InternetReachability == NetworkReachability.NotReachable) failure(new Dictionary<string, object> { ["errors"] = new[] { "no network" } });
            else success(new Dictionary<string, object> { ["id"] = "local-" + MnOneSignal.Posted.Count.ToString(CultureInfo.InvariantCulture), ["recipients"] = 1 });
        }
    }
}

namespace Overland
{
    /// <summary>Shows the device's push id in a field, 3 s after it starts.</summary>
    public class OneSignalId : Behaviour
    {
        public xLib.MnOneSignal? oneSignal;
        public Overland.Engine.UI.InputField? input;

        protected override void Start() => this.RunAfter(() =>
        {
            if (input != null) input.Text = oneSignal != null ? oneSignal.GetUserId() : "";
        }, 3f);
    }
}
