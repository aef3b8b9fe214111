using System.Numerics;

namespace Overland.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a scene object in a left-handed, y-up frame, and its place in the hierarchy.</summary>
public class Transform : Component
{
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // cached world pose
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;

    /// <summary>Set on every change of the pose; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Grows whenever any transform changes its parent (the physics world re-reads which body a collider belongs to).</summary>
    internal static int HierarchyVersion;

    /// <summary>Grows whenever any transform anywhere changes its parent.</summary>
    public static int HierarchyChanges => HierarchyVersion;

    /// <summary>UI layout marks: this node's layout inputs changed; something under it changed (see <see cref="UI.UILayout"/>).</summary>
    internal bool uiDirty = true, uiChildDirty;
    /// <summary>True for UI rectangles, whose pose and size feed the UI layout.</summary>
    internal bool isRect;

    /// <summary>Colliders on this object, told when the pose changes (set by the physics world).</summary>
    internal List<Collider>? colliders;
    /// <summary>The enabled body on this object, told when the pose changes.</summary>
    internal Rigidbody? body;

    /// <summary>Grows with every change of this transform's world pose (own or a parent's).</summary>
    public int Version { get { Refresh(); return version; } }
    int version;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; PoseChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); PoseChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; PoseChanged(); }
    }

    /// <summary>Local Euler angles in degrees (z, then x, then y), read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rot.ToEuler(localRotation);
        set => LocalRotation = Rot.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43); }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rot.ToEuler(Rotation);
        set => Rotation = Rot.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec.Forward, Rotation);
        set => Rotation = Rot.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vec.Right, Rotation);
        set => Rotation = Rot.FromToRotation(Vec.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vec.Up, Rotation);
        set => Rotation = Rot.FromToRotation(Vec.Up, value);
    }

    /// <summary>Row-vector matrix: a point p in local space maps to Vector3.Transform(p, LocalToWorldMatrix).</summary>
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }

    /// <summary>The local-to-world matrix without a copy (read it before the pose changes again).</summary>
    internal ref readonly Matrix4x4 WorldMatrix { get { Refresh(); return ref localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            Matrix4x4.Invert(localToWorld, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null) { localPosition = position; localRotation = Quaternion.Normalize(rotation); PoseChanged(); return; }
        var pr = parent.Rotation;
        localPosition = Vector3.Transform(position, parent.WorldToLocalMatrix);
        localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * rotation);
        PoseChanged();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        PoseChanged();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>Rotates by Euler angles in degrees, around the own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Rot.Euler(eulers);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Rot.AngleAxis(degrees, space == Space.Self ? TransformDirection(axis) : axis);
        Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rot.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Rot.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vec.Up);

    /// <summary>Re-parents; keeps the world pose when asked, else keeps the local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
        {
            Log.Error("Cannot make a transform a child of itself or of its own descendant");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var go = gameObject;
        HierarchyVersion++;
        // the old parent's layout loses a child
        if (parent != null) UI.UILayout.MarkChildrenChanged(parent);
        if (parent != null) parent.children.Remove(this);
        else go.scene.RemoveRoot(go);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.gameObject.scene != go.scene) SetSceneRecursive(go, newParent.gameObject.scene);
        }
        else go.scene.AddRoot(go);

        if (worldPositionStays)
        {
            if (parent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                var pr = parent.Rotation;
                localPosition = Vector3.Transform(wp, parent.WorldToLocalMatrix);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        PoseChanged();
        go.RefreshActive();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    internal void AddChildInternal(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.PoseChanged();
    }

    internal void RemoveChildInternal(Transform child)
    {
        UI.UILayout.MarkChildrenChanged(this);
        children.Remove(child);
        child.parent = null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return gameObject.scene.roots.IndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            var roots = gameObject.scene.roots;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
            return;
        }
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        UI.UILayout.MarkChildrenChanged(parent);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!name.Contains('/'))
        {
            foreach (var c in children) if (c.Name == name) return c;
            return null;
        }
        Transform? t = this;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0) continue;
            if (part == "..") { t = t?.parent; continue; }
            Transform? next = null;
            if (t != null) foreach (var c in t.children) if (c.Name == part) { next = c; break; }
            t = next;
            if (t == null) return null;
        }
        return t;
    }

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    internal void CopyPoseFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>
    /// Grows whenever the local pose of this transform or of one below it is written (or a child
    /// joins it), so that a watcher of a subtree can tell that nothing in it moved on its own
    /// since it last looked; a re-parenting anywhere shows in <see cref="HierarchyVersion"/>.
    /// </summary>
    internal int poseEdits;

    /// <summary>Grows whenever the local pose of this transform itself is written.</summary>
    internal int ownEdits;

    /// <summary>
    /// Changes when the local pose of this transform or of one below it is written, or anything
    /// anywhere is re-parented. While it stays the same, nothing in the subtree moved other than
    /// with this transform's parent: a watcher of the subtree may skip looking at its parts.
    /// </summary>
    public long SubtreePoseStamp => ((long)HierarchyVersion << 32) | (uint)poseEdits;

    /// <summary>The local pose was written: the subtree's watchers and everything below hear of it.</summary>
    internal void PoseChanged()
    {
        ownEdits++;
        for (var t = this; t != null; t = t.parent) t.poseEdits++;
        MarkDirty();
    }

    internal void MarkDirty()
    {
        if (isRect) UI.UILayout.MarkChanged(this);
        HasChanged = true;
        if (dirty) return;
        dirty = true;
        version++;
        if (colliders != null) PhysicsWorld.TransformMoved(colliders);
        body?.NoteMove();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // scale, then rotation: the rotation's rows scaled (no matrix product needed)
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        var sc = localScale;
        if (sc.X != 1f) { local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X; }
        if (sc.Y != 1f) { local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y; }
        if (sc.Z != 1f) { local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z; }
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        if (parent != null)
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = parent.Rotation * localRotation;
        }
        else
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        dirty = false;
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var t = (Transform)target;
        t.CopyPoseFrom(this);
        t.PoseChanged();
    }
}
