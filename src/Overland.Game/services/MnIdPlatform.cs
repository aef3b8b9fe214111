using System.Xml;

namespace xLib
{
    /// <summary>
    /// Ids of the outside services (ad networks, push, analytics, the store's leaderboard) by
    /// configuration key, read from the authored XML text resource "InfoIdPlatform" when the
    /// manager is created. No service id is written in code.
    /// </summary>
    public class MnIdPlatform : Overland.Singleton<MnIdPlatform>
    {
        public const string ResourcePath = "InfoIdPlatform";

        static Dictionary<string, string> infoIdPlatform = new(StringComparer.Ordinal);

        public override void InitInstance()
        {
            base.InitInstance();
            var asset = Resources.Load<TextAsset>(ResourcePath);
            if (asset == null)
            {
                infoIdPlatform = new Dictionary<string, string>(StringComparer.Ordinal);
                Log.Error("MnIdPlatform: the resource " + ResourcePath + " is missing");
                return;
            }
            Load(asset.Text);
        }

        /// <summary>
        /// Fills a new table from the document's "InfoIdPlatform" elements in document order. A key that
        /// comes twice ends the loading with an error in the log; the entries before it stay.
        /// </summary>
        internal static void Load(string xml)
        {
            infoIdPlatform = new Dictionary<string, string>(StringComparer.Ordinal);
            XmlTree doc;
            try { doc = XmlTree.Parse(xml); }
            catch (XmlException e) { Log.Error("MnIdPlatform: " + ResourcePath + " is not readable XML: " + e.Message); return; }
            foreach (var row in doc.ElementsByTagName("InfoIdPlatform"))
            {
                var key = row.Child("key");
                var id = row.Child("idAndroid");
                if (key == null || id == null)
                {
                    Log.Warning("MnIdPlatform: an entry without \"key\" or \"idAndroid\" is skipped");
                    continue;
                }
                if (!infoIdPlatform.TryAdd(key.InnerText, id.InnerText))
                {
                    Log.Error("MnIdPlatform: the key \"" + key.InnerText + "\" comes twice in " + ResourcePath + "; the keys after it are not loaded");
                    return;
                }
            }
        }

        /// <summary>The id stored for the key; the empty text for the empty key; null when the key is absent.</summary>
        public static string? GetIdPlatform(string key)
        {
            if (string.IsNullOrEmpty(key)) return "";
            return infoIdPlatform.TryGetValue(key, out var id) ? id : null;
        }

        /// <summary>Number of loaded entries.</summary>
        public static int Count => infoIdPlatform.Count;
    }
}

namespace xLib.Info
{
    /// <summary>One row of the id registry as authored.</summary>
    [Serializable]
    public class InfoIdPlatform
    {
        public string key = "";
        public string idAndroid = "";
        public string idIOS = "";

        public string idPlatform => idAndroid;
    }
}
