/*
 * Plays internet radio stations through a StreamPlayer and shows their state on the trip HUD.
 * Start reads the station lists, builds one button per station and subscribes to the player's
 * events; OnDestroy unsubscribes. The power button and ChangeRadio both lead to PlayRadio, which
 * shows a searching text, starts the static and hands the station to the player. The player then
 * answers by events: a new record stops the static and starts the typed line, progress updates the
 * size text, and an error asks for a restart. The typing coroutine and the still texts write to
 * the same Text, so typing is stopped before a still text is shown.
 */
using System.Net.NetworkInformation;
using Overland.Engine.Tweening;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The bus's internet radio: the station list of the player's region, tuning, the now-playing
/// line typed out letter by letter, the downloaded size, and the radio panel of the trip HUD.
/// </summary>
public class UIRadio : Singleton<UIRadio>
{
    public const string DefaultCountry = "DEFAULT";
    /// <summary>Seconds between two letters of the now-playing line.</summary>
    public const float TypeDelay = 0.3f;
    /// <summary>Seconds before a failed stream is tried again.</summary>
    public const float RestartDelay = 0.3f;
    /// <summary>Spaces after the now-playing line before it types again.</summary>
    public const int TrailingSpaces = 20;

    public StreamPlayer? radioPlayer;
    public GameObject? radioPanel, radioList;
    public TweenAnimation? radioPanelAnimation;
    public GameObject? imgRadioOn, btnRadioOn;
    public Text? txtRadioName, txtDownloadSize;
    public AudioSource? changeSource;
    public bool testMode;
    public string testCountry = "TR";
    public RadioChannel[] channels = Array.Empty<RadioChannel>();
    public GameObject? stationButtonTemplate;
    public Transform? radioChannels;
    /// <summary>
    /// Whether the radio is switched on, not whether sound has arrived: it is set before the stream
    /// connects, and PlayRadio clears it again when there are no stations.
    /// </summary>
    [NonSerialized] public bool isRadioOn;
    [NonSerialized] public string radioName = "";
    /// <summary>
    /// The chosen channel's own list object, not a copy, or a new empty list when no channel fits.
    /// </summary>
    [NonSerialized] public List<RadioChannel.ChannelInfo> filteredChannels = new();
    public int selectedChannel;

    /// <summary>
    /// The running TypeText coroutine, or null. StopTyping comes before each start, so two never
    /// type into the same line.
    /// </summary>
    [NonSerialized] Routine? typing;
    /// <summary>The now-playing line's growing prefixes, made once per record so typing makes no garbage.</summary>
    [NonSerialized] string[] typed = Array.Empty<string>();
    [NonSerialized] readonly WaitForSeconds typeWait = new(TypeDelay);
    [NonSerialized] readonly List<GameObject> stationButtons = new();

    protected override void Start()
    {
        // Read gives a channel a new list object and BuildList keeps a reference to one, so
        // reading has to come first.
        foreach (var c in channels) c.Read();
        BuildList();
        if (txtRadioName != null) txtRadioName.Value = Localization.Get("Radio");
        if (radioPlayer != null)
        {
            radioPlayer.RecordChanged += OnRecordChange;
            radioPlayer.PlayTimeUpdated += OnPlayTimeUpdate;
            radioPlayer.Error += OnError;
        }
    }

    protected override void OnDestroy()
    {
        if (radioPlayer == null) return;
        radioPlayer.RecordChanged -= OnRecordChange;
        radioPlayer.PlayTimeUpdated -= OnPlayTimeUpdate;
        radioPlayer.Error -= OnError;
    }

    /// <summary>The region's stations (the "DEFAULT" list when the region has none), one button each, numbered in file order.</summary>
    void BuildList()
    {
        string region = testMode ? testCountry : DeviceRegion.GetRegion();
        RadioChannel? list = null;
        // The first match wins, whatever its letter case. A region whose file holds no valid
        // station still matches and gives an empty list; the default list is used only when no
        // channel has the region's code.
        foreach (var c in channels) if (string.Equals(c.country, region, StringComparison.OrdinalIgnoreCase)) { list = c; break; }
        if (list == null) foreach (var c in channels) if (c.country == DefaultCountry) { list = c; break; }
        filteredChannels = list?.channelInfos ?? new List<RadioChannel.ChannelInfo>();
        // A rebuild can shorten the list: index 4 with three stations left becomes 0. A stream
        // that is already playing is not touched here.
        if (selectedChannel >= filteredChannels.Count) selectedChannel = 0;

        // a rebuilt list replaces the old buttons
        foreach (var b in stationButtons) Destroy(b);
        stationButtons.Clear();
        if (stationButtonTemplate == null || radioChannels == null) return;
        // Panel and list are switched on while the buttons are made, then put back as they were,
        // so a rebuild behind a closed panel leaves it closed.
        bool panel = radioPanel?.ActiveSelf ?? false, shown = radioList?.ActiveSelf ?? false;
        radioPanel?.SetActive(true);
        radioList?.SetActive(true);
        for (int i = 0; i < filteredChannels.Count; i++)
        {
            var go = Instantiate(stationButtonTemplate, radioChannels);
            go.Name = "Station" + i;
            go.SetActive(true);
            // The index is the position in filteredChannels, the numbering that ChangeRadio
            // expects.
            go.GetComponent<UIRadioStation>()?.SetChannel(filteredChannels[i].name, i);
            stationButtons.Add(go);
        }
        radioPanel?.SetActive(panel);
        radioList?.SetActive(shown);
    }

    public IReadOnlyList<GameObject> StationButtons => stationButtons;

