using System.Globalization;
using Newtonsoft.Json;

namespace xLib
{
    /// <summary>
    /// The push reminders the game posts to the player's own device with a delayed delivery. This
    /// machine has no push service: a request is built as the service takes it, recorded in
    /// <see cref="Posted"/> and logged, and counts as posted while the network is reachable.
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

        static MnOneSignal() => EngineCore.Started += _ => { Posted.Clear(); userId = ""; oneSignalDebugMessage = ""; };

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
        }

        static string GetIdPlatform(string key) => MnIdPlatform.GetIdPlatform(key) ?? "";

        void Post(Dictionary<string, object> request, double delaySeconds)
        {
            request["include_player_ids"] = new List<string> { userId };
            var at = Overland.WallClock.Now.ToUniversalTime().AddSeconds(delaySeconds);
            request["send_after"] = at.ToString("U", CultureInfo.CurrentCulture);
            Posted.Add(request);
            bool reachable = App.InternetReachability != NetworkReachability.NotReachable;
            var reply = JsonConvert.SerializeObject(reachable ? new Dictionary<string, object> { ["recipients"] = 1 } : new Dictionary<string, object> { ["errors"] = new[] { "no network" } });
            oneSignalDebugMessage = (reachable ? PostedText : FailedText) + reply;
            Log.Info(oneSignalDebugMessage);
        }
    }
}
