/*
 * Builds the radio's HUD objects in code and connects them to a UIRadio. The player, the static,
 * the UIRadio and the station template sit on or under a "Radio" object beside the screens, while
 * the button and the panel belong to the driving screen. The station lists are read first because
 * the longest one sets the panel's height, and the UIRadio is added after the pieces it refers to.
 * The two click handlers are attached last, and the panel is then closed. When its environment
 * variable is set, a RadioTestDirector is added that operates the finished radio by itself.
 */
using Overland.Engine.Tweening;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The radio's pieces of the trip HUD: a round radio button beside the pause button, and the
/// radio panel in the top right corner (the now-playing line, the power button, the downloaded
/// size and the station list).
/// </summary>
public static class UIRadioBuilder
{
    /// <summary>
    /// StationHeight is one row including its gap: a button of 50 and a spacing of 6.
    /// </summary>
    public const float PanelWidth = 520f, StationHeight = 56f;

    /// <summary>
    /// The HUD must already have its driving screen as a child, since the button and panel are
    /// placed in it.
    /// </summary>
    public static UIRadio Build(UIGame hud)
    {
        var game = hud.Transform.Find(UIGame.ScreenGame)!;
        // the player lives beside the screens: hiding the driving HUD (a result screen, the U key) does not stop the music
        var go = new GameObject("Radio", hud.Transform);

        // the HUD button, with a ring lit while the radio plays
        const float size = 88f;
        var btn = UIFactory.Button(game, "RadioButton", "", new Vector2(size, size));
        var brt = (RectTransform)btn.Transform;
        brt.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(282, 18), new Vector2(size, size));
        var bimg = btn.GetComponent<Image>()!;
        bimg.Color = UiTheme.PanelDark;
        bimg.CornerRadius = size * 0.5f;
        btn.Transform.Find("Text")!.GameObject.SetActive(false);
        // Insets of -5 make the ring 98 across, 5 beyond the button on each side, and the radius
        // of 44 + 5 = 49 keeps it round. As first sibling it comes before the icon and label.
        var ring = UIFactory.Stretched("On", brt, -5, -5, -5, -5);
        ring.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Teal; i.CornerRadius = size * 0.5f + 5; i.RaycastTarget = false; });
        ring.SetAsFirstSibling();
        ring.GameObject.SetActive(false);
        UIFactory.Stretched("Icon", brt, 22, 22, 22, 22).GameObject
            .AddComponent<Image>(i => { i.Sprite = UiKit.Icon("sound_on"); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        var label = UIFactory.Rect("Label", brt, new Vector2(110, 30));
        label.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(110, 30));
        label.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.45f); i.CornerRadius = 8; i.RaycastTarget = false; });
        var labelText = UIFactory.AddText(UIFactory.Stretched("Text", label), "", UiTheme.SmallSize * 0.8f, UiTheme.OffWhite);
        labelText.RaycastTarget = false;
        UiKit.Term(labelText, "Radio");

        // the panel, tall enough for the longest list (up to six stations)
        var channels = Channels();
        // Starting at 1 keeps room for one row even when no list has a station.
        int most = 1;
        // All regions count, not just the player's: the region is chosen later, in
        // UIRadio.BuildList, and TestMode can change it while the panel keeps its size.
        foreach (var c in channels) { c.Read(); most = Math.Max(most, c.channelInfos.Count); }
        most = Math.Min(most, 6);
        // 112 is where the list begins, 28 the room for its header and 12 the margin below. Six
        // stations give 112 + 28 + 336 + 12 = 488, one gives 208.
        float height = 112 + 28 + most * StationHeight + 12;
        var panel = UIFactory.Rect("RadioPanel", game, new Vector2(PanelWidth, height));
        panel.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 24), new Vector2(PanelWidth, height));
        panel.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        var power = UIFactory.Button(panel, "Power", "", new Vector2(72, 72));
        ((RectTransform)power.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(18, 18), new Vector2(72, 72));
        var pimg = power.GetComponent<Image>()!;
        pimg.Color = UiTheme.PanelDark;
        pimg.CornerRadius = 36;
        power.Transform.Find("Text")!.GameObject.SetActive(false);
        UIFactory.Stretched("Icon", (RectTransform)power.Transform, 18, 18, 18, 18).GameObject
            .AddComponent<Image>(i => { i.Sprite = UiKit.Icon("play"); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        var lamp = UIFactory.Rect("OnLamp", panel, new Vector2(18, 18));
        // The lamp spans 76 to 94 across and the power button 18 to 90, so the lamp overlaps the
        // button's upper right corner.
        lamp.Place(Vector2.Zero, Vector2.Zero, new Vector2(76, 16), new Vector2(18, 18));
        lamp.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Teal; i.CornerRadius = 9; i.RaycastTarget = false; });
        lamp.GameObject.SetActive(false);

        // the now-playing line types out inside a clipped strip
        var strip = UIFactory.Rect("NowPlaying", panel, new Vector2(PanelWidth - 128, 56));
        strip.Place(Vector2.Zero, Vector2.Zero, new Vector2(106, 14), new Vector2(PanelWidth - 128, 56));
        strip.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.35f); i.CornerRadius = 12; i.RaycastTarget = false; });
        // The now-playing line is allowed to overflow while it is typed; without the mask it would
        // run across the power button.
        strip.GameObject.AddComponent<Mask>();
        var name = UIFactory.AddText(UIFactory.Stretched("Text", strip, 12, 0, 12, 0), "", UiTheme.BodySize, UiTheme.OffWhite);
        name.RaycastTarget = false;
        // The row starts at 72, just under the strip that ends at 70, and ends at 102, above the
        // list at 112.
        var size2 = UIFactory.AddText(UIFactory.Stretched("Size", UIFactory.Rect("SizeRow", panel, new Vector2(PanelWidth - 128, 30)), 0, 0, 0, 0), "", UiTheme.SmallSize * 0.85f, UiTheme.Muted, TextAnchor.MiddleLeft);
        ((RectTransform)size2.Transform.Parent!).Place(Vector2.Zero, Vector2.Zero, new Vector2(112, 72), new Vector2(PanelWidth - 128, 30));
        size2.RaycastTarget = false;

        // the station list under the header
        var list = UIFactory.Rect("RadioList", panel, new Vector2(PanelWidth - 36, most * StationHeight));
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(18, 112), new Vector2(PanelWidth - 36, most * StationHeight));
        UiKit.Term(UIFactory.AddText(UIFactory.Stretched("Header", UIFactory.Rect("HeaderRow", list, new Vector2(PanelWidth - 36, 30))), "", UiTheme.SmallSize * 0.85f, UiTheme.Muted, TextAnchor.MiddleLeft), "RadioStations");
        ((RectTransform)list.Find("HeaderRow")!).Place(Vector2.Zero, Vector2.Zero, new Vector2(4, -6), new Vector2(PanelWidth - 36, 30));
        var stations = UIFactory.Rect("Stations", list, new Vector2(PanelWidth - 36, most * StationHeight));
        stations.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 28), new Vector2(PanelWidth - 36, most * StationHeight));
        // Child sizes are not controlled, so each button keeps the template's 50, and with the
        // spacing the rows repeat every 56.
        stations.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 6; v.ControlChildWidth = false; v.ControlChildHeight = false; v.ChildAlignment = TextAnchor.UpperLeft; });

        // The template hangs under the radio object, not under the stations, so the layout group
        // never gives it a row. BuildList puts the copies there.
        var template = UIFactory.Button(go.Transform, "StationTemplate", "", new Vector2(PanelWidth - 36, StationHeight - 6));
        var timg = template.GetComponent<Image>()!;
        timg.Color = UiTheme.PanelDark;
        timg.CornerRadius = 12;
        var ttext = template.Transform.Find("Text")!.GetComponent<Text>()!;
        ttext.Alignment = TextAnchor.MiddleLeft;
        ((RectTransform)ttext.Transform).OffsetMin = new Vector2(18, 0);
        template.GameObject.AddComponent<UIRadioStation>(s => { s.txtRadioName = ttext; s.btnPlay = template; });
        // Only a pattern for copies: it stays hidden, and BuildList switches on each copy it
        // makes.
        template.GameObject.SetActive(false);

        // Grows the panel from 85% to its own size in 0.2 seconds. It does not play by itself
        // because OnClickOnOff restarts it at each opening, and unscaled time lets it run while
        // game time is stopped.
        var anim = panel.GameObject.AddComponent<TweenAnimation>(a =>
        {
            a.Kind = TweenKind.Scale;
            a.IsFrom = true;
            a.EndValue = new Vector3(0.85f, 0.85f, 1f);
            a.Duration = 0.2f;
            a.UnscaledTime = true;
            a.AutoPlay = false;
        });

        var radioGroup = AudioMixerGroup.Get("Radio");
        var player = go.AddComponent<StreamPlayer>(p => p.OutputAudioMixerGroup = radioGroup);
        // the static heard while a station is searched for
        var tune = go.AddComponent<AudioSource>(a =>
        {
            // Looped because a search has no known length; it ends when a record arrives or the
            // radio is switched off.
            a.Clip = Resources.Load<AudioClip>("Sounds/Vehicle/radio_tune");
            a.Loop = true;
            a.PlayOnAwake = false;
            a.Volume = 0.5f;
            a.OutputAudioMixerGroup = radioGroup;
        });
        // UIRadio.Start needs the channels, the player and the template, so they are handed over
        // as the component is added.
        var radio = go.AddComponent<UIRadio>(r =>
        {
            r.radioPlayer = player;
            r.changeSource = tune;
            r.radioPanel = panel.GameObject;
            r.radioList = list.GameObject;
            r.radioPanelAnimation = anim;
            r.imgRadioOn = lamp.GameObject;
            r.btnRadioOn = ring.GameObject;
            r.txtRadioName = name;
            r.txtDownloadSize = size2;
            r.stationButtonTemplate = template.GameObject;
            r.radioChannels = stations;
            r.channels = channels;
        });
        // This button only opens and closes the panel; the music keeps its state. The power button
        // inside the panel starts and stops it.
        btn.OnClick.AddListener(radio.OnClickOnOff);
        power.OnClick.AddListener(radio.OnClickRadioOnOff);
        panel.GameObject.SetActive(false);
        var test = Environment.GetEnvironmentVariable(RadioTestDirector.Variable);
        if (!string.IsNullOrEmpty(test)) go.AddComponent<RadioTestDirector>(d => d.mode = test);
        return radio;
    }

    /// <summary>The station lists of content/Texts/Radio: one file per country code, "DEFAULT" for the rest.</summary>
    public static RadioChannel[] Channels()
    {
        var list = new List<RadioChannel>();
        foreach (var t in Resources.LoadAll<TextAsset>("Texts/Radio"))
            list.Add(new RadioChannel { country = Path.GetFileNameWithoutExtension(t.Name), textFile = t });
        // Ordinal order is the same under every system language and does not depend on the order
        // in which the files load.
        list.Sort((a, b) => string.CompareOrdinal(a.country, b.country));
        return list.ToArray();
    }
}

/// <summary>Opens the radio panel at start, and with "play" tunes the first station (for screenshots).</summary>
public class RadioTestDirector : Behaviour
{
    public const string Variable = "OVERLAND_RADIOTEST";
    public string mode = "";
    /// <summary>
    /// Keeps counting after the third frame, so the action runs once and is not tried again if no
    /// radio exists by then.
    /// </summary>
    int frames;

    protected override void Update()
    {
        // after the HUD's own first frames
        if (++frames != 3) return;
        var radio = UIRadio.ins;
        if (radio == null) return;
        // This is a toggle, and it opens the panel because Build left it closed.
        radio.OnClickOnOff();
        // Does nothing when the region's list is empty, as index 0 is then out of range.
        if (mode == "play") radio.ChangeRadio(0);
    }
}
