using Overland.Engine;

namespace xLib.Msn.Broadcast
{
    /// <summary>Base of the broadcasters: the key they send under.</summary>
    public abstract class MsnBroadcastBase : Behaviour
    {
        public string key = "";
    }

    /// <summary>Sends its key (or a given key) without an argument.</summary>
    public class MsnBroadcast : MsnBroadcastBase
    {
        public void Broadcast() => Messenger.Broadcast(key);

        /// <summary>Sends the given text as the key.</summary>
        public void BroadcastDynamic(string text) => Messenger.Broadcast(text);
    }

    /// <summary>Sends its key with its value, or with a given value.</summary>
    public class MsnBroadcastBool : MsnBroadcastBase
    {
        public bool value;
        public void Broadcast() => Messenger.Broadcast(key, value);
        public void BroadcastDynamic(bool v) => Messenger.Broadcast(key, v);
    }

    public class MsnBroadcastFloat : MsnBroadcastBase
    {
        public float value;
        public void Broadcast() => Messenger.Broadcast(key, value);
        public void BroadcastDynamic(float v) => Messenger.Broadcast(key, v);
    }

    public class MsnBroadcastInt : MsnBroadcastBase
    {
        public int value;
        public void Broadcast() => Messenger.Broadcast(key, value);
        public void BroadcastDynamic(int v) => Messenger.Broadcast(key, v);
    }

    public class MsnBroadcastString : MsnBroadcastBase
    {
        public string value = "";
        public void Broadcast() => Messenger.Broadcast(key, value);
        public void BroadcastDynamic(string v) => Messenger.Broadcast(key, v);
    }
}

namespace xLib.Msn.Listen
{
    using xLib.xEventClass;

    /// <summary>
    /// Base of the listeners: registered on the messenger under <see cref="key"/> from its creation
    /// until it is destroyed; also unregistered while disabled unless <see cref="workDisabled"/>.
    /// The flag keeps the messenger from holding two handlers of one listener or being asked to
    /// remove one it does not hold.
    /// </summary>
    public abstract class MsnListenBase : Behaviour
    {
        public bool workDisabled = true;
        public string key = "";
        public bool isRegistered;

        protected override void Awake() => RegisterBase(true);
        protected override void OnEnable() => RegisterBase(true);

        protected override void OnDisable()
        {
            if (!workDisabled) RegisterBase(false);
        }

        protected override void OnDestroy() => RegisterBase(false);

        /// <summary>Registers or unregisters, only when that changes <see cref="isRegistered"/>.</summary>
        public void RegisterBase(bool value)
        {
            if (isRegistered == value) return;
            isRegistered = value;
            Register(value);
        }

        public void SetListening(bool value) => RegisterBase(value);

        /// <summary>Adds (true) or removes (false) this listener's handler on the messenger.</summary>
        public abstract void Register(bool value);
    }

    public class MsnListen : MsnListenBase
    {
        public EventPlain eventPlain = new();

        public override void Register(bool value)
        {
            if (value) Messenger.AddListener(key, OnCall);
            else Messenger.RemoveListener(key, OnCall);
        }

        public void OnCall() => eventPlain.Invoke();
    }

    public class MsnListenBool : MsnListenBase
    {
        public EventBool eventBool = new();

        public override void Register(bool value)
        {
            if (value) Messenger.AddListener<bool>(key, OnCall);
            else Messenger.RemoveListener<bool>(key, OnCall);
        }

        public void OnCall(bool v) => eventBool.Invoke(v);
    }

    public class MsnListenFloat : MsnListenBase
    {
        public EventFloat eventFloat = new();

        public override void Register(bool value)
        {
            if (value) Messenger.AddListener<float>(key, OnCall);
            else Messenger.RemoveListener<float>(key, OnCall);
        }

        public void OnCall(float v) => eventFloat.Invoke(v);
    }

    public class MsnListenInt : MsnListenBase
    {
        public EventInt eventInt = new();

        public override void Register(bool value)
        {
            if (value) Messenger.AddListener<int>(key, OnCall);
            else Messenger.RemoveListener<int>(key, OnCall);
        }

        public void OnCall(int v) => eventInt.Invoke(v);
    }

    public class MsnListenString : MsnListenBase
    {
        public EventString eventString = new();

        public override void Register(bool value)
        {
            if (value) Messenger.AddListener<string>(key, OnCall);
            else Messenger.RemoveListener<string>(key, OnCall);
        }

        public void OnCall(string v) => eventString.Invoke(v);
    }
}

namespace xLib.Msn.Register
{
    using xLib.Msn.Listen;

    /// <summary>Registers every listener on its object and below when created (inactive ones too by default), and unregisters them when destroyed.</summary>
    public class MsnRegisterChild : Behaviour
    {
        public bool registerInactive = true;

        protected override void Awake() => SetAll(true);
        protected override void OnDestroy() => SetAll(false);

        void SetAll(bool value)
        {
            foreach (var l in GameObject.GetComponentsInChildren<MsnListenBase>(registerInactive)) l.SetListening(value);
        }
    }
}

namespace xLib.RefGroup
{
    /// <summary>Applies its enabled state to something (its subclass says what) while it can work.</summary>
    public class RefBaseGroup : Behaviour
    {
        public bool canWork = true;

        protected override void Awake() => Register();
        protected override void OnEnable() => Apply(true);
        protected override void OnDisable() => Apply(false);

        void Apply(bool state)
        {
            if (!canWork) return;
            // the game always runs here; the editor's preview has no counterpart
            SetActived(state);
        }

        public void RegisterBase() => Register();

        public virtual void Register() { }

        public virtual void SetActived(bool state) => Log.Info("SetActived: " + state);

        public virtual void EditorSetActived(bool state) => Log.Info("EditorSetActived: " + state);
    }

    /// <summary>
    /// Switches lists of objects with its own enabled state: enabled, <see cref="False"/> goes off,
    /// <see cref="Inverse"/> off and <see cref="True"/> on; disabled, <see cref="Inverse"/> on and
    /// <see cref="True"/> off, <see cref="False"/> left as it is.
    /// </summary>
    public class RefObjects : RefBaseGroup
    {
        public GameObject?[] True = Array.Empty<GameObject?>();
        public GameObject?[] Inverse = Array.Empty<GameObject?>();
        public GameObject?[] False = Array.Empty<GameObject?>();

        public override void SetActived(bool state)
        {
            if (state) foreach (var o in False) o?.SetActive(false);
            foreach (var o in Inverse) o?.SetActive(!state);
            foreach (var o in True) o?.SetActive(state);
        }

        public override void EditorSetActived(bool state) => SetActived(state);
    }
}
