using Overland.Engine;

namespace xLib.OnEvent
{
    using xLib.xEventClass;

    /// <summary>Fires its event when the component is created.</summary>
    public class OnCreated : Behaviour
    {
        public EventPlain eventPlain = new();
        protected override void Awake() => eventPlain.Invoke();
    }

    /// <summary>Fires its event before the component's first frame.</summary>
    public class OnFirstFrame : Behaviour
    {
        public EventPlain eventPlain = new();
        protected override void Start() => eventPlain.Invoke();
    }

    /// <summary>Fires its event each time the component is enabled.</summary>
    public class OnActivated : Behaviour
    {
        public EventPlain eventPlain = new();
        protected override void OnEnable() => eventPlain.Invoke();
    }

    /// <summary>Fires its event each time the component is disabled.</summary>
    public class OnDeactivated : Behaviour
    {
        public EventPlain eventPlain = new();
        protected override void OnDisable() => eventPlain.Invoke();
    }

    /// <summary>Fires its event when the component is destroyed.</summary>
    public class OnRemoved : Behaviour
    {
        public EventPlain eventPlain = new();
        protected override void OnDestroy() => eventPlain.Invoke();
    }

    /// <summary>Fires its event every frame.</summary>
    public class EveryFrame : Behaviour
    {
        public EventPlain eventPlain = new();
        protected override void Update() => eventPlain.Invoke();
    }

    /// <summary>Fires its event every frame after all frame updates.</summary>
    public class EveryLateFrame : Behaviour
    {
        public EventPlain eventPlain = new();
        protected override void LateUpdate() => eventPlain.Invoke();
    }

    /// <summary>Fires its event every physics step.</summary>
    public class EveryPhysicsStep : Behaviour
    {
        public EventPlain eventPlain = new();
        protected override void FixedUpdate() => eventPlain.Invoke();
    }

    /// <summary>On each change of application focus: the new state, then the true or the false event.</summary>
    public class OnAppFocus : Behaviour
    {
        public EventBool eventBool = new();
        public EventPlain eventTrue = new();
        public EventPlain eventFalse = new();

        protected override void OnApplicationFocus(bool hasFocus)
        {
            eventBool.Invoke(hasFocus);
            if (hasFocus) eventTrue.Invoke(); else eventFalse.Invoke();
        }
    }

    /// <summary>On each change of application pause: the new state, then the true or the false event.</summary>
    public class OnAppPause : Behaviour
    {
        public EventBool eventBool = new();
        public EventPlain eventTrue = new();
        public EventPlain eventFalse = new();

        protected override void OnApplicationPause(bool paused)
        {
            eventBool.Invoke(paused);
            if (paused) eventTrue.Invoke(); else eventFalse.Invoke();
        }
    }

    /// <summary>
    /// Fires once in its life, for the first valid contact with its trigger volume: the enter event
    /// when a collider came in, the exit event when that first valid contact was a collider leaving.
    /// A contact is valid for any collider when both lists are empty, otherwise for a collider whose
    /// object has one of the names or, failing that, one of the tags.
    /// </summary>
    public class OnZoneContact : Behaviour
    {
        public string[] otherName = Array.Empty<string>();
        public string[] otherTag = Array.Empty<string>();
        public EventPlain eventPlainEnter = new();
        public EventPlain eventPlainExit = new();
        public bool isInvoked;

        protected override void OnTriggerEnter(Collider other)
        {
            if (Check(other)) eventPlainEnter.Invoke();
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (Check(other)) eventPlainExit.Invoke();
        }

        bool Check(Collider other)
        {
            if (isInvoked) return false;
            bool valid;
            if (otherName.Length == 0 && otherTag.Length == 0) valid = true;
            else
            {
                valid = false;
                var go = other.GameObject;
                foreach (var n in otherName) if (string.Equals(go.Name, n, StringComparison.Ordinal)) { valid = true; break; }
                if (!valid) foreach (var t in otherTag) if (go.CompareTag(t)) { valid = true; break; }
            }
            if (valid) isInvoked = true;
            return valid;
        }
    }

    /// <summary>
    /// A periodic event every <see cref="updateTime"/> seconds of game time (the time beyond the
    /// period is dropped), and a one-shot delayed event (<see cref="Call"/>) that ignores calls while it waits.
    /// </summary>
    public class OnWait : Behaviour
    {
        public float updateTime = 10f;
        public EventPlain eventPlain = new();
        public float _updateTime;
        public bool isWait;

        protected override void Update()
        {
            _updateTime += Time.DeltaTime;
            if (_updateTime >= updateTime)
            {
                _updateTime = 0f;
                eventPlain.Invoke();
            }
        }

        public void Call(float seconds)
        {
            if (!GameObject.ActiveInHierarchy || isWait) return;
            StartCoroutine(Wait(seconds));
        }

        IEnumerator Wait(float seconds)
        {
            isWait = true;
            yield return new WaitForSeconds(seconds);
            isWait = false;
            eventPlain.Invoke();
        }

        /// <summary>Back to idle; stops every timed routine of the component.</summary>
        public void CallCancel()
        {
            isWait = false;
            StopAllCoroutines();
        }
    }

    /// <summary>Each call schedules one more firing of its event after the given seconds of game time.</summary>
    public class xInvoke : Behaviour
    {
        public EventPlain eventPlain = new();

        public void Call(float seconds) => Invoke(nameof(OnCall), seconds);

        public void OnCall() => eventPlain.Invoke();
    }

    /// <summary>A counter with events at its minimum (for steps of zero or less) and maximum (for steps of zero or more).</summary>
    public class OnCount : Behaviour
    {
        public int valueMin;
        public int valueMax = 1;
        public int valueCurrent;
        public EventPlain eventMin = new();
        public EventPlain eventMax = new();

        protected override void Awake() => Add(0);

        public void Add(int v)
        {
            valueCurrent += v;
            if (v <= 0 && valueCurrent == valueMin) { eventMin.Invoke(); return; }
            if (v >= 0 && valueCurrent == valueMax) eventMax.Invoke();
        }
    }
}

namespace xLib.EventBehavior
{
    using xLib.xEventClass;

    /// <summary>Receives animation events by method name and fires when the text is its key exactly.</summary>
    public class OnAnimationString_ : Behaviour
    {
        public string key = "";
        public EventPlain eventPlain = new();

        public void OnAnimationString(string text)
        {
            if (string.Equals(text, key, StringComparison.Ordinal)) eventPlain.Invoke();
        }
    }
}

namespace xLib.Tool
{
    using xLib.xEventClass;

    /// <summary>Fires its event when called (bound to buttons and other events).</summary>
    public class OnCall : Behaviour
    {
        public EventPlain eventPlain = new();
        public void Call() => eventPlain.Invoke();
    }

    /// <summary>Fires its colour event with its colour when called.</summary>
    public class OnColor : Behaviour
    {
        public Color value_ = Color.White;
        public EventColor eventColor = new();
        public void Call() => eventColor.Invoke(value_);
    }
}
