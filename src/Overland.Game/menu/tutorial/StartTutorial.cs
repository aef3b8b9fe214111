using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// Starts a tutorial when its scene opens: the first time the tutorial's name is asked for on
/// this computer (or always in test mode), <see cref="delayStart"/> seconds after the scene's
/// first frame, with the skip button shown.
/// </summary>
public class StartTutorial : Singleton<StartTutorial>
{
    /// <summary>Plays the tutorial even when it has run before (for trying it out).</summary>
    public bool testMode;
    public int tutorialIndex;
    /// <summary>Frame k shows the term of the tutorial's name followed by k (counted from 1).</summary>
    public bool localizationEnabled;
    public float delayStart = 2f;
    public Button? btnTutorialSkip;
    /// <summary>Objects hidden when the tutorial starts.</summary>
    public List<GameObject> disableOnStart = new();

    protected override void Start()
    {
        var player = TutorialManager.ins;
        var name = player?.NameOf(tutorialIndex);
        if (name == null)
        {
            Log.Error("StartTutorial: no tutorial " + tutorialIndex + " to start");
            return;
        }
        if (Player.IsFirstRun(name) || testMode) StartCoroutine(Begin());
    }

    IEnumerator Begin()
    {
        yield return new WaitForSeconds(delayStart);
        var player = TutorialManager.ins;
        if (player == null) yield break;
        if (btnTutorialSkip != null)
        {
            btnTutorialSkip.GameObject.SetActive(true);
            btnTutorialSkip.OnClick.RemoveListener(TutorialStop);
            btnTutorialSkip.OnClick.AddListener(TutorialStop);
        }
        if (localizationEnabled) Localize(player.tutorials[tutorialIndex]);
        player.Play(tutorialIndex, 0);
        foreach (var go in disableOnStart) go?.SetActive(false);
    }

    /// <summary>Points frame k (counted from 1) at the term of the tutorial's name followed by k.</summary>
    public static void Localize(Tutorial tutorial)
    {
        for (int k = 1; k <= tutorial.frames.Length; k++)
            tutorial.frames[k - 1].description = tutorial.tutorialName + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Stops the tutorial playing and hides the skip button (the skip button's own click).</summary>
    public void TutorialStop()
    {
        var player = TutorialManager.ins;
        if (player != null && player.IsPlaying) player.Stop();
        btnTutorialSkip?.GameObject.SetActive(false);
    }
}

/// <summary>
/// Starts a tutorial the first time the player's bus drives into its trigger (the first time
/// its name is asked for on this computer, or always in test mode), then hides itself and shows
/// the next trigger. Later entries do nothing. Its skip button is the scene's starter's, or the
/// tutorial player's own when the scene has no starter.
/// </summary>
public class TriggerTutorial : Behaviour
{
    public bool testMode;
    public int tutorialIndex = 1;
    public bool localizationEnabled;
    public GameObject? nextTrigger;
    public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.CompareTag("Player")) return;
        triggered = true;
        var starter = StartTutorial.ins;
        if (starter != null) testMode = starter.testMode;
        var player = TutorialManager.ins;
        var name = player?.NameOf(tutorialIndex);
        if (player == null || name == null)
        {
            Log.Error("TriggerTutorial: no tutorial " + tutorialIndex + " to start");
            return;
        }
        if (!Player.IsFirstRun(name) && !testMode) return;
        var skip = starter != null && starter.btnTutorialSkip != null ? starter.btnTutorialSkip : player.btnSkip;
        if (skip != null)
        {
            skip.GameObject.SetActive(true);
            if (starter != null && skip == starter.btnTutorialSkip)
            {
                skip.OnClick.RemoveListener(starter.TutorialStop);
                skip.OnClick.AddListener(starter.TutorialStop);
            }
        }
        if (localizationEnabled) StartTutorial.Localize(player.tutorials[tutorialIndex]);
        player.Play(tutorialIndex, 0);
        GameObject.SetActive(false);
        nextTrigger?.SetActive(true);
    }
}
