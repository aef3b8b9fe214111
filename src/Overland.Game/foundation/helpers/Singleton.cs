namespace Overland;

/// <summary>
/// Base of single-instance managers. The first instance wins; a later duplicate destroys its own
/// scene object. With <see cref="dontDestroy"/> the instance survives scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    static T? _ins;

    /// <summary>Survive scene loads (set in the template data).</summary>
    public bool dontDestroy;

    /// <summary>The instance: the stored one while it lives, else the first active one in the loaded scenes.</summary>
    public static T? ins
    {
        get
        {
            if (_ins is null || _ins.IsDestroyed) _ins = FindObjectOfType<T>();
            return _ins;
        }
    }

    protected sealed override void Awake() => InitInstance();

    /// <summary>The creation step. Overrides run the base step first, then their own set-up.</summary>
    public virtual void InitInstance()
    {
        var found = ins;
        if (found != null && found != this) Destroy(GameObject);
        else if (found == null) _ins = (T)this;
        if (ins == this && dontDestroy) DontDestroyOnLoad(GameObject);
    }
}
