using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// One pack's row: its picture, name and description, and either its download button, the
/// download's progress ("%" and the share done), or the cached look. A failed download shows its
/// button again with the failure under it.
/// </summary>
public class DLC : Behaviour
{
    public Image? image;
    public Image? background;
    public Text? nameText;
    public Text? descText;
    public ProgressBar? progressBar;
    public Text? progressText;
    public Button? downloadButton;
    public string bundleUrl = "";
    public string filePath = "";

    [NonSerialized] int shownPercent = -1;
    [NonSerialized] int look = -1;
    [NonSerialized] string fileName = "";
    [NonSerialized] bool cached;

    public void Init(string name, string desc, string url, Texture2D? texture)
    {
        if (nameText != null) nameText.Value = name;
        if (descText != null) descText.Value = desc;
        if (image != null)
        {
            image.Sprite = texture != null ? Sprite.Create(texture) : UiKit.Icon("garage");
            image.Color = texture != null ? Color.White : UiTheme.Muted;
        }
        // a row is a copy of the template: its button is bound to this row here
        if (downloadButton != null)
        {
            downloadButton.OnClick.RemoveAllListeners();
            downloadButton.OnClick.AddListener(Download);
        }
        bundleUrl = url;
        filePath = DLCLoader.CacheFile(url) ?? "";
        fileName = Path.GetFileName(filePath);
        look = -1;
        Refresh();
    }

    /// <summary>A tap on the download button.</summary>
    public void Download()
    {
        downloadButton?.GameObject.SetActive(false);
        if (DLCLoader.main?.StartDownload(bundleUrl) != true) downloadButton?.GameObject.SetActive(true);
        look = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var loader = DLCLoader.main;
        var name = fileName;
        WebRequest? running = null;
        bool downloading = loader != null && loader.Downloads.TryGetValue(name, out running);
        // the file is looked for only when the row is set up or a download of it has ended
        if (!downloading && (look == -1 || look == 2)) cached = filePath.Length > 0 && File.Exists(filePath);
        int now = downloading ? 2 : cached ? 1 : 0;
        if (now != look)
        {
            look = now;
            shownPercent = -1;
            if (background != null && loader != null) background.Color = cached ? loader.downloadedColor : loader.availableColor;
            downloadButton?.GameObject.SetActive(now == 0);
            progressText?.GameObject.SetActive(now != 1);
            if (progressBar != null) progressBar.SetValue(cached ? 1f : 0f, false);
            if (progressText != null && now == 0)
                progressText.Value = loader != null && loader.Failures.ContainsKey(name) ? Localization.Get("PackFailed") : "";
            if (cached && progressText != null) progressText.Value = Localization.Get("PackDownloaded");
        }
        if (running == null) return;
        float p = running.Progress;
        int percent = (int)Math.Round(p * 100f, MidpointRounding.ToEven);
        if (percent == shownPercent) return;
        shownPercent = percent;
        if (progressBar != null) progressBar.SetValue(p, false);
        if (progressText != null) progressText.Value = ProgressText(p);
    }

    /// <summary>"%" followed by the share done as a whole number, rounded half to even.</summary>
    public static string ProgressText(float progress) => "%" + ((int)Math.Round(progress * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
}
