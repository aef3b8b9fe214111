/*
 * Checks SmoothRewind, which plays a tween backwards over time instead of jumping to its start.
 * One test rewinds a finished sequence, the other an endless yoyo in the middle of a cycle, and
 * both compare the value partway and at rest.
 */
using Overland.Engine.Tweening;

namespace Overland.Tests;

public class TweenRewindTests
{
    [Fact]
    public void A_smooth_rewind_plays_back_to_the_start_at_the_tweens_own_speed_and_rests_there()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("door");
        // Without this the sequence would be killed on completing and could not be rewound.
        var seq = Tweens.Sequence().SetAutoKill(false)
            .Append(go.Transform.LocalMoveTo(new Vector3(0, 0, 1), 0.5f).SetEase(Ease.Linear))
            .Append(go.Transform.LocalMoveTo(new Vector3(0, 0, 2), 0.5f).SetEase(Ease.Linear));
        host.RunFor(1.2f);
        Assert.True(seq.IsComplete);
        Assert.Equal(2f, go.Transform.LocalPosition.Z, 3);
        seq.SmoothRewind();
        Assert.True(seq.IsPlaying && seq.IsRewinding);
        host.RunFor(0.5f);
        // Half a second back undoes the second move, from 2 to 1. The extra 0.1 s in the next run
        // gives room for frame rounding.
        Assert.Equal(1f, go.Transform.LocalPosition.Z, 1);
        host.RunFor(0.6f);
        Assert.Equal(0f, go.Transform.LocalPosition.Z, 3);
        Assert.False(seq.IsPlaying);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void An_endless_yoyo_rewinds_through_its_current_cycle_the_short_way_and_can_die_there()
    {
        using var host = new HeadlessHost();
        float v = 0f;
        var tw = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.RunFor(7.75f); // on its way back, at 0.25 of the way
        Assert.InRange(v, 0.2f, 0.3f);
        tw.SmoothRewind(killAtStart: true);
        // The value goes straight down from 0.25 to about 0.05, without replaying the seven
        // finished cycles.
        host.RunFor(0.2f);
        Assert.InRange(v, 0.03f, 0.08f);
        host.RunFor(0.2f);
        Assert.Equal(0f, v);
        Assert.False(tw.IsActive);
    }
}
