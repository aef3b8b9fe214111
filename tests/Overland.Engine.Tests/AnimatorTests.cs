/*
 * Checks state changes, root motion, clip events, held poses, two-bone reach and curve blending by
 * stepping a HeadlessHost and reading the transforms afterwards. The host is created before any
 * object of a test, and figures are assembled inactive, then switched on once clips, states and
 * transitions are in place. The first two animator tests share one figure, while the held-pose
 * tests build smaller ones and read write counters as well as rotations, since a needless rewrite
 * of the same pose would not show in the rotation.
 */
using Overland.Engine.Animation;

namespace Overland.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Sits on the animated object itself, where the walk clip's event finds Step by name; renaming
    /// the method without the event string would leave the count at zero.
    /// </summary>
    public class Listener : Behaviour
    {
        public int Steps;
        public void Step() => Steps++;
    }

    static (GameObject fig, Animator anim) Figure()
    {
        var fig = new GameObject("fig", null, false);
        new GameObject("leg", fig.Transform);
        var walk = new AnimationClip { Name = "walk", Length = 1f, Loop = true, RootSpeed = 1.5f };
        // The first and last keys are equal, so the swing has no jump where the loop wraps.
        walk.Curve("leg", AnimatedProperty.LocalEuler).Key(0, new Vector3(-30, 0, 0)).Key(0.5f, new Vector3(30, 0, 0)).Key(1f, new Vector3(-30, 0, 0));
        walk.Events.Add((0.25f, "Step"));
        var sit = new AnimationClip { Name = "sit", Length = 0.5f, Loop = false };
        sit.Curve("leg", AnimatedProperty.LocalEuler).Key(0, Vector3.Zero).Key(0.5f, new Vector3(90, 0, 0));
        var anim = fig.AddComponent<Animator>(a =>
        {
            a.AddState("Idle", null);
            a.AddState("Walking", walk);
            a.AddState("Sitting", sit);
            a.AddTransition("", "Walking", "walking", true);
            a.AddTransition("Walking", "Idle", "walking", false);
            a.AddTransition("", "Sitting", "sitting", true);
            a.ApplyRootMotion = true;
        });
        fig.AddComponent<Listener>();
        fig.SetActive(true);
        return (fig, anim);
    }

    [Fact]
    public void Bool_parameters_move_between_states_with_root_motion_and_events()
    {
        using var host = new HeadlessHost();
        var (fig, anim) = Figure();
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        anim.SetBool("walking", true);
        // Two seconds at a root speed of 1.5 give about 3.0 along z, and the range leaves room for
        // frame steps around the transition. The one-second loop passes its event at 0.25 and
        // again at 1.25, hence two steps.
        host.RunFor(2f);
        Assert.True(anim.IsInState("Walking"));
        Assert.InRange(fig.Transform.Position.Z, 2.7f, 3.1f);
        Assert.Equal(2, fig.GetComponent<Listener>()!.Steps);
        anim.SetBool("walking", false);
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        // Read only after the step that leaves Walking, so any movement in that step is not
        // counted and the later comparison can be exact.
        var z = fig.Transform.Position.Z;
        host.RunFor(1f);
        Assert.Equal(z, fig.Transform.Position.Z);
        Assert.Equal(Vector3.Zero, fig.Transform.Find("leg")!.LocalEulerAngles); // rest pose restored
        anim.SetBool("sitting", true);
        // Runs past the 0.5 second clip, which does not loop, so the leg has to stay at the last
        // key's 90 degrees.
        host.RunFor(1f);
        Assert.Equal(90f, fig.Transform.Find("leg")!.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void Transitions_settled_for_a_while_still_follow_a_parameter_a_played_state_or_a_new_list()
    {
        using var host = new HeadlessHost();
        var (_, anim) = Figure();
        // a bool set while no transition can take it waits for the state it leads from
        anim.AddState("Lying", null);
        anim.AddTransition("Lying", "Sitting", "tired", true);
        // Nothing leads out of Idle on this bool, so the figure stays there for half a second. The
        // value must still be set when Play enters Lying, where one step then takes the transition
        // to Sitting.
        anim.SetBool("tired", true);
        host.RunFor(0.5f);
        Assert.True(anim.IsInState("Idle"));
        anim.Play("Lying");
        host.Step();
        Assert.True(anim.IsInState("Sitting"));
        // a transition added to the list after it settled
        anim.Play("Idle");
        // Cleared first because the transition added below fires on false; it also keeps Lying
        // from moving straight on to Sitting.
        anim.SetBool("tired", false);
        host.RunFor(0.5f);
        anim.AddTransition("Idle", "Lying", "tired", false);
        host.Step();
        Assert.True(anim.IsInState("Lying"));
        // a new controller brings its own list
        var ctrl = new AnimatorController { DefaultState = "Idle" };
        ctrl.States.AddRange(anim.States);
        ctrl.Transitions.Add(new AnimatorTransition { From = "Idle", To = "Walking", Parameter = "running", Value = true });
        // The current list has no transition on this bool, so the figure remains in Lying. The
        // value has to outlive the controller swap, as it is not set again afterwards.
        anim.SetBool("running", true);
        host.Step();
        Assert.True(anim.IsInState("Lying"));
        // The new list leads to Walking only from Idle, so arriving there from Lying shows that
        // the swap restarts at the controller's default state.
        anim.Controller = ctrl;
        host.Step();
        Assert.True(anim.IsInState("Walking"));
    }

    [Fact]
    public void Two_bone_reach_puts_the_hand_on_a_reachable_target()
    {
        using var host = new HeadlessHost();
        var shoulder = new GameObject("shoulder");
        var elbow = new GameObject("elbow", shoulder.Transform);
        elbow.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        var hand = new GameObject("hand", elbow.Transform);
        hand.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        // About 0.44 from the shoulder at the origin, within the 0.6 that the two 0.3 bones can
        // span.
        var target = new Vector3(0.25f, -0.2f, 0.3f);
        TwoBoneIK.Solve(shoulder.Transform, elbow.Transform, hand.Transform, target, new Vector3(0, -0.3f, -0.5f), 1f);
        Assert.True(Vector3.Distance(hand.Transform.Position, target) < 0.01f, "hand at " + hand.Transform.Position);
        // bone lengths are kept
        Assert.Equal(0.3f, Vector3.Distance(shoulder.Transform.Position, elbow.Transform.Position), 3);
        Assert.Equal(0.3f, Vector3.Distance(elbow.Transform.Position, hand.Transform.Position), 3);
        // out of reach: the arm stretches toward it
        var far = new Vector3(0, 0, 2);
        // Starts from the bent pose the first solve left. The target is 2 away along z, so the
        // hand should end at 0.6 on that line.
        TwoBoneIK.Solve(shoulder.Transform, elbow.Transform, hand.Transform, far, null, 1f);
        Assert.True(Vector3.Distance(hand.Transform.Position, new Vector3(0, 0, 0.6f)) < 0.02f, "hand at " + hand.Transform.Position);
    }

    /// <summary>A clip that gives one pose at every time (looping with single keys, or ended without looping).</summary>
    public static TheoryData<string, bool> HeldPoses => new()
    {
        { "constant loop", true },
        { "ended, not looping", false },
    };

    [Theory, MemberData(nameof(HeldPoses))]
    public void A_held_pose_is_written_once_and_put_back_when_something_else_moves_the_limb(string name, bool loop)
    {
        using var host = new HeadlessHost();
        var fig = new GameObject("fig", null, false);
        var leg = new GameObject("leg", fig.Transform).Transform;
        var clip = new AnimationClip { Name = name, Length = 0.5f, Loop = loop };
        var pose = new Vector3(-88, 0, 3);
        // Both variants run for twice the clip's length and end in the same pose: the loop because
        // its single key never changes, the other because it has stopped on its last key.
        if (loop) clip.Curve("leg", AnimatedProperty.LocalEuler).Key(0, pose);
        else clip.Curve("leg", AnimatedProperty.LocalEuler).Key(0, Vector3.Zero).Key(0.5f, pose);
        clip.Curve("", AnimatedProperty.LocalScale, additive: false).Key(0, Vector3.One);
        fig.AddComponent<Animator>(a => a.AddState("Hold", clip));
        fig.SetActive(true);
        host.RunFor(1f);
        var held = leg.LocalRotation;
        Assert.True(Quaternion.Dot(held, Rot.Euler(pose)) > 0.99999f, "posed " + leg.LocalEulerAngles);
        // An unchanged version over 30 frames shows that the transform was not written at all,
        // which comparing rotations could not tell.
        int version = leg.Version;
        host.Steps(30);
        Assert.Equal(version, leg.Version);
        // a limb moved from outside goes back to the clip's pose on the next frame
        leg.LocalRotation = Quaternion.Identity;
        host.Step();
        Assert.Equal(held, leg.LocalRotation);
    }

    /// <summary>How a held limb is moved from outside: carried, turned where it sits, reached by a path out of the figure, or taken elsewhere first.</summary>
    public static TheoryData<string, bool> LimbMoves => new()
    {
        { "figure carried", false },
        { "limb turned", true },
        { "limb beside the figure turned", true },
        { "limb taken elsewhere, then turned", true },
    };

    [Theory, MemberData(nameof(LimbMoves))]
    public void A_held_pose_is_checked_again_only_when_something_may_have_moved_a_limb(string move, bool putBack)
    {
        using var host = new HeadlessHost();
        var bus = new GameObject("bus").Transform;
        var fig = new GameObject("fig", bus, false);
        var leg = new GameObject("leg", fig.Transform).Transform;
        var cane = new GameObject("cane", bus).Transform;
        var clip = new AnimationClip { Name = "sit", Length = 0.5f, Loop = true };
        var pose = new Vector3(-88, 0, 3);
        clip.Curve("leg", AnimatedProperty.LocalEuler).Key(0, pose);
        clip.Curve("../cane", AnimatedProperty.LocalEuler).Key(0, pose);
        fig.AddComponent<Animator>(a => a.AddState("Sit", clip));
        var target = move == "limb beside the figure turned" ? cane : leg;
        // Leaves the curve that reaches outside the figure only in the case that tests it, and
        // does so before the figure is switched on.
        if (move != "limb beside the figure turned") clip.Curves.RemoveAt(1);
        fig.SetActive(true);
        host.RunFor(1f);
        var held = target.LocalRotation;
        if (move == "figure carried") bus.Position += new Vector3(0, 0, 5);
        else
        {
            // The extra step lets the animator run with the limb under its new parent before the
            // turn, which must still be noticed there.
            if (move == "limb taken elsewhere, then turned") { leg.SetParent(bus, false); host.Step(); }
            target.LocalRotation = Quaternion.Identity;
        }
        // Taken after the test's own changes, so a difference below comes from the animator's
        // write alone.
        int edits = target.poseEdits;
        host.Step();
        Assert.Equal(held, target.LocalRotation);
        // put back: written once more; carried: not written at all
        Assert.Equal(putBack ? edits + 1 : edits, target.poseEdits);
    }

    /// <summary>
    /// Compares blending the angles with blending the rotation directly. Times 0 and 0.5 fall on
    /// keys, 0.1, 0.25 and 0.8 between them, and 1.2 past the last key, where both evaluations must
    /// treat the time alike.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1.2f)]
    public void A_swing_about_one_axis_turns_as_its_angles_blend(float t)
    {
        var curve = new AnimationCurve3 { Property = AnimatedProperty.LocalEuler }
            .Key(0, new Vector3(-26, 0, 0)).Key(0.5f, new Vector3(24, 0, 0)).Key(1f, new Vector3(-26, 0, 0));
        var expected = Rot.Euler(curve.Evaluate(t));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, curve.EvaluateRotation(t))) > 0.99999f);
    }
}
