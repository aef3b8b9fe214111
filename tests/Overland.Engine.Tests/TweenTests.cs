/*
 * Checks the tween engine: easing curves, delays, loops, control calls, sequences, targets and
 * allocation. Each test but the easing one creates a HeadlessHost, starts tweens through getters
 * and setters or extension methods, and advances them by stepping the host. 60 steps make one
 * second of game time, so expected values follow from step counts. Tweens and the time scale are
 * static state, which is why several tests check that none remain active.
 */
using Overland.Engine.Tweening;
using Overland.Engine.UI;

namespace Overland.Tests;

public class TweenTests
{
    /// <summary>
    /// A class, so the getter, the setter and the assertions share one object and see the same
    /// value.
    /// </summary>
    sealed class Box { public float V; public Color C; }

    /// <summary>
    /// The middle values follow from the formulas: InQuad is 0.5 squared, InOutQuad at 0.25 is 2 *
    /// 0.0625 and at 0.75 is 1 - 2 * 0.0625, InSine is 1 - cos(45°). The last two rows check that a
    /// curve which bounces or overshoots still meets its end points.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    public void Easings(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_float_tween_takes_its_duration_of_game_time_after_its_delay()
    {
        using var host = new HeadlessHost();
        var box = new Box { V = 10 };
        bool done = false;
        var t = Tweens.To(() => box.V, v => box.V = v, 20f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done = true);
        host.Steps(30); // the delay
        Assert.Equal(10f, box.V, 3);
        host.Steps(30);
        Assert.Equal(15f, box.V, 2);
        Assert.True(t.IsPlaying);
        // These 29 steps and the one after pin completion to a single frame: 30 + 30 + 29 + 1 is
        // 90 steps, the 0.5 s delay plus the 1 s duration.
        host.Steps(29);
        Assert.False(done);
        host.Steps(1);
        Assert.True(done);
        // Compared without tolerance: the tween has to land on its end value itself.
        Assert.Equal(20f, box.V);
        Assert.False(t.IsActive); // killed when complete
    }

