using Overland.Engine.Animation;

namespace Overland;

/// <summary>
/// One passenger figure: it walks a path of waypoints (root motion carries it forward, it turns
/// toward the next point), then heads for its last target; it idles, walks or sits through the
/// animator's bools "walking" and "sitting".
/// </summary>
public class Passenger : Behaviour
{
    public enum Gender { Female, Male }
    public enum Animation { Idle = 0, Sitting = 1, Walking = 2 }

    /// <summary>A waypoint counts as reached this close (metres, on the ground).</summary>
    public const float ReachDistance = 1.5f;
    /// <summary>Metres per second a walking figure climbs or descends toward its next point's height.</summary>
    public const float StepHeightRate = 0.6f;

    public string nameSurname = "";
    public Gender gender;
    public Animation animationState;
    public bool patrol;
    public bool reversePatrol;
    public float rotationSpeed = 2f;
    public List<Transform> waypoints = new();
    public Transform? lastTarget;
    public bool wpCountdown;
    public int wpPatrol;
    public bool wpCompleted;
    public Animator? animator;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void OnEnable()
    {
        if (animator == null) return;
        animator.Enabled = true;
        SetAnimation(animationState);
    }

    protected override void OnDisable()
    {
        if (animator != null) animator.Enabled = false;
    }

    public void SetAnimation(Animation state)
    {
        switch (state)
        {
            case Animation.Idle: Walk(false); break;
            case Animation.Sitting: Sit(true); break;
            case Animation.Walking: Walk(true); break;
        }
    }

    /// <summary>Starts walking from the waypoint after the nearest one, or stands still.</summary>
    public void Walk(bool status)
    {
        wpCompleted = false;
        if (status)
        {
            // past the path's end there is nothing to walk to: the last point is the next one
            if (waypoints.Count > 1) wpPatrol = Math.Min(GetClosestWP() + 1, waypoints.Count - 1);
            SetRootMotion(true);
            animationState = Animation.Walking;
        }
        else
        {
            SetRootMotion(false);
            animationState = Animation.Idle;
        }
        if (animator == null) return;
        animator.SetBool("sitting", false);
        animator.SetBool("walking", status);
    }

    public void Sit(bool status)
    {
        SetRootMotion(!status);
        animationState = status ? Animation.Sitting : Animation.Idle;
        if (animator == null) return;
        animator.SetBool("walking", false);
        animator.SetBool("sitting", status);
    }

    void SetRootMotion(bool on)
    {
        if (animator != null) animator.ApplyRootMotion = on;
    }

    /// <summary>Walks a copy of the list from now on.</summary>
    public void AddWaypoints(List<Transform> list)
    {
        waypoints = new List<Transform>(list);
    }

    public void ReverseWaypoints() => waypoints.Reverse();

    /// <summary>The index of the nearest waypoint by straight distance (the first of equals); 0 without any.</summary>
    public int GetClosestWP()
    {
        int best = 0;
        float bestD = float.MaxValue;
        var p = Transform.Position;
        for (int i = 0; i < waypoints.Count; i++)
        {
            var w = waypoints[i];
            if (w == null) continue;
            float d = Vector3.DistanceSquared(p, w.Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    protected override void Update()
    {
        if (animationState != Animation.Walking) return;
        Transform? target;
        if (wpCompleted) target = lastTarget;
        else if (waypoints.Count == 0) { PathEnd(); return; }
        else target = waypoints[Math.Clamp(wpPatrol, 0, waypoints.Count - 1)];
        if (target == null) return;

        var t = Transform;
        var pos = t.Position;
        var to = target.Position - pos;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f)
        {
            var look = Rot.LookRotation(to);
            var r = Rot.Slerp(t.Rotation, look, rotationSpeed * Time.DeltaTime);
            t.Rotation = Rot.Euler(0f, Rot.ToEuler(r).Y, 0f);
        }
        // along the path the figure steps up and down with its points (kerbs, platforms)
        if (!wpCompleted && MathF.Abs(target.Position.Y - pos.Y) > 0.001f)
            t.Position = new Vector3(pos.X, Mathx.MoveTowards(pos.Y, target.Position.Y, StepHeightRate * Time.DeltaTime), pos.Z);
        if (wpCompleted || to.LengthSquared() > ReachDistance * ReachDistance) return;
        NextWaypoint();
    }

    void NextWaypoint()
    {
        if (wpCountdown)
        {
            wpPatrol--;
            if (wpPatrol < 0) { wpCountdown = false; wpPatrol = Math.Min(1, waypoints.Count - 1); }
            return;
        }
        wpPatrol++;
        if (wpPatrol < waypoints.Count) return;
        if (!patrol) { PathEnd(); return; }
        if (!reversePatrol) { wpPatrol = 0; return; }
        wpCountdown = true;
        wpPatrol = Math.Max(0, waypoints.Count - 2);
    }

    void PathEnd()
    {
        if (lastTarget == null) Walk(false);
        wpCompleted = true;
        wpPatrol = 0;
    }
}
