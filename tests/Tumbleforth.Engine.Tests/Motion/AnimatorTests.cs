/*
 * Checks the animator's states, triggers, events and speed, and the particle emitter's budget and
 * lifetimes, on a host with frames of 0.1 s so that times can be worked out by hand. The two
 * animator tests share the Scene builder, whose clips write the node's rotation and whose events
 * and finished states go into a log. The particle test sets up its own host and node.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Tests.Motion;

public class AnimatorTests
{
    private static (HeadlessHost, Animator, List<string>) Scene()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var node = host.World.CreateRoot("Worker");
        var log = new List<string>();
        var animator = node.AddComponent<Animator>();
        // The sampler gets the share of the clip played, from 0 to 1, while event times are in
        // seconds. Idle thus turns 0 to 10 and Work 100 to 200, so the rotation tells which clip
        // is playing and how far it is. A null trigger means the state leaves when its clip ends.
        animator.AddClip(new AnimationClip("Idle", 1f, (n, t) => n.Rotation = t * 10, loop: true))
            .AddClip(new AnimationClip("Work", 0.5f, (n, t) => n.Rotation = 100 + t * 100)
                .AddEvent(0.2f, _ => log.Add("hit " + host.Time.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))))
            .AddClip(new AnimationClip("Cheer", 0.3f, (n, t) => n.Rotation = -t))
            .AddTransition("Idle", "work", "Work")
            .AddTransition("Work", null, "Idle")
            .AddTransition(Animator.AnyState, "cheer", "Cheer");
        animator.StateFinished += s => log.Add("end " + s);
        animator.DefaultState = "Idle";
        return (host, animator, log);
    }

    [Fact]
    public void Clips_play_over_their_length_loop_and_leave_at_their_end()
    {
        var (host, animator, log) = Scene();
        using var _ = host;
        host.Step(); // starts Idle and runs its first frame
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0.1f, animator.StateTime, 3);
        host.RunFor(1.2);
        Assert.Equal(3f, animator.Node.Rotation, 2); // looped once, 0.3 s into the next round
        animator.SetTrigger("work");
        Assert.Equal("Work", animator.CurrentState);
        host.RunFor(0.3);
        // 0.3 s of 0.5 s is 0.6 of the clip: 100 + 0.6 * 100.
        Assert.Equal(160f, animator.Node.Rotation, 2);
        host.RunFor(0.2);
        Assert.Equal("Idle", animator.CurrentState);
        // Work began at 1.3 s and its event lies 0.2 s in, hence 1.5. Idle looped but logged no
        // end, since a loop does not finish its state.
        Assert.Equal(new[] { "hit 1.5", "end Work" }, log);
    }

    [Fact]
    public void Triggers_wait_for_a_state_that_takes_them_and_speed_scales_time()
    {
        var (host, animator, log) = Scene();
        using var _ = host;
        host.Step();
        animator.Play("Cheer");
        animator.SetTrigger("work"); // Cheer has no "work" transition: it stays set
        Assert.Equal("Cheer", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("work"));
        animator.Play("Idle");
        animator.Speed = 0.5f;
        // The waiting trigger is used up in this step, and the step's time already counts for
        // Work.
        host.Step();
        Assert.Equal("Work", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("work"));
        Assert.Equal(0.1f, animator.NormalizedTime, 3); // half speed: 0.05 s of 0.5 s

        // Adds 0.2 s of clip time to the 0.05 s already played: 0.25 of 0.5 s.
        host.RunFor(0.4);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        host.World.Time.TimeScale = 0;
        host.RunFor(1);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        // Cheer was cut short by Play, and that logs no "end Cheer".
        Assert.Equal(new[] { "hit 0.5" }, log); // 0.2 s into the clip at half speed
    }

    [Fact]
    public void Particles_burst_and_stream_within_their_budget_and_die_after_their_lifetime()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var node = host.World.CreateRoot("Sparks");
        var e = node.AddComponent<ParticleEmitter>();
        e.Seed(7);
        e.MaxParticles = 30;
        e.LifetimeMin = e.LifetimeMax = 1f;
        e.StartSize = 10;
        e.EndSize = 0;
        // Asks for more than MaxParticles; the surplus is dropped.
        e.Burst(50);
        Assert.Equal(30, e.Count);
        host.RunFor(0.5);
        // Half of the 1 s lifetime has gone, so the size is midway between 10 and 0.
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(5f, p.Size, 2));
        host.RunFor(0.6);
        Assert.Equal(0, e.Count);

        e.Rate = 20;
        e.EmitDuration = 0.5f;
        e.DestroyWhenDone = true;
        e.Play();
        host.RunFor(0.5);
        // 20 a second for 0.5 s makes 10, and none has reached its 1 s lifetime yet.
        Assert.Equal(10, e.Count);
        // The last particle is born by 0.5 s and dead by 1.5 s; at 1.7 s the emitter is done and
        // has destroyed its node.
        host.RunFor(1.2);
        Assert.True(node.IsDestroyed);
    }
}
