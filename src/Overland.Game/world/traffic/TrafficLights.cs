namespace xLib.xProject
{
    using Overland;

    /// <summary>The phases of a traffic light: each shows its objects (lamps, stop lines, penalty triggers) in turn.</summary>
    public class TrafficLightGroup : Behaviour
    {
        public GameObject?[] refs = Array.Empty<GameObject?>();
        public int valueCurrent;

        /// <summary>Seconds of darkness between two phases.</summary>
        public const float Gap = 2f;

        /// <summary>Hides every phase and shows the next one after the gap.</summary>
        public void AllowNext()
        {
            foreach (var r in refs) r?.SetActive(false);
            Invoke(nameof(Next), Gap);
        }

        public void Next()
        {
            if (refs.Length == 0) return;
            valueCurrent = (valueCurrent + 1) % refs.Length;
            refs[valueCurrent]?.SetActive(true);
        }
    }
}

namespace xLib.OnEvent
{
    using Overland;

    /// <summary>A red-light trigger: the first time the bus drives through, it is fined, once in the trigger's life.</summary>
    public class TrafficLightPenalty : Behaviour
    {
        public bool triggered;

        protected override void OnTriggerEnter(Collider other)
        {
            if (triggered || !other.CompareTag("Player")) return;
            triggered = true;
            GameManager.ins?.OnTrafficPenalty();
            GameObject.SetActive(false);
        }
    }
}

namespace Overland
{
    using xLib.xProject;

    /// <summary>
    /// The scene timer of a crossroads' lights: holds each phase for its time, then asks the group
    /// for the next one. While the group is dark between phases the amber lamps show.
    /// </summary>
    public class TrafficLightTimer : Behaviour
    {
        public TrafficLightGroup? group;
        /// <summary>Seconds each phase is shown, by phase index (the last entry serves the rest).</summary>
        public float[] phaseSeconds = { 14f, 10f };
        public GameObject? amber;
        public float elapsed;
        [NonSerialized] bool switching;

        protected override void Start()
        {
            if (group == null) return;
            for (int i = 0; i < group.refs.Length; i++) group.refs[i]?.SetActive(i == group.valueCurrent);
            amber?.SetActive(false);
            // crossroads along the road do not all switch together
            elapsed = Rng.Range(0f, Hold(group.valueCurrent));
        }

        float Hold(int phase) => phaseSeconds.Length == 0 ? 10f : phaseSeconds[Math.Min(phase, phaseSeconds.Length - 1)];

        protected override void Update()
        {
            var g = group;
            if (g == null || g.refs.Length == 0) return;
            elapsed += Time.DeltaTime;
            if (!switching)
            {
                if (elapsed < Hold(g.valueCurrent)) return;
                switching = true;
                elapsed = 0f;
                g.AllowNext();
                amber?.SetActive(true);
                return;
            }
            if (elapsed < TrafficLightGroup.Gap) return;
            switching = false;
            elapsed = 0f;
            amber?.SetActive(false);
        }
    }
}
