using System.Globalization;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The GPS navigator. The route's GPS lines queue their command points in driving order; when
/// navigation starts the path through them is measured and scaled to the voyage's kilometres, the
/// next manoeuvre is shown with the distance to it and to the destination, and each manoeuvre is
/// spoken when its point is passed.
/// </summary>
public class MiniMap : Singleton<MiniMap>
{
    public enum Commands { Start = 0, Stop = 1, Warning = 2, TurnRight = 3, TurnLeft = 4, Straight = 5, ExitRight = 6, ExitLeft = 7, StraightCircle = 8, Finish = 9, ForDistance = 10 }

    public const string GpsSoundKey = "GpsSound";
    public const string Searching = "Searching...";

    public GameObject? target;
    public Text? txtNextTarget, txtDestination;
    public GameObject? completed;
    public Image? direction;
    public Sprite? spriteRight, spriteLeft, spriteExitRight, spriteExitLeft, spriteStraight, spriteStraightCircle;
    public GameObject? cockpitNextTarget;
    public Text? cockpitTxtNextTarget;
    public GameObject? cockpitDestination;
    public Text? cockpitTxtDestination;
    public GameObject? cockpitCompleted;
    public Image? cockpitDirection;
    public string testLanguage = "";
    public AudioMixerGroup? mixerGroupExt, mixerGroupInt;
    public SoundMiniMap? sounds;
    public float refreshTime = 1f;
    public AudioSource? source;
    public GameObject? player;
    public bool started;
    public List<MiniMapCommand> commands = new();
    public List<float> distances = new();
    public float totalDistance;
    public float remainDistanceToNextTarget, remainDistanceToDestination;
    public float kmMultiplier;
    public int targetCount;

    float _tempDistance;
    MiniMapCommand? _nextTarget;
    Routine? refresh;
    bool requested;
    readonly NumberTexts nextTexts = new(" KM To"), destinationTexts = new(" KM");

    public MiniMapCommand? NextCommand => _nextTarget;
    public float DistanceAfterNextTarget => _tempDistance;

    CarCamera? camera;

    public override void InitInstance()
    {
        base.InitInstance();
        if (target) target!.SetActive(false);
        source = GameObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        if (mixerGroupExt != null && mixerGroupInt != null)
        {
            source.OutputAudioMixerGroup = mixerGroupExt;
            camera = GameManager.ins?.carCamera;
            if (camera != null)
            {
                camera.OnFirstPersonEnabled.AddListener(VoiceInside);
                camera.OnFirstPersonDisabled.AddListener(VoiceOutside);
            }
        }
    }

    void VoiceInside() { if (source != null) source.OutputAudioMixerGroup = mixerGroupInt; }
    void VoiceOutside() { if (source != null) source.OutputAudioMixerGroup = mixerGroupExt; }

    protected override void OnDestroy()
    {
        if (camera == null) return;
        camera.OnFirstPersonEnabled.RemoveListener(VoiceInside);
        camera.OnFirstPersonDisabled.RemoveListener(VoiceOutside);
    }

    protected override void Start()
    {
        var car = GameManager.ins?.carController;
        if (car) player = car!.GameObject;
        GetSounds();
    }

    /// <summary>The voice set of the current language (or the test language), falling back to "ENGLISH".</summary>
    public void GetSounds()
    {
        var language = testLanguage.Length > 0 ? testLanguage : CurrentLanguage();
        sounds = RM.GetSoundMiniMap(language);
        if (sounds == null && testLanguage.Length == 0) sounds = RM.GetSoundMiniMap("ENGLISH");
    }

    static string CurrentLanguage() => Localization.CurrentLanguage;

    /// <summary>Queues a command point (the GPS lines call this in driving order).</summary>
    public void AddCommand(MiniMapCommand point)
    {
        if (point != null) commands.Add(point);
    }

    /// <summary>Starts navigation after a wait of whole seconds. Navigation runs once: later calls are ignored.</summary>
    public void StartGps(int wait)
    {
        if (requested)
        {
            Log.Warning("GPS: navigation was already started");
            return;
        }
        requested = true;
        StartCoroutine(StartGpsRoutine(wait));
    }

