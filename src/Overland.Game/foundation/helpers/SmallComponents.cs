using Overland.Engine.UI;

namespace Overland;

/// <summary>When created, activates an object with a given chance.</summary>
public class ActivateChance : Behaviour
{
    public float activateChance = 1f;
    public GameObject? myObject;

    protected override void Awake()
    {
        if (Rng.Value <= activateChance) myObject?.SetActive(true);
    }
}

/// <summary>Fires an event when called (bound to buttons and animation events).</summary>
public class EventCall : Behaviour
{
    public EngineEvent onCall = new();
    public void OnCall() => onCall.Invoke();
}

/// <summary>Keeps its object alive across scene loads.</summary>
public class DontDestroy : Behaviour
{
    public bool dontDestroy = true;

    protected override void Awake()
    {
        if (dontDestroy) DontDestroyOnLoad(GameObject);
    }
}

/// <summary>Creates its template as a child, when created and/or before the first frame.</summary>
public class ChildInstantiator : Behaviour
{
    public bool onAwake;
    public bool onStart = true;
    public GameObject? childTemplate;
    public GameObject? temp;

    protected override void Awake() { if (onAwake) Work(); }
    protected override void Start() { if (onStart) Work(); }

    public void Work()
    {
        if (childTemplate == null) return;
        temp = Instantiate(childTemplate, Transform);
        temp.Transform.Reset(true);
    }

    public void Clear()
    {
        if (temp != null) DestroyImmediate(temp);
        temp = null;
    }
}

/// <summary>Mirrors its own enabled state onto other objects (and the opposite onto others).</summary>
public class ActiveStateLink : Behaviour
{
    public GameObject[] targets = Array.Empty<GameObject>();
    public GameObject[] targetsInverse = Array.Empty<GameObject>();

    protected override void OnEnable() => SetActived(true);
    protected override void OnDisable() => SetActived(false);

    public void SetActived(bool value)
    {
        foreach (var t in targetsInverse) t?.SetActive(!value);
        foreach (var t in targets) t?.SetActive(value);
    }
}

/// <summary>One-shot fades of images (bound in the scenes).</summary>
public class FadeHelpers : Behaviour
{
    /// <summary>Shows an image: alpha 0 to 1 in 1 s, holds 1 s, back to 0 in 1 s, then hides it.</summary>
    public void ImageFadeInAndOut(Image image)
    {
        image.GameObject.SetActive(true);
        var c = image.Color; c.A = 0f; image.Color = c;
        var owner = image.IsActiveAndEnabled ? (Behaviour)image : this;
        owner.StartCoroutine(FadeInOut(image));
    }

    static IEnumerator FadeInOut(Image image)
    {
        for (float t = 0; t < 1f; t += Time.DeltaTime) { SetAlpha(image, t); yield return null; }
        SetAlpha(image, 1f);
        yield return new WaitForSeconds(1f);
        for (float t = 0; t < 1f; t += Time.DeltaTime) { SetAlpha(image, 1f - t); yield return null; }
        SetAlpha(image, 0f);
        image.GameObject.SetActive(false);
    }

    static void SetAlpha(Image image, float a) { var c = image.Color; c.A = Mathx.Clamp01(a); image.Color = c; }
}

/// <summary>A hook referenced by authored animation controllers; it has no behaviour.</summary>
public class AnimatorStateHook
{
}

/// <summary>Holds an authored key and value for scene wiring.</summary>
public class KeyValueGeneric : Behaviour
{
    public xLib.xKeyValue.StringString stringString = new();
}
