using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Xml;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The downloadable texture packs: reads the pack list (XML, from a configured address), shows a
/// row per pack with its picture, description and download button, downloads packs with their
/// progress into the per-user cache folder, scans every cached pack for textures named
/// "assetID_carID_name" and lists those of one bus, prunes cached files the list no longer names,
/// and downloads and shows the font bundle.
/// Everything from the network is untrusted: a pack's file name must be a plain safe name that
/// stays inside the cache folder; lists, pictures and packs are size-capped; a download is kept
/// only once it has arrived whole and passed every check (it waits in a separate folder until
/// then); nothing is pruned unless a list was read.
/// </summary>
public partial class DLCLoader : Behaviour
{
    /// <summary>What the pack list is doing.</summary>
    public enum ListState { NoAddress, Loading, Failed, Ready }

    public const string BuildTargetTag = "[BuildTarget]";
    /// <summary>The font asset the font bundle holds.</summary>
    public const string FontAssetName = "test_font2";
    public const int MaxPacks = 200, MaxDescs = 4, MaxTextLength = 600, MaxNameLength = 80;
    public const int MaxListCharacters = 512 * 1024, MaxListDepth = 16;
    public const int MaxPhotoSide = 1024;
    /// <summary>Pixels all textures of one scan may hold (about 200 MB).</summary>
    public const long MaxScanPixels = 48L << 20;

    public string dlcListUrl = "";
    public Transform? rootDLCContainer;
    public DLC? packRowTemplate;
    public Transform? rootAssetContainer;
    public Button? assetButtonTemplate;
    public GameObject? loadingText;
    public Image? assetImage, assetCategoryImage;
    public Text? assetNameText;
    public Color availableColor = UiTheme.PanelDark, downloadedColor = new(0.10f, 0.32f, 0.30f, 0.9f);
    public List<DLCItem> dlcItems = new();
    public string buildTarget = "";
    /// <summary>What previews a chosen texture.</summary>
    public Image? testMesh;
    public int selectedId = 1;
    public string fontDownloadUrl = "";
    public Text? txtFontSample;
    /// <summary>The list's state line.</summary>
    public Text? txtStatus;
    public Text? txtNoTextures;

    public static List<DLCAssetItem> assetItems = new();
    public static List<PackArchive> assetBundles = new();
    public static string dlcPath = "";
    public static DLCLoader? main;
    /// <summary>Tests: the folder the cache lives in, in place of the user's cache folder.</summary>
    internal static string? CacheRootOverride;

    [NonSerialized] public ListState State = ListState.NoAddress;
    /// <summary>True once a list was read (only then is the cache pruned).</summary>
    [NonSerialized] public bool ListRead;
    /// <summary>True once the list's reading (and the scan after it) has ended, however it ended.</summary>
    [NonSerialized] public bool ListDone;
    /// <summary>Downloads under way, by cache file name.</summary>
    [NonSerialized] public readonly Dictionary<string, WebRequest> Downloads = new(StringComparer.Ordinal);
    /// <summary>Why the last download of a file failed, by cache file name (cleared by a new one).</summary>
    [NonSerialized] public readonly Dictionary<string, string> Failures = new(StringComparer.Ordinal);
    [NonSerialized] public Font? LoadedFont;
    [NonSerialized] public bool Scanning;
    [NonSerialized] readonly List<Texture2D> owned = new();