    IEnumerator StartGpsRoutine(int wait)
    {
        if (target) target!.SetActive(true);
        if (cockpitNextTarget) cockpitNextTarget!.SetActive(true);
        PlaySound(Commands.Warning);
        if (txtNextTarget) txtNextTarget!.Value = "";
        if (txtDestination) txtDestination!.Value = Searching;
        if (cockpitTxtDestination) cockpitTxtDestination!.Value = Searching;
        yield return new WaitForSeconds(wait);
        CalculateDistances();
        int km = (int)MathF.Ceiling(totalDistance * kmMultiplier) + 2;
        if (km < 100000)
        {
            nextTexts.Fill(km);
            destinationTexts.Fill(km);
        }
        if (commands.Count == 0)
        {
            // nothing to guide along: no arrows and no arrival from the navigator
            Log.Warning("GPS: the route has no command points");
            if (target) target!.SetActive(false);
            if (cockpitNextTarget) cockpitNextTarget!.SetActive(false);
            yield break;
        }
        NextTarget();
        PlaySound(Commands.Start);
        started = true;
        refresh = this.RunRepeating(UIShow, refreshTime);
    }

    Vector3? BusPosition()
    {
        if (!player)
        {
            var car = GameManager.ins?.carController;
            if (car) player = car!.GameObject;
        }
        return player ? player!.Transform.Position : null;
    }

    /// <summary>Measures the legs: bus to the first point, then point to point; the km scale makes the path equal the voyage's distance.</summary>
    public void CalculateDistances()
    {
        distances.Clear();
        totalDistance = 0f;
        int n = commands.Count;
        if (n > 0)
        {
            var bus = BusPosition() ?? Position(commands[0]);
            distances.Add(GetDistance(bus, Position(commands[0])));
            for (int i = 0; i + 1 < n; i++) distances.Add(GetDistance(Position(commands[i]), Position(commands[i + 1])));
            foreach (var d in distances) totalDistance += d;
        }
        float km = MissionManager.ins?.mission.voyage.distance ?? 0f;
        kmMultiplier = totalDistance > 1e-3f ? km / totalDistance : 0f;
    }

    static Vector3 Position(MiniMapCommand c) => c ? c.Transform.Position : Vector3.Zero;

    public static float GetDistance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>Moves on to the next point, or arrives when none is left.</summary>
    public void NextTarget()
    {
        if (targetCount >= commands.Count)
        {
            StopGps();
            return;
        }
        _nextTarget = commands[targetCount];
        ShowDirection(_nextTarget.command);
        targetCount++;
        _tempDistance = 0f;
        for (int i = targetCount; i < distances.Count; i++) _tempDistance += distances[i];
    }

    public void ShowDirection(Commands d)
    {
        if (direction)
        {
            switch (d)
            {
                case Commands.TurnRight: direction!.Sprite = spriteRight; break;
                case Commands.TurnLeft: direction!.Sprite = spriteLeft; break;
                case Commands.Straight: direction!.Sprite = spriteStraight; break;
                case Commands.ExitRight: direction!.Sprite = spriteExitRight; break;
                case Commands.ExitLeft: direction!.Sprite = spriteExitLeft; break;
                case Commands.StraightCircle: direction!.Sprite = spriteStraightCircle; break;
                case Commands.Finish:
                case Commands.ForDistance: direction!.Sprite = spriteStraight; break;
            }
        }
        if (cockpitDirection && direction) cockpitDirection!.Sprite = direction!.Sprite;
    }

