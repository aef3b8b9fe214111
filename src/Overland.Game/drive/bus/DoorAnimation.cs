using Overland.Engine.Tweening;
namespace Overland;

/// <summary>
/// The passenger doors and luggage-hold flaps of a bus, moved through authored poses, with
/// their sounds. A door that is moving ignores presses, so it cannot be reversed mid-motion.
/// The cockpit's own copy (<see cref="isCockpit"/>) moves the interior door silently.
/// </summary>
public class DoorAnimation : Behaviour
{
    public enum DoorType { Door = 0, Baggage = 1 }

    [Serializable]
    public class Door
    {
        [Serializable]
        public class DoorAnim
        {
            /// <summary>A pose reference: its local position and angles are the target.</summary>
            public Transform? transform;
            public float time = 0.5f;
        }

        public Transform? doorTransform;
        public DoorType doorType;
        public float clipVolume = 1f;
        public AudioClip? clipOverrideOpen;
        public float waitForOpenSound;
        public AudioClip? clipOverrideClose;
        public float waitForCloseSound;
        public List<DoorAnim> animations = new();
        [NonSerialized] public Sequence? sequence;
        [NonSerialized] public bool opened;
    }

    public bool isCockpit;
    public AudioClip? openClip, closeClip, openBagageClip, closeBagageClip;
    public List<Door> doors = new();
    [NonSerialized] public AudioSource? source;

    AudioClip? pendingClip;
    float pendingVolume = 1f;

    protected override void Awake()
    {
        if (!isCockpit) source = GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Loop = false; });
    }

    protected override void OnDestroy()
    {
        foreach (var d in doors) d.sequence?.Kill();
    }

    public bool ToggleDoor(int index, bool soundPlay) => Toggle(index, DoorType.Door, soundPlay);

    /// <summary>Toggles every luggage flap in turn; the result is the last one's.</summary>
    public bool ToggleBaggage(bool soundPlay)
    {
        bool result = false;
        int n = DoorCount(DoorType.Baggage);
        for (int i = 0; i < n; i++) result = Toggle(i, DoorType.Baggage, soundPlay);
        return result;
    }

    public int DoorCount(DoorType type)
    {
        int n = 0;
        foreach (var d in doors) if (d.doorType == type) n++;
        return n;
    }

    /// <summary>The index-th door of a kind, or none.</summary>
    public Door? GetDoor(int index, DoorType type)
    {
        int n = 0;
        foreach (var d in doors)
        {
            if (d.doorType != type) continue;
            if (n == index) return d;
            n++;
        }
        return null;
    }

    /// <summary>Opens a closed door or closes an open one; true when it starts opening.</summary>
    public bool Toggle(int index, DoorType type, bool soundPlay)
    {
        var door = GetDoor(index, type);
        if (door == null || door.doorTransform == null) return false;
        if (door.opened)
        {
            if (door.sequence != null && door.sequence.IsPlaying) return false;
            if (!isCockpit && soundPlay)
                QueueSound(door.clipOverrideClose ?? (type == DoorType.Door ? closeClip : closeBagageClip), door.clipVolume, door.waitForCloseSound);
            door.sequence?.SmoothRewind();
            door.opened = false;
            return false;
        }
        if (door.sequence != null && door.sequence.IsPlaying) return false;
        if (!isCockpit && soundPlay)
            QueueSound(door.clipOverrideOpen ?? (type == DoorType.Door ? openClip : openBagageClip), door.clipVolume, door.waitForOpenSound);
        door.sequence?.Kill();
        var t = door.doorTransform;
        var seq = Tweens.Sequence().SetAutoKill(false).SetTarget(t);
        foreach (var step in door.animations)
        {
            if (step.transform == null) continue;
            seq.Append(t.LocalMoveTo(step.transform.LocalPosition, step.time));
            seq.Join(t.LocalRotateTo(step.transform.LocalEulerAngles, step.time));
        }
        door.sequence = seq;
        door.opened = true;
        seq.Restart();
        return true;
    }

    void QueueSound(AudioClip? clip, float volume, float wait)
    {
        pendingClip = clip;
        pendingVolume = volume;
        Invoke(nameof(SourcePlay), wait);
    }

    /// <summary>Plays the door sound chosen by the last toggle.</summary>
    public void SourcePlay()
    {
        if (source == null || pendingClip == null) return;
        source.Clip = pendingClip;
        source.Volume = pendingVolume;
        source.Play();
    }
}
