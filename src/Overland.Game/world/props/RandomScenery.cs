using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>Voice clips of one language.</summary>
[Serializable]
public class LanguageSound
{
    public enum Language { English = 0, Turkish = 1 }

    public Language language;
    public List<AudioClip> audioClips = new();
}

/// <summary>
/// Places a random template at each spawn point (the authored points, else its active children);
/// a template repeats only after every template has been placed once.
/// </summary>
public class RandomSpawner : Behaviour
{
    public List<GameObject> list = new();
    public List<GameObject> spawnPoints = new();
    public bool originalSize = true;
    public Vector3 localScale = Vector3.One;
    public bool colliderEnabled = true;
    public bool shadowEnabled = true;
    public List<GameObject> UsedObjects = new();

    protected override void Awake()
    {
        if (spawnPoints.Count == 0)
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var c = Transform.GetChild(i).GameObject;
                if (c.ActiveSelf) spawnPoints.Add(c);
            }
        // nothing to place (an empty or all-missing list) is no reason to hang or throw
        if (CountUsable() == 0) return;
        foreach (var point in spawnPoints)
        {
            if (!point) continue;
            var template = Draw();
            var go = Instantiate(template, point.Transform);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            if (!originalSize) go.Transform.LocalScale = localScale;
            if (!colliderEnabled)
            {
                var col = go.GetComponentInChildren<Collider>(true);
                if (col != null) col.Enabled = false;
            }
            if (!shadowEnabled)
            {
                var shadow = go.FindChild("shadow");
                if (shadow) shadow!.SetActive(false);
            }
        }
    }

    int CountUsable()
    {
        int n = 0;
        foreach (var t in list) if (t) n++;
        return n;
    }

    /// <summary>A template not used in this round (the round starts again once all are used).</summary>
    GameObject Draw()
    {
        bool allUsed = true;
        foreach (var t in list) if (t && !UsedObjects.Contains(t)) { allUsed = false; break; }
        if (allUsed) UsedObjects.Clear();
        GameObject pick;
        do pick = list[Rng.Range(0, list.Count)];
        while (!pick || UsedObjects.Contains(pick));
        UsedObjects.Add(pick);
        return pick;
    }
}

/// <summary>Plays a random voice clip of the player's language now and then, through the outside or the cabin mix.</summary>
public class RandomSound : Behaviour
{
    public List<LanguageSound> playerSounds = new();
    public float soundPlayChance = 0.5f;
    public float volume = 1f;
    public AudioMixerGroup? mixerGroupExt, mixerGroupInt;
    public List<AudioClip> UsedClips = new();
    public AudioSource? source;

    CarCamera? carCamera;

    protected override void Start()
    {
        source = GameObject.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Volume = volume; });
        if (mixerGroupExt == null || mixerGroupInt == null) return;
        source.OutputAudioMixerGroup = mixerGroupExt;
        carCamera = GameManager.ins?.carCamera;
        if (carCamera == null) return;
        carCamera.OnFirstPersonEnabled.AddListener(Inside);
        carCamera.OnFirstPersonDisabled.AddListener(Outside);
    }

    void Inside() { if (source != null) source.OutputAudioMixerGroup = mixerGroupInt; }
    void Outside() { if (source != null) source.OutputAudioMixerGroup = mixerGroupExt; }

    public void PlayRandomSound()
    {
        if (source == null || Rng.Value > soundPlayChance || source.IsPlaying) return;
        var language = Localization.CurrentLanguage == "TURKISH" ? LanguageSound.Language.Turkish : LanguageSound.Language.English;
        LanguageSound? set = null;
        foreach (var s in playerSounds) if (s != null && s.language == language) { set = s; break; }
        if (set == null || set.audioClips.Count == 0) return;
        bool allUsed = true;
        foreach (var c in set.audioClips) if (!UsedClips.Contains(c)) { allUsed = false; break; }
        if (allUsed) UsedClips.Clear();
        AudioClip clip;
        do clip = set.audioClips[Rng.Range(0, set.audioClips.Count)];
        while (UsedClips.Contains(clip));
        UsedClips.Add(clip);
        source.Clip = clip;
        source.Play();
    }

    protected override void OnDestroy()
    {
        if (carCamera == null) return;
        carCamera.OnFirstPersonEnabled.RemoveListener(Inside);
        carCamera.OnFirstPersonDisabled.RemoveListener(Outside);
    }
}

/// <summary>Shuffles its list and switches one of the objects on (the others keep their state).</summary>
public class RandomActivate : Behaviour
{
    public List<GameObject> list = new();

    protected override void Awake()
    {
        if (list.Count == 0) return;
        list.Shuffle();
        var pick = list.RandomItem();
        if (pick) pick.SetActive(true);
    }
}

/// <summary>
/// Puts a random material into one slot of a renderer; with <see cref="alwaysDifferent"/> it differs
/// from the one shown last time, remembered under the preference <see cref="prefName"/>.
/// </summary>
public class RandomMaterial : Behaviour
{
    public Renderer? rend;
    public byte materialIndex;
    public Material[] materials = Array.Empty<Material>();
    public bool alwaysDifferent = true;
    public string prefName = "";

    protected override void Awake() => Work();

    public void Work()
    {
        if (rend == null || materials.Length == 0) return;
        int index;
        // a single material cannot differ from itself: it is simply taken
        if (alwaysDifferent && materials.Length > 1)
        {
            int last = string.IsNullOrEmpty(prefName) ? -1 : Prefs.GetInt(prefName, 0);
            do index = Rng.Range(0, materials.Length);
            while (index == last);
            // no name, nothing stored
            if (!string.IsNullOrEmpty(prefName)) Prefs.SetInt(prefName, index);
        }
        else index = Rng.Range(0, materials.Length);
        var slots = rend.SharedMaterials;
        if (materialIndex >= slots.Length) return;
        var copy = (Material[])slots.Clone();
        copy[materialIndex] = materials[index];
        rend.SharedMaterials = copy;
    }
}

/// <summary>Plays a random clip on its own audio source before its first frame.</summary>
public class RandomSound2 : Behaviour
{
    public AudioClip[] sounds = Array.Empty<AudioClip>();
    public AudioSource? source;

    protected override void Start() => PlayRandomSound();

    public void PlayRandomSound()
    {
        source ??= GetComponent<AudioSource>();
        if (source == null || sounds.Length == 0) return;
        source.Clip = sounds[Rng.Range(0, sounds.Length)];
        source.Play();
    }
}
