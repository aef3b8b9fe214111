using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The options panel "Settings": music, sound effects, the social account, language, graphics
/// quality, camera, steering, control layout, the driver's hands, the GPS voice and vibration.
/// Every control is loaded from storage each time the panel is shown, without running its
/// handler; a change the player makes is stored once. The panel also deletes all data (after a
/// question) and starts the menu anew.
/// </summary>
public class Settings : Singleton<Settings>
{
    public const string DriverHandKey = HelperCockpit.DriverHandPref, GpsSoundKey = MiniMap.GpsSoundKey, VibrationKey = "Vibration";
    /// <summary>The one language the list offers.</summary>
    public const string LanguageOption = "中文";
    /// <summary>The scene started after all data is deleted (the menu).</summary>
    public const int SceneAfterDelete = 2;

    /// <summary>The captions' terms of the drop-downs, by index.</summary>
    public static readonly string[] QualityTerms = { "Quality0", "Quality1", "Quality2", "Quality3", "Quality4", "Quality5" };
    public static readonly string[] CameraTerms = { "Camera0", "Camera1", "Camera2", "Camera3" };
    public static readonly string[] ControlTerms = { "Control0", "Control1", "Control2" };
    public static readonly string[] LayoutTerms = { "Layout0", "Layout1" };

    public Toggle? toggleMusic, toggleSfx, toggleFacebook;
    public Dropdown? dropLanguages, dropQuality, dropCamera, dropControl, dropLayout;
    public Toggle? toggleDriverHand, toggleGpsSound, toggleVibration;

    [NonSerialized] bool handlersAttached, subscribed;
    [NonSerialized] Action? refresh;

    protected override void Start()
    {
        AutoQuality.onRefresh += refresh ??= Refresh;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed && refresh != null) AutoQuality.onRefresh -= refresh;
        subscribed = false;
    }

    /// <summary>The panel is shown: every control from storage (no handler runs), the drop-downs' handlers attached once.</summary>
    public void Enable()
    {
        var p = Player.Instance;
        toggleMusic?.SetIsOnWithoutNotify(p.MusicStatus);
        toggleSfx?.SetIsOnWithoutNotify(p.SfxStatus);
        toggleFacebook?.SetIsOnWithoutNotify(p.Facebook);

        if (dropLanguages != null)
        {
            dropLanguages.ClearOptions();
            dropLanguages.AddOptions(new[] { LanguageOption });
            dropLanguages.SetValueWithoutNotify(InList(IndexOf(Localization.Languages, Localization.CurrentLanguage), dropLanguages));
        }
        Captions(dropQuality, QualityTerms);
        Captions(dropCamera, CameraTerms);
        Captions(dropControl, ControlTerms);
        Captions(dropLayout, LayoutTerms);
        Refresh();
        dropCamera?.SetValueWithoutNotify(InList(p.SelectedCamera, dropCamera));
        dropControl?.SetValueWithoutNotify(InList(p.SelectedControl, dropControl));
        dropLayout?.SetValueWithoutNotify(InList(p.SelectedLayout, dropLayout));

        toggleDriverHand?.SetIsOnWithoutNotify(PlainOn(DriverHandKey));
        toggleGpsSound?.SetIsOnWithoutNotify(PlainOn(GpsSoundKey));
        toggleVibration?.SetIsOnWithoutNotify(PlainOn(VibrationKey));

        if (handlersAttached) return;
        handlersAttached = true;
        dropQuality?.OnValueChanged.AddListener(OnQuality);
        dropCamera?.OnValueChanged.AddListener(OnCamera);
        dropControl?.OnValueChanged.AddListener(OnControl);
        dropLayout?.OnValueChanged.AddListener(OnLayout);
    }

    /// <summary>The quality list shows the level in force.</summary>
    public void Refresh()
    {
        var q = AutoQuality.ins;
        if (dropQuality != null && q != null) dropQuality.SetValueWithoutNotify(InList(q.valueCurrent, dropQuality));
    }

    static void OnQuality(int i)
    {
        Log.Info(i + " quality selected");
        AutoQuality.ins?.SetValue(i);
    }

    static void OnCamera(int i)
    {
        Log.Info(i + " camera selected");
        Player.SetSelectedCamera(i);
    }

    static void OnControl(int i)
    {
        Log.Info(i + " control selected");
        Player.SetSelectedControl(i);
    }

    static void OnLayout(int i)
    {
        Log.Info(i + " layout selected");
        Player.SetSelectedLayout(i);
    }

    // Toggles -----------------------------------------------------------------------------------

    public void SetMusic()
    {
        if (toggleMusic == null) return;
        Player.SetMusicStatus(toggleMusic.IsOn);
        AudioManager.ins?.SoundControl();
    }

    public void SetSfx()
    {
        if (toggleSfx == null) return;
        Player.SetSfxtatus(toggleSfx.IsOn);
        UIScreens.ClickSoundEnabled = toggleSfx.IsOn;
    }

    public void SetFacebook()
    {
        if (toggleFacebook != null) Player.SetFacebook(toggleFacebook.IsOn);
    }

    public void SetDriverHand() => SetPlain(DriverHandKey, toggleDriverHand);
    public void SetGpsSound() => SetPlain(GpsSoundKey, toggleGpsSound);
    public void SetVibration() => SetPlain(VibrationKey, toggleVibration);

    static void SetPlain(string key, Toggle? toggle)
    {
        if (toggle != null) Prefs.SetInt(key, toggle.IsOn ? 1 : 0);
    }

    /// <summary>A plain switch is on exactly when it holds 1; a missing one counts as 1.</summary>
    public static bool PlainOn(string key) => Prefs.GetInt(key, 1) == 1;

    // Delete all ----------------------------------------------------------------------------------

    /// <summary>The delete button: asks first, through the dialog.</summary>
    public void AskDeleteAllUserData()
    {
        var dialog = DialogBox.ins;
        if (dialog == null) { Log.Error("Settings: no dialog to ask before deleting all data"); return; }
        dialog.Show(DeleteAllUserData, Localization.Get("DeleteAllQuestion"), Localization.Get("DeleteAllData"));
    }

    /// <summary>
    /// Deletes the profile and every stored value on this computer (first-run flags, the plain
    /// switches, the chosen quality, the social account's values), puts the running game back to
    /// those defaults (the automatic quality, click sounds and music on) and starts the menu
    /// anew, directly.
    /// </summary>
    public void DeleteAllUserData()
    {
        Log.Info("Settings: deleting all user data");
        Player.DeletePlayer();
        var q = AutoQuality.ins;
        if (q != null) q.OnChange(q.valueAuto);
        UIScreens.ClickSoundEnabled = true;
        AudioManager.ins?.PlayBackgroundMusic();
        EngineCore.Require().Scenes.LoadScene(SceneAfterDelete);
    }

    // Helpers -----------------------------------------------------------------------------------

    /// <summary>Fills a drop-down's captions from terms (the value is kept).</summary>
    static void Captions(Dropdown? drop, string[] terms)
    {
        if (drop == null) return;
        if (drop.Options.Count != terms.Length)
        {
            drop.Options.Clear();
            for (int i = 0; i < terms.Length; i++) drop.Options.Add(new DropdownOption());
        }
        for (int i = 0; i < terms.Length; i++) drop.Options[i].Text = Localization.Get(terms[i]);
        drop.RefreshShownValue();
    }

    /// <summary>A value inside the drop-down's list (its first or last entry for one outside).</summary>
    static int InList(int value, Dropdown drop) => drop.Options.Count == 0 ? 0 : Math.Clamp(value, 0, drop.Options.Count - 1);

    static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }
}
