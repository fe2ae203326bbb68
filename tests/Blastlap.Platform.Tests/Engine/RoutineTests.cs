/*
 * Checks when routines and delayed calls resume, and what stops them. The tests attach a Probe as
 * host, start a small iterator on it and advance the world frame by frame, reading flags, counters
 * or a journal. The iterators at the end share one pattern: StartRoutine runs the body up to its
 * first yield at once, and the yielded Wait decides at which point of a later step it goes on.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// At 60 frames a second 0.5 s is 30 frames, and at double time scale 15. One more frame is
    /// allowed for rounding in the summed frame times.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(2f, 0.5f, 15)]
    public void A_wait_of_seconds_follows_game_time(float timeScale, float seconds, int expectedFrames)
    {
        var world = TestWorlds.Make(1f / 60f);
        world.Time.TimeScale = timeScale;
        var host = new SceneObject(world, "host").AddComponent(new Probe());
        var done = false;
        host.StartRoutine(Steps(Wait.Seconds(seconds), () => done = true));

        var frames = 0;
        // The cap ends the loop if the wait never finishes, so the test fails instead of hanging.
        while (!done && frames < 1000)
        {
            world.Step();
            frames++;
        }

        Assert.True(done);
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Nothing_scaled_ends_while_the_time_scale_is_zero()
    {
        var world = TestWorlds.Make();
        world.Time.TimeScale = 0f;
        var host = new SceneObject(world, "host").AddComponent(new Probe());
        var waited = false;
        var called = false;
        var realWaited = false;
        host.StartRoutine(Steps(Wait.Seconds(0.1f), () => waited = true));
        host.StartRoutine(Steps(Wait.RealSeconds(0.1f), () => realWaited = true));
        host.Invoke(() => called = true, 0.1f);

        // Far more frames than 0.1 s needs, so the real-time wait finishes while both scaled ones
        // and the game clock stand still.
        world.Steps(600);

        Assert.False(waited);
        Assert.False(called);
        Assert.True(realWaited);
        Assert.Equal(0, world.Time.Time);

        // The scaled wait and the delayed call were held, not lost: they finish soon after time
        // runs again.
        world.Time.TimeScale = 1f;
        world.Steps(8);
        Assert.True(waited);
        Assert.True(called);
    }

    [Fact]
    public void Next_frame_end_of_frame_and_until_resume_at_their_points()
    {
        var world = TestWorlds.Make();
        var journal = new List<string>();
        var probe = new SceneObject(world, "host").AddComponent(new Probe { Journal = journal });
        var gate = false;
        // Takes the probe past its first frame, so that the journal then holds only the frames
        // under test.
        world.Step();
        journal.Clear();

        probe.StartRoutine(Marks(journal, "next", Wait.NextFrame));
        probe.StartRoutine(Marks(journal, "eof", Wait.EndOfFrame));
        probe.StartRoutine(Marks(journal, "until", Wait.Until(() => gate)));
        Assert.Equal(["next:start", "eof:start", "until:start"], journal);
        journal.Clear();

        world.Step();
        // NextFrame resumes between the frame tick and the late tick, EndOfFrame after the late
        // tick. The condition is still false, so "until" does not appear. Once true, it resumes at
        // the same point as NextFrame.
        Assert.Equal(["frame", "next:resumed", "late", "eof:resumed"], journal);
        journal.Clear();

        gate = true;
        world.Step();
        Assert.Equal(["frame", "until:resumed", "late"], journal);
    }

    [Fact]
    public void A_wait_for_a_physics_step_resumes_after_the_step()
    {
        var world = TestWorlds.Make(1f / 60f);
        var probe = new SceneObject(world, "host").AddComponent(new Probe());
        // Starts at -1, a count the world cannot have, so a routine that never resumes fails the
        // test as well.
        var resumedAt = -1L;
        probe.StartRoutine(Steps(Wait.PhysicsStep, () => resumedAt = world.PhysicsStepCount));

        // Three frames of 1/60 s are 0.05 s, enough for two physics steps of 1/50 s. A recorded
        // count of 1 means the routine resumed after the first step had been counted and before
        // the second.
        world.Steps(3);

        Assert.Equal(1, resumedAt);
    }

    [Fact]
    public void A_routine_of_a_disabled_component_stops_and_stays_stopped()
    {
        var world = TestWorlds.Make();
        var probe = new SceneObject(world, "host").AddComponent(new Probe());
        var count = 0;
        var routine = probe.StartRoutine(Forever(() => count++));
        world.Steps(2);
        probe.Enabled = false;
        var atDisable = count;
        world.Steps(3);
        // Enabling the component again does not revive the routine; a component that wants it back
        // has to start it anew.
        probe.Enabled = true;
        world.Steps(3);

        Assert.False(routine.IsRunning);
        Assert.Equal(atDisable, count);
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_time_and_not_after_destroy()
    {
        var world = TestWorlds.Make(0.1f);
        var probe = new SceneObject(world, "host").AddComponent(new Probe());
        var doomed = new SceneObject(world, "doomed").AddComponent(new Probe());
        var fired = 0;
        var doomedFired = 0;
        probe.Invoke(() => fired++, 0.25f);
        doomed.Invoke(() => doomedFired++, 0.25f);
        // The object goes at the end of the first frame, before its call is due at 0.25 s, and the
        // pending call goes with it.
        world.Destroy(doomed.SceneObject);

        // Two frames reach 0.2 s, short of 0.25 s, and the third reaches 0.3 s, so the call fires
        // there. The five frames after it show that it does not repeat.
        world.Steps(2);
        Assert.Equal(0, fired);
        world.Steps(1);
        Assert.Equal(1, fired);
        world.Steps(5);
        Assert.Equal(1, fired);
        Assert.Equal(0, doomedFired);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Physics_steps_follow_scaled_time(float timeScale, int expectedSteps)
    {
        var world = TestWorlds.Make(1f / 60f);
        world.Time.TimeScale = timeScale;
        world.Steps(60);
        // Sixty frames make 1 s, or 50 steps of 1/50 s at full scale. Rounding may leave the last
        // step undone, so one fewer passes. At scale zero the lower bound is held at 0 and the
        // range allows no step at all.
        Assert.InRange(world.PhysicsStepCount, Math.Max(0, expectedSteps - 1), expectedSteps);
    }

    /// <summary>
    /// Calls back once, when the wait is over, and then ends.
    /// </summary>
    private static IEnumerator<Wait> Steps(Wait wait, Action after)
    {
        yield return wait;
        after();
    }

    private static IEnumerator<Wait> Marks(List<string> journal, string name, Wait wait)
    {
        journal.Add($"{name}:start");
        yield return wait;
        journal.Add($"{name}:resumed");
    }

    /// <summary>
    /// Ticks before it yields, so the count is already 1 when StartRoutine returns.
    /// </summary>
    private static IEnumerator<Wait> Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.NextFrame;
        }
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Left null where a test needs only a host for routines; the ticks then write nothing.
        /// </summary>
        public List<string>? Journal { get; set; }

        protected override void OnFrame() => Journal?.Add("frame");

        protected override void OnLateFrame() => Journal?.Add("late");
    }
}
