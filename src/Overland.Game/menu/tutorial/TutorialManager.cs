using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// Plays authored tutorials frame by frame over the UI. A frame dims the screen around the
/// element it names, rings it, and shows its text in a bubble beside it with a skip button (Esc).
/// A <see cref="TutorialAdvance.Click"/> frame moves on with a click anywhere or its next button
/// (Enter); a <see cref="TutorialAdvance.Use"/> frame lets only the element itself be clicked
/// (or Enter), which uses it and moves on. A tutorial with a page waits for that menu page, with
/// no pop-up open, before its first frame; a frame whose element is not shown waits for it.
/// The overlay is a dialog on its own canvas, under the menu's pop-ups, so a message that opens
/// during a tutorial stands over it and takes the keys first.
/// </summary>
public class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>Reference pixels between the element and its ring.</summary>
    public const float Inflate = 12f;
    /// <summary>Reference pixels between the ring and the bubble, and the bubble and the screen's edges.</summary>
    public const float Gap = 24f;
    /// <summary>Reference pixels of the ring drawn around the hole.</summary>
    public const float RingWidth = 5f;
    /// <summary>Seconds between two looks for an element that is not there yet.</summary>
    public const float SearchInterval = 0.2f;

    public List<Tutorial> tutorials = new();

    // the overlay (built by TutorialBuilder)
    public Canvas? canvas;
    public GameObject? overlay;
    public Modal? modal;
    public RectTransform? shadeTop, shadeBottom, shadeLeft, shadeRight, ring, useArea, bubble;
    public Image? ringImage;
    public Text? txtDescription, txtStep;
    public Button? btnNext, btnSkip, btnUse;

    /// <summary>Raised when a tutorial ends, played to its end or stopped.</summary>
    public EngineEvent onFinished = new();

    [NonSerialized] Tutorial? playing;
    [NonSerialized] int index = -1, frame;
    [NonSerialized] bool shown, started;
    [NonSerialized] RectTransform? target;
    [NonSerialized] Button? targetButton;
    [NonSerialized] Toggle? targetToggle;
    [NonSerialized] Rect placedHole, placedRoot;
    [NonSerialized] float searchAt;
    [NonSerialized] Action? onUsed;
    [NonSerialized] Action<bool>? onToggled;

    public bool IsPlaying => playing != null;
    /// <summary>The frame is on screen (false while the tutorial waits for its page or its element).</summary>
    public bool IsShown => shown;
    public Tutorial? Current => playing;
    public int TutorialIndex => index;
    public int FrameIndex => frame;
    /// <summary>The element the frame on screen highlights.</summary>
    public RectTransform? Target => shown ? target : null;

    public override void InitInstance()
    {
        base.InitInstance();
        if (overlay != null) overlay.SetActive(false);
    }

    /// <summary>The name of tutorial <paramref name="i"/>, or null when there is none.</summary>
    public string? NameOf(int i) => i >= 0 && i < tutorials.Count ? tutorials[i].tutorialName : null;

    /// <summary>Starts tutorial <paramref name="tutorialIndex"/> at a frame (a running one is replaced).</summary>
    public void Play(int tutorialIndex, int frameIndex = 0)
    {
        if (tutorialIndex < 0 || tutorialIndex >= tutorials.Count || tutorials[tutorialIndex].frames.Length == 0)
        {
            Log.Error("Tutorial: there is no tutorial " + tutorialIndex + " with frames (" + tutorials.Count + " authored)");
            return;
        }
        EndFrame();
        playing = tutorials[tutorialIndex];
        index = tutorialIndex;
        frame = Math.Clamp(frameIndex, 0, playing.frames.Length - 1);
        started = frameIndex > 0;
        Log.Info("Tutorial: " + playing.tutorialName + " from frame " + frame);
        btnSkip?.GameObject.SetActive(true);
        searchAt = 0f;
        TryShow();
    }

    /// <summary>Stops the tutorial playing (nothing when none is).</summary>
    public void Stop()
    {
        if (playing == null) return;
        Log.Info("Tutorial: " + playing.tutorialName + " ended at frame " + frame);
        EndFrame();
        playing = null;
        index = -1;
        btnSkip?.GameObject.SetActive(false);
        onFinished.Invoke();
    }

    /// <summary>The next frame (the tutorial ends after its last).</summary>
    public void Next()
    {
        if (playing == null) return;
        EndFrame();
        if (frame + 1 >= playing.frames.Length) { Stop(); return; }
        frame++;
        searchAt = 0f;
        TryShow();
    }

    /// <summary>A click on the dimmed screen: a click frame moves on, a use frame waits for its element.</summary>
    public void ClickOutside()
    {
        if (playing != null && shown && playing.frames[frame].advance == TutorialAdvance.Click) Next();
    }

    /// <summary>The click on the ringed element of a use frame: the element is used as if clicked.</summary>
    public void UseTarget()
    {
        if (playing == null || !shown) return;
        if (targetButton != null) targetButton.Click();            // its click moves on
        else if (targetToggle != null) targetToggle.IsOn = !targetToggle.IsOn;
        else Next();
    }

    protected override void Update()
    {
        if (playing == null) return;
        if (!shown) { TryShow(); return; }
        if (target == null || !target || !target.GameObject.ActiveInHierarchy)
        {
            // the element went away: the frame waits for it
            EndFrame();
            return;
        }
        Place();
        if (ringImage != null)
        {
            var c = ringImage.Color;
            c.A = 0.7f + 0.3f * MathF.Sin(Time.UnscaledTime * 5f);
            ringImage.Color = c;
        }
    }

    void TryShow()
    {
        if (playing == null || shown) return;
        float now = Time.UnscaledTime;
        if (now < searchAt) return;
        searchAt = now + SearchInterval;
        // the first frame waits for its page, with nothing open over it
        if (!started && playing.page.Length > 0 && MenuScreens.CurrentPage != playing.page) return;
        if (!started && EventSystem.Current.TopModal != null) return;
        var f = playing.frames[frame];
        var found = FindTarget(f.target);
        if (found == null) return;
        ShowFrame(f, found);
    }

    /// <summary>The first active UI object of that name.</summary>
    static RectTransform? FindTarget(string name)
    {
        var go = GameObject.Find(name);
        return go != null && go.Transform is RectTransform rt && UILayout.CanvasOf(rt) != null ? rt : null;
    }

    void ShowFrame(TutorialFrame f, RectTransform found)
    {
        target = found;
        started = shown = true;
        bool use = f.advance == TutorialAdvance.Use;
        if (use)
        {
            targetButton = found.GameObject.GetComponent<Button>();
            targetToggle = targetButton == null ? found.GameObject.GetComponent<Toggle>() : null;
            if (targetButton != null) targetButton.OnClick.AddListener(onUsed ??= Next);
            else if (targetToggle != null) targetToggle.OnValueChanged.AddListener(onToggled ??= _ => Next());
        }
        if (txtDescription != null) UiKit.Term(txtDescription, f.description);
        if (txtStep != null)
            UiKit.Term(txtStep, "TutorialStep", (frame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                playing!.frames.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        btnNext?.GameObject.SetActive(!use);
        btnUse?.GameObject.SetActive(use);
        if (modal != null) modal.DefaultButton = use ? btnUse : btnNext;
        placedHole = placedRoot = default;
        overlay?.SetActive(true);
        Place();
    }

    /// <summary>Takes the frame off the screen and lets go of its element.</summary>
    void EndFrame()
    {
        if (targetButton != null && onUsed != null) targetButton.OnClick.RemoveListener(onUsed);
        if (targetToggle != null && onToggled != null) targetToggle.OnValueChanged.RemoveListener(onToggled);
        targetButton = null;
        targetToggle = null;
        target = null;
        shown = false;
        overlay?.SetActive(false);
    }

    /// <summary>Lays the shade, the ring and the bubble around the element (again only when it or the screen moved).</summary>
    void Place()
    {
        if (target == null || canvas == null) return;
        float s = canvas.ScaleFactor;
        var root = canvas.RootRect;
        var sr = UILayout.ScreenRect(target);
        // the hole stays far enough inside the screen for its ring to show whole
        var inside = new Rect(root.X + RingWidth, root.Y + RingWidth, root.Width - 2 * RingWidth, root.Height - 2 * RingWidth);
        var hole = new Rect(sr.X / s - Inflate, sr.Y / s - Inflate, sr.Width / s + 2 * Inflate, sr.Height / s + 2 * Inflate).Intersect(inside);
        if (hole == placedHole && root == placedRoot) return;
        placedHole = hole;
        placedRoot = root;
        if (shadeTop != null) UILayout.Place(shadeTop, 0, 0, root.Width, hole.Y);
        if (shadeBottom != null) UILayout.Place(shadeBottom, 0, hole.YMax, root.Width, Math.Max(0, root.Height - hole.YMax));
        if (shadeLeft != null) UILayout.Place(shadeLeft, 0, hole.Y, hole.X, hole.Height);
        if (shadeRight != null) UILayout.Place(shadeRight, hole.XMax, hole.Y, Math.Max(0, root.Width - hole.XMax), hole.Height);
        if (ring != null) UILayout.Place(ring, hole.X - RingWidth, hole.Y - RingWidth, hole.Width + 2 * RingWidth, hole.Height + 2 * RingWidth);
        if (useArea != null) UILayout.Place(useArea, hole.X, hole.Y, hole.Width, hole.Height);
        if (bubble != null)
        {
            var size = bubble.SizeDelta;
            // below an element in the upper half, above one in the lower half; kept on the screen
            float y = hole.Center.Y < root.Height * 0.5f ? hole.YMax + Gap : hole.Y - Gap - size.Y;
            y = Math.Clamp(y, Gap, Math.Max(Gap, root.Height - size.Y - Gap));
            float x = Math.Clamp(hole.Center.X - size.X * 0.5f, Gap, Math.Max(Gap, root.Width - size.X - Gap));
            UILayout.Place(bubble, x, y, size.X, size.Y);
        }
    }
}
