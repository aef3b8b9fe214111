using System.Numerics;

namespace Overland.Engine;

/// <summary>A shape on an object that takes part in triggers, collisions and ray casts.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
    public Vector3 Center;

    /// <summary>The body this collider moves with (on its own object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var c = (Collider)target;
        c.IsTrigger = IsTrigger;
        c.Center = Center;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        ((BoxCollider)target).Size = Size;
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public override Bounds WorldBounds
    {
        get
        {
            var s = Transform.LossyScale;
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(Transform.TransformPoint(Center), new Vector3(r * 2f));
        }
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        ((SphereCollider)target).Radius = Radius;
    }
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int Direction = 1;

    public override Bounds WorldBounds
    {
        get
        {
            var size = new Vector3(Radius * 2f);
            if (Direction == 0) size.X = MathF.Max(Height, Radius * 2f);
            else if (Direction == 1) size.Y = MathF.Max(Height, Radius * 2f);
            else size.Z = MathF.Max(Height, Radius * 2f);
            return new Bounds(Center, size).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var c = (CapsuleCollider)target;
        c.Radius = Radius; c.Height = Height; c.Direction = Direction;
    }
}

/// <summary>A body: kinematic bodies are moved by code; dynamic ones by their velocity.</summary>
public sealed class Rigidbody : Behaviour
{
    public float Mass = 1f;
    public bool IsKinematic = true;
    public bool UseGravity;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var r = (Rigidbody)target;
        r.Mass = Mass; r.IsKinematic = IsKinematic; r.UseGravity = UseGravity;
    }
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider Collider { get; set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; set; }
    public Vector3 ContactPoint { get; set; }
    public Vector3 ContactNormal { get; set; }
}