    public void OnClickOnOff()
    {
        if (radioPanel == null) return;
        bool show = !radioPanel.ActiveSelf;
        radioPanel.SetActive(show);
        if (show) radioPanelAnimation?.Restart();
    }

    public void OnClickRadioOnOff()
    {
        isRadioOn = !isRadioOn;
        if (!isRadioOn) RadioOff();
        else PlayRadio();
    }

    /// <summary>
    /// Also switches the radio on when it was off. An index outside the list is ignored and leaves
    /// the current station playing.
    /// </summary>
    public void ChangeRadio(int channelIndex)
    {
        if (channelIndex < 0 || channelIndex >= filteredChannels.Count) return;
        isRadioOn = true;
        StopTyping();
        if (txtRadioName != null) txtRadioName.Value = "";
        selectedChannel = channelIndex;
        PlayRadio();
    }

    void PlayRadio()
    {
        if (filteredChannels.Count == 0) { isRadioOn = false; return; }
        if (selectedChannel >= filteredChannels.Count) selectedChannel = 0;
        isRadioOn = true;
        btnRadioOn?.SetActive(true);
        imgRadioOn?.SetActive(true);
        var station = filteredChannels[selectedChannel];
        // A coroutine left running would overwrite the searching text with its next letter.
        StopTyping();
        ShowStill(Localization.Get("Searching"));
        changeSource?.Play();
        if (radioPlayer == null) return;
        radioPlayer.Url = station.url;
        radioPlayer.StationName = station.name;
        radioPlayer.Play();
    }

    public void RadioOff()
    {
        if (radioPlayer == null) return;
        isRadioOn = false;
        StopTyping();
        ShowStill(Localization.Get("Radio"));
        changeSource?.Stop();
        radioPlayer.Stop();
        btnRadioOn?.SetActive(false);
        imgRadioOn?.SetActive(false);
    }

    /// <summary>Another region's list (the developer console).</summary>
    public void TestMode(string countryCode)
    {
        testMode = true;
        testCountry = countryCode;
        BuildList();
    }

    /// <summary>
    /// Undoes the overflow and right alignment that OnRecordChange sets for the typed line.
    /// </summary>
    void ShowStill(string text)
    {
        if (txtRadioName == null) return;
        txtRadioName.HorizontalOverflow = HorizontalOverflow.Wrap;
        txtRadioName.Alignment = TextAnchor.MiddleCenter;
        txtRadioName.Value = text;
    }

    void OnRecordChange(string station, StreamRecord record)
    {
        if (txtRadioName != null)
        {
            txtRadioName.HorizontalOverflow = HorizontalOverflow.Overflow;
            txtRadioName.Alignment = TextAnchor.MiddleRight;
        }
        // Station "A", artist "B" and title "C" give "A - B - C" and 20 spaces, 29 characters, so
        // typed gets 30 entries with the empty prefix at index 0. Without an artist the title is
        // left out too.
        radioName = station + (record.Artist.Length > 0 ? " - " + record.Artist + " - " + record.Title : "") + new string(' ', TrailingSpaces);
        typed = new string[radioName.Length + 1];
        for (int i = 0; i <= radioName.Length; i++) typed[i] = radioName[..i];
        changeSource?.Stop();
        StopTyping();
        typing = StartCoroutine(TypeText());
    }

    IEnumerator TypeText()
    {
        while (true)
        {
            if (txtRadioName != null) txtRadioName.Value = "";
            for (int i = 1; i < typed.Length; i++)
            {
                yield return null;
                yield return typeWait;
                if (txtRadioName != null) txtRadioName.Value = typed[i];
            }
            // The inner loop does not yield when typed holds no letters; this yield keeps the
            // outer loop from spinning forever within one frame.
            yield return null;
        }
    }

    void StopTyping()
    {
        if (typing != null) StopCoroutine(typing);
        typing = null;
    }

    void OnPlayTimeUpdate(string station, long bytes)
    {
        if (txtDownloadSize == null) return;
        // built in place: the size changes every second and makes no garbage
        Span<char> line = stackalloc char[96];
        var kind = ConnectionKind().AsSpan();
        // At most 48 characters of text and 3 of separator leave at least 45 of the 96 for the
        // size.
        if (kind.Length > 48) kind = kind[..48];
        kind.CopyTo(line);
        int n = kind.Length;
        " - ".AsSpan().CopyTo(line[n..]);
        n += 3;
        n += StreamPlayer.FormatBytes(bytes, line[n..]);
        txtDownloadSize.SetText(line[..n]);
    }

    /// <summary>"Wifi" on a machine with a working network connection, "No Internet" without (a desktop has no carrier network).</summary>
    static string ConnectionKind() => Localization.Get(NetworkUp() ? "RadioWifi" : "RadioNoInternet");

    /// <summary>
    /// -1 until first asked, then 0 for no network or 1 for one. Volatile because the system's
    /// notice can arrive on another thread.
    /// </summary>
    static volatile int network = -1;

    /// <summary>Asked once, then kept by the system's change notices (asking allocates).</summary>
    static bool NetworkUp()
    {
        if (network < 0)
        {
            // The value is not negative after the first call, so later calls do not add another
            // handler.
            NetworkChange.NetworkAvailabilityChanged += (_, e) => network = e.IsAvailable ? 1 : 0;
            network = NetworkInterface.GetIsNetworkAvailable() ? 1 : 0;
        }
        return network == 1;
    }

    /// <summary>
    /// Each reported error leads to one delayed restart, so a dead station is retried for as long
    /// as it reports errors.
    /// </summary>
    void OnError(string station, string error) => radioPlayer?.Restart(RestartDelay);
}