    [GeneratedRegex(@"^[a-z0-9][a-z0-9._-]{0,63}$")] private static partial Regex SafeName();
    static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "con", "prn", "aux", "nul", "com1", "com2", "com3", "com4", "com5", "com6", "com7", "com8", "com9",
        "lpt1", "lpt2", "lpt3", "lpt4", "lpt5", "lpt6", "lpt7", "lpt8", "lpt9",
    };

    protected override void Awake()
    {
        main = this;
        dlcPath = GetDLCPath();
        buildTarget = GetBuildTarget(App.Platform);
        UnloadBundles();
    }

    protected override void Start()
    {
        ClearIncoming();
        StartCoroutine(ReadOnce());
    }

    IEnumerator ReadOnce()
    {
        yield return LoadDlcsAndAssets();
        ListDone = true;
    }

    protected override void OnDestroy()
    {
        if (main == this) main = null;
        UnloadBundles();
        foreach (var t in owned) Destroy(t);
        owned.Clear();
    }

    // Folders and names --------------------------------------------------------------------------

    /// <summary>The cache folder, in the per-user cache (never the install folder), ending with a separator.</summary>
    public static string GetDLCPath()
    {
        var root = CacheRootOverride ?? EnginePaths.Cache;
        return Path.Combine(Path.GetFullPath(root), "_DLC", "Download") + Path.DirectorySeparatorChar;
    }

    /// <summary>Where downloads wait until they have arrived whole and passed their checks.</summary>
    public static string IncomingPath => Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dlcPath))!, "Incoming") + Path.DirectorySeparatorChar;

    /// <summary>Where a font taken out of the font bundle is kept for drawing.</summary>
    public static string FontsPath => Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dlcPath))!, "Fonts") + Path.DirectorySeparatorChar;

    public static string GetBuildTarget(RuntimePlatform platform) => platform == RuntimePlatform.IPhonePlayer ? "IOS" : "Android";

    /// <summary>An http(s) address's last path segment when it is a plain safe file name, else null.</summary>
    public static string? FileNameOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        var path = uri.AbsolutePath;
        int slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        return IsSafeFileName(name) ? name : null;
    }

    /// <summary>
    /// A name a downloaded file may be stored under: lower-case letters, digits, ".", "_" and "-",
    /// not starting with a dot, not ending with one, no device name, not a ".meta" file (those are
    /// never pruned), and inside the cache folder once made absolute.
    /// </summary>
    public static bool IsSafeFileName(string name)
    {
        if (!SafeName().IsMatch(name) || name.EndsWith('.') || name.EndsWith(".meta", StringComparison.Ordinal)) return false;
        int dot = name.IndexOf('.');
        if (DeviceNames.Contains(dot < 0 ? name : name[..dot])) return false;
        var folder = Path.GetFullPath(dlcPath.Length > 0 ? dlcPath : GetDLCPath());
        var full = Path.GetFullPath(Path.Combine(folder, name));
        return full.StartsWith(folder, StringComparison.Ordinal) && full.Length > folder.Length;
    }

    /// <summary>The cache file of a pack address (null for an address whose name is refused).</summary>
    public static string? CacheFile(string url)
    {
        var name = FileNameOf(url);
        return name == null ? null : dlcPath + name;
    }

    void ClearIncoming()
    {
        try
        {
            if (!Directory.Exists(IncomingPath)) return;
            foreach (var f in Directory.GetFiles(IncomingPath)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Packs: the download folder cannot be cleared: " + e.Message); }
    }

    // The pack list --------------------------------------------------------------------------------

    /// <summary>Reads the pack list, then scans the cache. A list that cannot be read ends it: nothing is scanned or pruned.</summary>
    public IEnumerator LoadDlcsAndAssets()
    {
        dlcItems.Clear();
        if (string.IsNullOrWhiteSpace(dlcListUrl)) { SetState(ListState.NoAddress); yield break; }
        SetState(ListState.Loading);
        var request = Web.Get(dlcListUrl);
        yield return request;
        if (request.Error != null || request.ResponseCode is < 200 or >= 300)
        {
            Log.Error("Packs: the pack list cannot be read: " + (request.Error ?? "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture)));
            SetState(ListState.Failed);
            yield break;
        }
        XmlTree tree;
        try { tree = XmlTree.Parse(request.Text, MaxListCharacters, MaxListDepth); }
        catch (XmlException e)
        {
            Log.Error("Packs: the pack list is not readable XML: " + e.Message);
            SetState(ListState.Failed);
            yield break;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in tree.ElementsByTagName("dlc"))
        {
            if (dlcItems.Count >= MaxPacks) { Log.Warning("Packs: the list holds more than " + MaxPacks + " packs; the rest are left out"); break; }
            var item = new DLCItem();
            string? photoUrl = null;
            foreach (var child in element.Children)
            {
                switch (child.Name)
                {
                    case "id": item.id = Number.ToInt(child.InnerText.Trim()); break;
                    case "name": item.name = Clip(child.InnerText.Trim(), MaxNameLength); break;
                    case "url": item.url = child.InnerText.Trim().Replace(BuildTargetTag, buildTarget, StringComparison.Ordinal); break;
                    case "photo": photoUrl = child.InnerText.Trim(); break;
                    case "desc":
                        if (item.descs.Count < MaxDescs) item.descs.Add(Clip(child.InnerText.Trim(), MaxTextLength));
                        break;
                }
            }
            var file = FileNameOf(item.url);
            if (file == null) { Log.Warning("Packs: a pack with an address whose file name is not plain is left out: " + Clip(item.name, 40)); continue; }
            if (!names.Add(file)) { Log.Warning("Packs: two packs share the file " + file + "; the second is left out"); continue; }
            if (!string.IsNullOrEmpty(photoUrl))
            {
                var photo = Web.Get(photoUrl);
                yield return photo;
                item.photo = Photo(photo, item.name);
            }
            dlcItems.Add(item);
        }
        ListRead = true;
        SetState(ListState.Ready);
        ShowDLC();
        yield return LoadAssets();
    }

    static string Clip(string s, int max) => s.Length <= max ? s : s[..max];

    Texture2D? Photo(WebRequest request, string pack)
    {
        if (request.Error != null || request.ResponseCode is < 200 or >= 300) { Log.Warning("Packs: the picture of " + Clip(pack, 40) + " did not arrive"); return null; }
        var tex = PackImage.ToTexture(request.Bytes, "Photo " + pack, out var why, MaxPhotoSide);
        if (tex == null) Log.Warning("Packs: the picture of " + Clip(pack, 40) + " is refused: " + why);
        else owned.Add(tex);
        return tex;
    }

    void SetState(ListState state)
    {
        State = state;
        if (txtStatus == null) return;
        string term = state switch { ListState.NoAddress => "PacksNoAddress", ListState.Loading => "PacksLoading", ListState.Failed => "PacksFailed", _ => dlcItems.Count == 0 ? "PacksEmpty" : "" };
        txtStatus.Value = term.Length == 0 ? "" : Localization.Get(term);
        txtStatus.GameObject.SetActive(term.Length > 0);
    }

    // Rows -----------------------------------------------------------------------------------------

    /// <summary>The pack rows anew, one per pack of the list.</summary>
    public void ShowDLC()
    {
        if (rootDLCContainer == null || packRowTemplate == null) return;
        for (int i = rootDLCContainer.ChildCount - 1; i >= 0; i--)
        {
            var child = rootDLCContainer.GetChild(i).GameObject;
            if (child != packRowTemplate.GameObject) Destroy(child);
        }
        bool turkish = DeviceRegion.GetRegion() == "TR";
        foreach (var item in dlcItems)
        {
            var row = Instantiate(packRowTemplate, rootDLCContainer);
            row.GameObject.SetActive(true);
            row.Init(item.name, Description(item, turkish), item.url, item.photo);
        }
    }

    /// <summary>The Turkish description (the first) in Turkey, else the English one (the second); a pack with fewer uses what it has.</summary>
    public static string Description(DLCItem item, bool turkish)
    {
        if (item.descs.Count == 0) return "";
        if (turkish || item.descs.Count == 1) return item.descs[0];
        return item.descs[1];
    }

    // Downloads ------------------------------------------------------------------------------------

    /// <summary>Starts a pack's download (once at a time per file); false for a refused address.</summary>
    public bool StartDownload(string url)
    {
        var name = FileNameOf(url);
        if (name == null) return false;
        if (Downloads.ContainsKey(name)) return true;
        Failures.Remove(name);
        Directory.CreateDirectory(IncomingPath);
        var request = Web.DownloadFile(url, IncomingPath + name);
        Downloads[name] = request;
        StartCoroutine(FinishDownload(name, request));
        return true;
    }

    IEnumerator FinishDownload(string name, WebRequest request)
    {
        yield return request;
        Downloads.Remove(name);
        var staged = IncomingPath + name;
        string? failure = null;
        if (request.Error != null) failure = request.Error;
        else if (request.ResponseCode is < 200 or >= 300) failure = "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
        else if (request.File == null || !File.Exists(staged)) failure = "nothing was written";
        else
        {
            using (var pack = PackArchive.Open(staged, out var why))
                failure = pack == null ? why : pack.CheckAll();
        }
        if (failure != null)
        {
            Log.Error("Packs: the download of " + name + " failed: " + failure);
            Failures[name] = failure;
            TryDelete(staged);
            yield break;
        }
        try
        {
            Directory.CreateDirectory(dlcPath);
            File.Move(staged, dlcPath + name, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Packs: the download of " + name + " cannot be kept: " + e.Message);
            Failures[name] = e.Message;
            TryDelete(staged);
            yield break;
        }
        // the new pack's textures join at the next scan
        ShowDLC();
    }

    static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Packs: cannot delete " + Path.GetFileName(file) + ": " + e.Message); }
    }

    // The cache scan -------------------------------------------------------------------------------

    /// <summary>Scans the cache again (the textures of packs downloaded since join the list).</summary>
    public void Init()
    {
        if (!Scanning) StartCoroutine(LoadAssets());
    }

    /// <summary>Unloads the packs, scans every cached pack of the list for textures, prunes stale files, lists the textures.</summary>
    public IEnumerator LoadAssets()
    {
        Scanning = true;
        Directory.CreateDirectory(dlcPath);
        UnloadBundles();
        ClearChildren(rootAssetContainer, assetButtonTemplate?.GameObject);
        if (loadingText != null && rootAssetContainer != null)
        {
            var notice = Instantiate(loadingText, rootAssetContainer);
            notice.SetActive(true);
        }
        long pixels = 0;
        foreach (var item in dlcItems)
        {
            var file = CacheFile(item.url);
            if (file == null || !File.Exists(file)) { yield return null; continue; }
            var pack = PackArchive.Open(file, out var why);
            if (pack == null) { Log.Warning("Packs: the cached " + Path.GetFileName(file) + " is refused: " + why); yield return null; continue; }
            assetBundles.Add(pack);
            foreach (var asset in pack.AssetNames)
            {
                if (asset.Contains("small_", StringComparison.Ordinal) || !PackArchive.IsImage(asset)) continue;
                if (!DLCAssetItem.TryParseName(asset, out int assetId, out int carId, out var name))
                {
                    Log.Warning("Packs: " + asset + " in " + item.name + " does not follow assetID_carID_name; skipped");
                    continue;
                }
                var texture = pack.LoadTexture(asset, out var error);
                if (texture == null) { Log.Warning("Packs: " + error); continue; }
                pixels += (long)texture.Width * texture.Height;
                if (pixels > MaxScanPixels) { Destroy(texture); Log.Warning("Packs: more textures than the scan holds; the rest are left out"); break; }
                owned.Add(texture);
                var thumbName = "small_" + assetId.ToString(CultureInfo.InvariantCulture) + ".png";
                Texture2D? thumb = null;
                if (pack.Contains(thumbName))
                {
                    thumb = pack.LoadTexture(thumbName, out var thumbError);
                    if (thumb == null) Log.Warning("Packs: " + thumbError);
                    else owned.Add(thumb);
                }
                assetItems.Add(new DLCAssetItem
                {
                    assetID = assetId, carID = carId, name = name, dlcID = item.id, dlcName = item.name,
                    url = asset, texture = texture, photo = thumb, dlcPhoto = item.photo,
                });
                yield return null;
            }
            yield return null;
        }
        if (ListRead) Prune();
        RefreshAssetList();
        Scanning = false;
    }

    /// <summary>
    /// Deletes every cached file (".meta" files aside) that no pack of the list names, keeping the
    /// font bundle. Runs only after a list was read.
    /// </summary>
    public void Prune()
    {
        if (!ListRead || !Directory.Exists(dlcPath)) return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in dlcItems) { var n = FileNameOf(item.url); if (n != null) keep.Add(n); }
        var font = FileNameOf(fontDownloadUrl);
        if (font != null) keep.Add(font);
        foreach (var file in Directory.GetFiles(dlcPath))
        {
            var name = Path.GetFileName(file);
            if (Path.GetExtension(name) == ".meta" || keep.Contains(name)) continue;
            Log.Info("Packs: " + name + " is no longer listed; deleted");
            TryDelete(file);
        }
    }

    /// <summary>Unloads the packs and every texture taken from them.</summary>
    void UnloadBundles()
    {
        foreach (var b in assetBundles) b.Dispose();
        assetBundles.Clear();
        assetItems.Clear();
        // the pictures of the list's packs stay with the list
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            var t = owned[i];
            if (IsPhoto(t)) continue;
            Destroy(t);
            owned.RemoveAt(i);
        }
    }

    bool IsPhoto(Texture2D t)
    {
        foreach (var item in dlcItems) if (ReferenceEquals(item.photo, t)) return true;
        return false;
    }

    static void ClearChildren(Transform? root, GameObject? keep)
    {
        if (root == null) return;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).GameObject;
            if (child != keep) Destroy(child);
        }
    }

    // The texture list -----------------------------------------------------------------------------

    /// <summary>A button per texture of the bus <see cref="selectedId"/>, in scan order; a tap previews it.</summary>
    public void RefreshAssetList()
    {
        ClearChildren(rootAssetContainer, assetButtonTemplate?.GameObject);
        int shown = 0;
        if (assetButtonTemplate != null && rootAssetContainer != null)
            foreach (var item in assetItems)
            {
                if (item.carID != selectedId) continue;
                if (assetNameText != null) assetNameText.Value = item.name;
                if (assetImage != null) assetImage.Sprite = Sprite.Create(item.photo ?? item.texture!);
                if (assetCategoryImage != null) assetCategoryImage.Sprite = item.dlcPhoto != null ? Sprite.Create(item.dlcPhoto) : null;
                var button = Instantiate(assetButtonTemplate, rootAssetContainer);
                button.GameObject.SetActive(true);
                var texture = item.texture;
                button.OnClick.AddListener(() => SetTexture(texture));
                shown++;
            }
        txtNoTextures?.GameObject.SetActive(shown == 0);
    }

    /// <summary>The preview takes the texture.</summary>
    public void SetTexture(Texture2D? texture)
    {
        if (testMesh == null || texture == null) return;
        testMesh.Sprite = Sprite.Create(texture);
        testMesh.Color = Color.White;
    }

    /// <summary>Lists the textures of another bus.</summary>
    public void SelectVehicle(int id)
    {
        selectedId = id;
        RefreshAssetList();
    }

    // The font -------------------------------------------------------------------------------------

    public void FontDownload()
    {
        if (FileNameOf(fontDownloadUrl) == null)
        {
            if (txtFontSample != null) txtFontSample.Value = Localization.Get("PackFontNone");
            return;
        }
        StartCoroutine(FontRoutine());
    }

    IEnumerator FontRoutine()
    {
        var name = FileNameOf(fontDownloadUrl)!;
        var path = dlcPath + name;
        Directory.CreateDirectory(IncomingPath);
        var request = Web.DownloadFile(fontDownloadUrl, IncomingPath + name);
        yield return request;
        string? failure = request.Error ?? (request.ResponseCode is < 200 or >= 300 ? "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture) : null);
        if (failure == null)
        {
            using (var check = PackArchive.Open(IncomingPath + name, out var why))
            {
                failure = check == null ? why : check.CheckAll();
                if (failure == null && check!.FontEntry(FontAssetName) == null) failure = "no font " + FontAssetName + " in it";
            }
        }
        if (failure != null)
        {
            Log.Error("Packs: the font download failed: " + failure);
            TryDelete(IncomingPath + name);
            yield break;
        }
        Directory.CreateDirectory(dlcPath);
        File.Move(IncomingPath + name, path, overwrite: true);
        if (!File.Exists(path)) yield break;
        var pack = PackArchive.Open(path, out var error);
        if (pack == null) { Log.Error("Packs: the font bundle is refused: " + error); yield break; }
        assetBundles.Add(pack);
        var entry = pack.FontEntry(FontAssetName);
        var bytes = entry == null ? null : pack.Read(entry, out error);
        if (bytes == null) { Log.Error("Packs: the font cannot be read: " + error); yield break; }
        // the font is drawn from a file of its own, named by its content
        var fontFile = FontsPath + Convert.ToHexString(SHA1.HashData(bytes)).ToLowerInvariant() + Path.GetExtension(entry!).ToLowerInvariant();
        Directory.CreateDirectory(FontsPath);
        if (!File.Exists(fontFile)) File.WriteAllBytes(fontFile, bytes);
        var font = new Font(FontAssetName, fontFile);
        var ui = UiTheme.Font;
        if (ui != null) { font.Fallbacks.Add(ui); font.Fallbacks.AddRange(ui.Fallbacks); }
        LoadedFont = font;
        if (txtFontSample != null)
        {
            txtFontSample.Value = FontAssetName;
            txtFontSample.Font = font;
        }
    }
}
