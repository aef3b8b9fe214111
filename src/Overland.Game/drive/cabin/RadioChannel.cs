namespace Overland;

/// <summary>
/// One region's station list, read from a text file: a station a line, "name|address" (further
/// fields ignored). Lines are trimmed (a CRLF file reads like an LF one); a line without two
/// fields, without a name, or whose address is not http, https or "local:" is skipped.
/// </summary>
[Serializable]
public class RadioChannel
{
    [Serializable]
    public class ChannelInfo
    {
        public string name = "", url = "";
    }

    /// <summary>A country code, or "DEFAULT" for the list of regions without one.</summary>
    public string country = "DEFAULT";
    public TextAsset? textFile;
    [NonSerialized] public List<ChannelInfo> channelInfos = new();

    /// <summary>Fills <see cref="channelInfos"/> from the text file (empty without one).</summary>
    public void Read()
    {
        channelInfos = textFile == null ? new List<ChannelInfo>() : Parse(textFile.Text, textFile.Name);
    }

    public static List<ChannelInfo> Parse(string text, string fileName)
    {
        var list = new List<ChannelInfo>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = line.Split('|');
            if (fields.Length < 2) continue;
            string name = fields[0].Trim(), url = fields[1].Trim();
            if (name.Length == 0 || !IsStreamAddress(url))
            {
                Log.Warning("Radio: line " + (i + 1) + " of " + fileName + " is not a station (a name and an http, https or local: address); skipped");
                continue;
            }
            list.Add(new ChannelInfo { name = name, url = url });
        }
        return list;
    }

    /// <summary>An absolute http or https address with a host, or "local:" and a name.</summary>
    public static bool IsStreamAddress(string url)
    {
        if (url.StartsWith(StreamPlayer.LocalScheme, StringComparison.Ordinal)) return url.Length > StreamPlayer.LocalScheme.Length;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
    }
}