    /// <summary>The spoken cue of a command, while the "GpsSound" preference is 1.</summary>
    public void PlaySound(Commands d)
    {
        if (Prefs.GetInt(GpsSoundKey, 1) != 1) return;
        var s = sounds;
        AudioClip? clip = s == null ? null : d switch
        {
            Commands.Start => s.clipStart,
            Commands.Stop => s.clipDestination,
            Commands.Warning => s.clipWarning,
            Commands.TurnRight => s.clipRight,
            Commands.TurnLeft => s.clipLeft,
            Commands.Straight or Commands.StraightCircle => s.clipStraight,
            Commands.ExitRight => s.clipExitRight,
            Commands.ExitLeft => s.clipExitLeft,
            _ => null,
        };
        if (d is Commands.Finish or Commands.ForDistance) return;
        LastSpoken = d;
        if (clip == null || source == null) return;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>The last command spoken (for the HUD and tests).</summary>
    public Commands? LastSpoken { get; private set; }

    public float GetRemainDistanceToNextTarget()
    {
        var bus = BusPosition();
        if (bus == null || !_nextTarget) return 0f;
        return GetDistance(bus.Value, _nextTarget!.Transform.Position) * kmMultiplier;
    }

    public float GetRemainDistanceToDestination() => _tempDistance * kmMultiplier + remainDistanceToNextTarget;

    /// <summary>Refreshes the distance texts.</summary>
    public void UIShow()
    {
        remainDistanceToNextTarget = MathF.Round(GetRemainDistanceToNextTarget(), MidpointRounding.ToEven);
        remainDistanceToDestination = MathF.Round(GetRemainDistanceToDestination(), MidpointRounding.ToEven);
        var next = nextTexts.Get((int)remainDistanceToNextTarget);
        var dest = destinationTexts.Get((int)remainDistanceToDestination);
        if (txtNextTarget) txtNextTarget!.Value = next;
        if (cockpitTxtNextTarget) cockpitTxtNextTarget!.Value = next;
        if (txtDestination) txtDestination!.Value = dest;
        if (cockpitTxtDestination) cockpitTxtDestination!.Value = dest;
    }

    /// <summary>Arrival: the arrived panels for 4 s, and the drive controller is told.</summary>
    public void StopGps()
    {
        PlaySound(Commands.Stop);
        if (target) target!.SetActive(false);
        if (cockpitNextTarget) cockpitNextTarget!.SetActive(false);
        if (cockpitDestination) cockpitDestination!.SetActive(false);
        if (completed) completed!.SetActive(true);
        if (cockpitCompleted) cockpitCompleted!.SetActive(true);
        this.RunAfter(CompletedClose, 4f);
        started = false;
        if (refresh != null) { refresh.Stop(); refresh = null; }
        GameManager.ins?.ReachDestination();
    }

    public void CompletedClose()
    {
        if (completed) completed!.SetActive(false);
        if (cockpitCompleted) cockpitCompleted!.SetActive(false);
    }

    /// <summary>"N" + a suffix for whole numbers, made once per number.</summary>
    sealed class NumberTexts
    {
        readonly string suffix;
        readonly Dictionary<int, string> made = new();
        public NumberTexts(string suffix) { this.suffix = suffix; }
        public string Get(int n)
        {
            if (!made.TryGetValue(n, out var s)) made[n] = s = n.ToString(CultureInfo.InvariantCulture) + suffix;
            return s;
        }

        /// <summary>Makes the texts of 0..max ahead, so that driving the route makes none.</summary>
        public void Fill(int max)
        {
            for (int n = 0; n <= max; n++) Get(n);
        }
    }
}

/// <summary>A command point of a GPS line: the manoeuvre announced when the bus passes it.</summary>
public class MiniMapCommand : Behaviour
{
    public MiniMap.Commands command;
    public bool drawGizmo = true;
    public bool addCollider = true;
    public bool entered;

    public const float Radius = 15f;

    protected override void Start()
    {
        if (addCollider) GameObject.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = Radius; });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (entered || !other.CompareTag("Player")) return;
        var navigator = MiniMap.ins;
        if (navigator == null || !navigator.started) return;
        entered = true;
        navigator.PlaySound(command);
        navigator.NextTarget();
    }
}

/// <summary>The cockpit copies of the navigation panel, handed to the navigator when created.</summary>
public class MiniMapCockpit : Behaviour
{
    public GameObject? cockpitNextTarget;
    public Text? cockpitTxtNextTarget;
    public GameObject? cockpitDestination;
    public Text? cockpitTxtDestination;
    public GameObject? cockpitCompleted;
    public Image? cockpitDirection;

    protected override void Awake()
    {
        var navigator = MiniMap.ins;
        if (navigator != null)
        {
            navigator.cockpitNextTarget = cockpitNextTarget;
            navigator.cockpitTxtNextTarget = cockpitTxtNextTarget;
            navigator.cockpitDestination = cockpitDestination;
            navigator.cockpitTxtDestination = cockpitTxtDestination;
            navigator.cockpitCompleted = cockpitCompleted;
            navigator.cockpitDirection = cockpitDirection;
        }
        if (cockpitNextTarget) cockpitNextTarget!.SetActive(false);
    }
}

/// <summary>The minimap camera rig: on the bus, turned with its heading only.</summary>
public class MiniMapFollow : Behaviour
{
    public Transform? myTransform;
    GameManager? game;

    protected override void Awake() => myTransform = Transform;

    protected override void LateUpdate()
    {
        if (game == null || game.IsDestroyed) { game = GameManager.ins; if (game == null) return; }
        var car = game.carController;
        if (!car) return;
        var bus = car!.Transform;
        var t = myTransform ?? Transform;
        t.SetPositionAndRotation(bus.Position, Rot.Euler(0f, bus.EulerAngles.Y, 0f));
    }
}

/// <summary>Turns its object to face the minimap camera (map markers).</summary>
public class LookAtMiniMapCam : Behaviour
{
    public Transform? miniMapCamera;

    protected override void Start()
    {
        var cam = GameObject.FindWithTag("MiniMapCamera");
        if (cam != null) miniMapCamera = cam.Transform;
    }

    protected override void LateUpdate()
    {
        if (miniMapCamera) Transform.LookAt(miniMapCamera!.Position);
    }
}

/// <summary>Marks a box on the minimap in the editor; no run-time behaviour.</summary>
public class MiniMapPoint : Behaviour
{
    public Vector3 halfExtents = Vector3.One;
    public Vector3 center;
}
