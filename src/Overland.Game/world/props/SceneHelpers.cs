namespace Overland;

/// <summary>Takes the position and rotation of another transform on the axes it is told to (a switch value of 1 or more copies).</summary>
public class TransformCopy : Behaviour
{
    public Transform? copy;
    public Vector3 copyPosition;
    public Vector3 copyRotation;
    public Vector3 pos, rot;

    protected override void LateUpdate()
    {
        pos = Transform.Position;
        rot = Transform.EulerAngles;
        if (copy != null && copy)
        {
            var p = copy.Position;
            var r = copy.EulerAngles;
            if (copyPosition.X >= 1f) pos.X = p.X;
            if (copyPosition.Y >= 1f) pos.Y = p.Y;
            if (copyPosition.Z >= 1f) pos.Z = p.Z;
            if (copyRotation.X >= 1f) rot.X = r.X;
            if (copyRotation.Y >= 1f) rot.Y = r.Y;
            if (copyRotation.Z >= 1f) rot.Z = r.Z;
        }
        Transform.Position = pos;
        Transform.EulerAngles = rot;
    }
}

/// <summary>Goes back to its first local position whenever it is enabled.</summary>
public class TransformReset : Behaviour
{
    public Vector3 startLocalPosition;
    bool known;

    protected override void Awake()
    {
        startLocalPosition = Transform.LocalPosition;
        known = true;
    }

    protected override void OnEnable()
    {
        if (known) Transform.LocalPosition = startLocalPosition;
    }
}

/// <summary>Holds its world position on the frozen axes at the target's values.</summary>
public class FreezeWorldPos : Behaviour
{
    public Vector3 target;
    public bool freezeX, freezeY, freezeZ;
    public Vector3 temp;

    protected override void LateUpdate()
    {
        temp = Transform.Position;
        if (freezeX) temp.X = target.X;
        if (freezeY) temp.Y = target.Y;
        if (freezeZ) temp.Z = target.Z;
        Transform.Position = temp;
    }
}

/// <summary>Holds its world angles on the frozen axes at the target's x, y and z, read as degrees.</summary>
public class FreezeWorldRotation : Behaviour
{
    public Quaternion target = Quaternion.Identity;
    public bool freezeX, freezeY, freezeZ;
    public Vector3 temp;

    protected override void LateUpdate()
    {
        temp = Transform.EulerAngles;
        if (freezeX) temp.X = target.X;
        if (freezeY) temp.Y = target.Y;
        if (freezeZ) temp.Z = target.Z;
        Transform.EulerAngles = temp;
    }
}

/// <summary>Keeps its forward axis pointed at the main camera.</summary>
public class LookAtCam : Behaviour
{
    public Camera? cam;

    protected override void Start() => cam = Camera.Main;

    protected override void LateUpdate()
    {
        if (cam == null || !cam) return;
        Transform.LookAt(cam.Transform.Position);
    }
}

/// <summary>Destroys its object so many seconds after its first frame.</summary>
public class SelfDestroy : Behaviour
{
    public float delay;

    protected override void Start() => this.RunAfter(() => Destroy(GameObject), delay);
}

/// <summary>Blinks an object: its start state when enabled, then toggled every interval until disabled.</summary>
public class TimedToggle : Behaviour
{
    public bool startState;
    public float toggleTime = 1f;
    public GameObject? target;

    protected override void OnEnable()
    {
        if (target) target!.SetActive(startState);
        if (!IsInvoking(nameof(Toggle))) InvokeRepeating(nameof(Toggle), toggleTime, toggleTime);
    }

    protected override void OnDisable() => CancelInvoke(nameof(Toggle));

    public void Toggle()
    {
        if (target) target!.SetActive(!target!.ActiveSelf);
    }
}

/// <summary>Objects switched on and off by their keys, on the frame a key goes down.</summary>
public class KeyObjectToggle : Behaviour
{
    [Serializable]
    public class Object
    {
        public bool startStatus;
        public GameObject? toggleObject;
        public Key toggleKey;
    }

    public List<Object> objects = new();
    public List<bool> statuses = new();

    protected override void Start()
    {
        statuses.Clear();
        foreach (var o in objects)
        {
            statuses.Add(o.startStatus);
            if (o.toggleObject) o.toggleObject!.SetActive(o.startStatus);
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < objects.Count && i < statuses.Count; i++)
        {
            var o = objects[i];
            if (!Input.GetKeyDown(o.toggleKey)) continue;
            statuses[i] = !statuses[i];
            if (o.toggleObject) o.toggleObject!.SetActive(statuses[i]);
        }
    }
}

/// <summary>Destroys what enters its trigger when it carries the tag.</summary>
public class Destroyer : Behaviour
{
    public string tagName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == tagName) Destroy(other.GameObject);
    }
}

/// <summary>Counts the colliders inside its trigger and keeps the tag of the last one that came in (emptied by any exit).</summary>
public class ColliderCounter : Behaviour
{
    public int colCount;
    public string tagName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        colCount++;
        tagName = other.GameObject.Tag;
    }

    protected override void OnTriggerExit(Collider other)
    {
        colCount--;
        tagName = "";
    }
}

// Editor aids: they draw only in the editor, so at run time they hold their settings and do nothing.

public class GizmoBoxCollider : Behaviour
{
    public bool drawGizmo = true;
    public Color color = new(0f, 1f, 1f, 0.3f);
    public BoxCollider? bCollider;
    public Vector3 center;
}

public class GizmoSphereCollider : Behaviour
{
    public Color color = new(0f, 1f, 1f, 0.3f);
    public SphereCollider? bCollider;
    public Vector3 center;
}

public class GizmoDrawSphere : Behaviour
{
    public float radius;
}

/// <summary>Switches the drawing of the box aids below it.</summary>
public class GizmoEnabler : Behaviour
{
    public bool enableColliders = true;
    public GizmoBoxCollider[] colliders = Array.Empty<GizmoBoxCollider>();

    protected override void Start() => colliders = GetComponentsInChildren<GizmoBoxCollider>(true);

    protected override void Update()
    {
        foreach (var c in colliders) if (c != null) c.drawGizmo = enableColliders;
    }
}

/// <summary>A label for scene objects; no behaviour.</summary>
public class EffectsDolly : Behaviour { }

/// <summary>A label for scene objects; no behaviour.</summary>
public class DollyPivot : Behaviour { }