    [Fact]
    public void Scaled_tweens_stop_with_the_time_scale_and_unscaled_ones_go_on()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        float real = 0;
        Tweens.To(() => box.V, v => box.V = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Both tweens reach 0.25 here. The next 30 steps add 0.5 to the unscaled one and only
        // 0.00005 to the scaled one.
        host.Steps(15);
        Time.TimeScale = 0.0001f; // the trip pause
        host.Steps(30);
        Assert.Equal(0.25f, box.V, 2);
        Assert.Equal(0.75f, real, 2);
        // The time scale is static and would otherwise carry over into later code.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Loops_yoyo_and_incremental()
    {
        using var host = new HeadlessHost();
        var a = new Box(); var b = new Box(); var c = new Box();
        int steps = 0;
        Tweens.To(() => a.V, v => a.V = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart).OnStepComplete(() => steps++);
        Tweens.To(() => b.V, v => b.V = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => c.V, v => c.V = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        host.Steps(45); // 0.75 s: half into the second cycle
        Assert.Equal(0.5f, a.V, 2);
        Assert.Equal(0.5f, b.V, 2); // on its way back
        // Each incremental cycle starts where the last one ended: 1 from the first plus half of
        // the second. The restarting tween drops back to 0 and so stands at 0.5.
        Assert.Equal(1.5f, c.V, 2);
        Assert.Equal(1, steps);
        // 105 steps are 1.75 s, past the 1.5 s that the three-cycle tweens need.
        host.Steps(60);
        Assert.Equal(1f, a.V);
        Assert.Equal(0f, b.V);      // a yoyo of two cycles ends where it began
        Assert.Equal(3f, c.V, 3);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Kill_restart_rewind_and_is_playing()
    {
        using var host = new HeadlessHost();
        var box = new Box { V = 2 };
        var t = Tweens.To(() => box.V, v => box.V = v, 4f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        host.Steps(30);
        Assert.Equal(3f, box.V, 2);
        // The start value is back at once, without a step, and the tween then stays paused until
        // it is restarted.
        t.Rewind();
        Assert.Equal(2f, box.V);
        Assert.False(t.IsPlaying);
        host.Steps(10);
        Assert.Equal(2f, box.V);
        t.Restart();
        host.Steps(60);
        Assert.Equal(4f, box.V);
        Assert.True(t.IsComplete && t.IsActive); // kept: auto-kill is off
        t.Restart();
        Assert.Equal(2f, box.V);
        host.Steps(15);
        t.Kill();
        // Read after the kill, since killing leaves the value where it was, partway, and neither
        // completes nor rewinds it.
        float at = box.V;
        host.Steps(30);
        Assert.Equal(at, box.V);
        Assert.False(t.IsPlaying);
        t.Restart();
        Assert.False(t.IsPlaying); // a killed tween stays dead
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_dies_with_its_target()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        // The transform is the tween's target, which is what IsTweening looks up and what ties the
        // tween to the object's life.
        go.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1f);
        Assert.True(Tweens.IsTweening(go.Transform));
        host.Steps(10);
        EngineObject.Destroy(go);
        // The steps give the engine frames in which to carry out the destruction and drop the
        // tween.
        host.Steps(2);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Colours_vectors_and_rotations()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        var box = new Box { C = Color.Black };
        Tweens.To(() => box.C, v => box.C = v, Color.White, 1f).SetEase(Ease.Linear);
        go.Transform.LocalRotateTo(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        go.Transform.MoveTo(new Vector3(0, 0, 8), 1f).SetEase(Ease.InQuad);
        host.Steps(30);
        Assert.Equal(0.5f, box.C.R, 2);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Y, 1);
        // InQuad at half time gives a quarter of the way, and a quarter of 8 is 2.
        Assert.Equal(2f, go.Transform.Position.Z, 2);
        // the short way round: from 350 to 10 passes through 0
        Assert.Equal(2, Tweens.Kill(go.Transform));
        // Both tweens on the transform are dead by now, so nothing overwrites this angle before
        // the new tween reads it as its start.
        go.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        go.Transform.LocalRotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Steps(30);
        var y = go.Transform.LocalEulerAngles.Y;
        // Halfway lies at 0 degrees, which rounding may show as slightly under 360, so both sides
        // are accepted.
        Assert.True(y < 1f || y > 359f, "at " + y);
    }

    [Fact]
    public void A_sequence_runs_appended_tweens_one_after_another_with_joins_intervals_and_callbacks()
    {
        using var host = new HeadlessHost();
        var a = new Box(); var b = new Box();
        var calls = new List<string>();
        var s = Tweens.Sequence()
            .AppendCallback(() => calls.Add("start"))
            .Append(Tweens.To(() => a.V, v => a.V = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b.V, v => b.V = v, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .AppendCallback(() => calls.Add("middle"))
            .Append(Tweens.To(() => a.V, v => a.V = v, 0f, 1f).SetEase(Ease.Linear))
            .OnComplete(() => calls.Add("done"));
        // 1 s for the first tween, 1 s interval, 1 s for the last. The joined tween starts
        // together with the first and is shorter, so it adds nothing.
        Assert.Equal(3f, s.Duration);
        host.Steps(30);
        Assert.Equal((0.5f, 2f), (MathF.Round(a.V, 2), MathF.Round(b.V, 2)));
        Assert.Equal(new[] { "start" }, calls);
        host.Steps(60); // in the interval
        Assert.Equal(1f, a.V);
        // 135 steps in all are 2.25 s: the middle callback ran at 2 s, and the last tween is a
        // quarter of the way down.
        host.Steps(45);
        Assert.Equal(new[] { "start", "middle" }, calls);
        Assert.Equal(0.75f, a.V, 2); // the second tween took its start value (1) when it began
        host.Steps(60);
        Assert.Equal(0f, a.V);
        Assert.Equal(new[] { "start", "middle", "done" }, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_fade_in_hold_fade_out_sequence_on_one_alpha()
    {
        // the trip HUD's info line: in over 2 s, 5 s held, out over 2 s
        using var host = new HeadlessHost();
        var text = GameObject.CreateUI("info").AddComponent<Text>();
        text.Color = new Color(1, 1, 1, 0);
        var s = Tweens.Sequence()
            .Append(text.FadeTo(1f, 2f).SetEase(Ease.Linear))
            .AppendInterval(5f)
            .Append(text.FadeTo(0f, 2f).SetEase(Ease.Linear));
        host.RunFor(1f);
        Assert.Equal(0.5f, text.Color.A, 2);
        // 6 s in all, inside the hold that lasts from 2 s to 7 s.
        host.RunFor(5f);
        Assert.Equal(1f, text.Color.A);
        Assert.True(s.IsPlaying);
        host.RunFor(2f);
        Assert.Equal(0.5f, text.Color.A, 2);
        // The sequence ends at 9 s; the extra 0.1 s gives room for frame rounding.
        host.RunFor(1.1f);
        Assert.Equal(0f, text.Color.A);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Sequences_loop_yoyo_restart_and_rewind_as_a_whole()
    {
        using var host = new HeadlessHost();
        var a = new Box();
        int ticks = 0;
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => a.V, v => a.V = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => ticks++)
            .Append(Tweens.To(() => a.V, v => a.V = v, 3f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart).SetAutoKill(false);
        host.Steps(75); // 1.25 s: a quarter into the second cycle, which began again from 0
        Assert.Equal(0.5f, a.V, 2);
        Assert.Equal(1, ticks);
        // 120 steps are exactly two cycles of 1 s, and the callback has run once in each.
        host.Steps(45);
        Assert.Equal(3f, a.V);
        Assert.Equal(2, ticks);
        s.Rewind();
        Assert.Equal(0f, a.V);
        s.Restart();
        // 0.75 s is half of the second tween, from 1 to 3, so 2. The callback count rises from 2
        // to 3, which shows that the rewind itself did not run it.
        host.Steps(45);
        Assert.Equal(2f, a.V, 2);
        Assert.Equal(3, ticks);

        var b = new Box();
        Tweens.Sequence()
            .Append(Tweens.To(() => b.V, v => b.V = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => b.V, v => b.V = v, 2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);
        // After 1 s the value is 2, and half a second back undoes the second tween and leaves 1.
        // The 30 steps that follow undo the first one too.
        host.Steps(90); // 1.5 s: half back through the second tween
        Assert.Equal(1f, b.V, 2);
        host.Steps(30);
        Assert.Equal(0f, b.V, 2);
    }

    [Fact]
    public void Running_tweens_and_a_drawn_screen_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("c").AddComponent<Canvas>();
        var img = UIFactory.Panel(canvas.Transform, "p", new Vector2(300, 100));
        var label = UIFactory.Label(img.Transform, "l", "Speed");
        // The endless loops keep every tween running for the whole measurement. The beyond360 flag
        // asks for the full 359 degrees, where the short way would be one degree back.
        img.Transform.LocalRotateTo(new Vector3(0, 0, 359), 2f, beyond360: true).SetLoops(-1, LoopType.Yoyo);
        img.FadeTo(0.2f, 1f).SetLoops(-1, LoopType.Yoyo);
        Tweens.Sequence().Append(img.Transform.ScaleTo(1.2f, 0.5f)).AppendInterval(0.2f).Append(img.Transform.ScaleTo(1f, 0.5f)).SetLoops(-1);
        var world = RenderWorld.Current;
        int n = 0;
        // Warm-up before measuring: 300 steps are 5 s, longer than the 4 s the slowest yoyo takes
        // there and back, so first-time allocations along the cycle are over. The label value
        // stays below 500, so its text never exceeds three digits.
        for (int i = 0; i < 300; i++) { host.Step(); label.SetText(n++ % 500); world.BuildOverlay(1280, 720); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) { host.Step(); label.SetText(n++ % 500); world.BuildOverlay(1280, 720); }
        // The counter covers this thread only and must be exactly equal, so a single allocation in
        // 10,000 frames fails the test.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
