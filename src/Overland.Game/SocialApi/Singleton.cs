namespace Vorn.SocialApi;

/// <summary>
/// The social library's own single-instance base for components: <see cref="Instance"/> finds the
/// live component of type T among the scene objects, and for the facade makes one. Once the
/// application quits or the instance is destroyed it yields none for the rest of the run.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    static bool m_ShuttingDown;
    static readonly object m_Lock = new();
    static T? m_Instance;

    // a new engine is a new run
    static Singleton() => EngineCore.Started += _ => { m_ShuttingDown = false; m_Instance = null; };

    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown || App.IsQuitting || EngineCore.Current == null)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (m_Instance == null || m_Instance.IsDestroyed)
                {
                    m_Instance = FindObjectOfType<T>();
                    if (m_Instance == null && typeof(T) == typeof(VornSocial))
                    {
                        var go = new GameObject(typeof(T).FullName!);
                        DontDestroyOnLoad(go);
                        m_Instance = go.AddComponent<T>();
                    }
                }
                return m_Instance;
            }
        }
    }

    protected override void OnApplicationQuit() => m_ShuttingDown = true;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this) || m_Instance == null) m_ShuttingDown = true;
    }
}
