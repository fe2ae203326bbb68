/*
 * Pins down when a component's callbacks run and in what order, and how creation, disabling and
 * destruction fit into a frame. The tests build a small world, attach components that write to a
 * shared journal, advance it with Step and compare the journal with an exact list. Most of them
 * clear the journal between phases, so each comparison covers one phase only. Spawner runs an
 * action from inside a frame, which is how the tests reach behaviour that differs between the
 * middle of a frame and its end.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_follow_the_frame_order()
    {
        // Two physics steps per frame: 1/25 s frames against 1/50 s steps.
        var world = TestWorlds.Make(1f / 25f);
        var journal = new List<string>();
        var obj = new SceneObject(world, "a");
        // Created and enabled run inside AddComponent, before any step, so the journal has to be
        // set in the initializer to catch them.
        var recorder = obj.AddComponent(new Recorder { Journal = journal });
        recorder.StartRoutine(EndOfFrameMarks(journal));

        Assert.Equal(["r:created", "r:enabled"], journal);
        journal.Clear();

        world.Step();
        // The first-frame callback comes once, ahead of even the physics steps, and is missing
        // from the second frame. End-of-frame routines resume after the late tick.
        Assert.Equal(["r:first", "r:physics", "r:physics", "r:frame", "r:late", "r:end"], journal);
        journal.Clear();

        world.Step();
        Assert.Equal(["r:physics", "r:physics", "r:frame", "r:late", "r:end"], journal);
    }

    /// <summary>
    /// The four components differ in which ticks they override: "a" and "d" have physics, frame and
    /// late, "b" only a frame tick inherited from its base class, "c" only a late tick. Within one
    /// order they run as added. "c" was added third but has order -1, so its late tick comes before
    /// that of "a".
    /// </summary>
    [Fact]
    public void Each_tick_reaches_the_components_whose_type_overrides_it_in_execution_order()
    {
        var world = TestWorlds.Make();
        var journal = new List<string>();
        var obj = new SceneObject(world, "a");
        obj.AddComponent(new Recorder { Journal = journal, Label = "a" });
        obj.AddComponent(new InheritedFrame(journal) { Label = "b" });
        obj.AddComponent(new EarlyLateFrame(journal) { Label = "c" });
        obj.AddComponent(new Recorder { Journal = journal, Label = "d" });
        // The first step also holds the first-frame callbacks, so it is run and dropped to leave a
        // plain frame to compare.
        world.Step();
        journal.Clear();

        world.Step();
        Assert.Equal(["a:physics", "d:physics", "a:frame", "b:frame", "d:frame", "c:late", "a:late", "d:late"], journal);
    }

    /// <summary>
    /// The spawner acts in the frame tick, with the late tick of that frame still to come. The new
    /// component gets created and enabled at once but must not join that late tick, or it would be
    /// ticked before its first-frame callback.
    /// </summary>
    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_one()
    {
        var world = TestWorlds.Make();
        var journal = new List<string>();
        var host = new SceneObject(world, "host");
        host.AddComponent(new Spawner(() => new SceneObject("late").AddComponent(new Recorder { Journal = journal, Label = "b" })));

        world.Step();
        Assert.Equal(["b:created", "b:enabled"], journal);
        journal.Clear();
        world.Step();
        Assert.Equal("b:first", journal[0]);
        Assert.Contains("b:frame", journal);
    }

    /// <summary>
    /// LabelReader notes its label from the created callback, so "default" in the list would mean
    /// the callback ran before the initializer's value was in place. The single entry also shows
    /// that created ran for one component only, the copy's.
    /// </summary>
    [Fact]
    public void Template_fields_are_set_before_created_runs()
    {
        var world = TestWorlds.Make();
        var seen = new List<string>();
        var template = new Template("thing", root =>
        {
            root.AddComponent(new LabelReader(seen) { Label = "from template" });
            new SceneObject("child", root.Transform).Tag = "Child";
        });

        var copy = world.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);

        Assert.Equal(["from template"], seen);
        Assert.Equal("thing", copy.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.NotNull(copy.Transform.Find("child"));
    }

    [Fact]
    public void Disabling_a_parent_stops_its_childrens_ticks_and_routines()
    {
        var world = TestWorlds.Make();
        var journal = new List<string>();
        var parent = new SceneObject(world, "parent");
        var child = new SceneObject(world, "child", parent.Transform);
        var recorder = child.AddComponent(new Recorder { Journal = journal });
        var ticks = 0;
        var routine = recorder.StartRoutine(CountFrames(() => ticks++));
        world.Step();
        var ticksBefore = ticks;
        journal.Clear();

        // Only the parent is switched off. The child keeps ActiveSelf as true and is inactive
        // through its parent, yet its component gets one disabled callback, no ticks, and its
        // routine ends.
        parent.SetActive(false);
        world.Steps(3);

        Assert.Equal(["r:disabled"], journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.False(routine.IsRunning);
        Assert.Equal(ticksBefore, ticks);

        // The component already had its first frame before it was disabled, so coming back brings
        // enabled and the ticks but not a second first-frame callback.
        parent.SetActive(true);
        world.Step();
        Assert.Contains("r:enabled", journal);
        Assert.Contains("r:frame", journal);
        Assert.DoesNotContain("r:first", journal);
    }

    /// <summary>
    /// The request is made during the frame tick and carried out by the time Step returns. The
    /// child goes with its parent, and its component gets disabled before destroyed. Ticks are left
    /// out of the journal so that the list holds lifecycle callbacks only.
    /// </summary>
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var world = TestWorlds.Make();
        var journal = new List<string>();
        var obj = new SceneObject(world, "doomed");
        var child = new SceneObject(world, "child", obj.Transform);
        child.AddComponent(new Recorder { Journal = journal, Label = "c", RecordTicks = false });
        var killer = new SceneObject(world, "killer").AddComponent(new Spawner(() => world.Destroy(obj)));
        world.Step();

        Assert.True(obj.IsDestroyed);
        Assert.False(obj.Exists());
        Assert.False(child.Exists());
        Assert.Equal(["c:created", "c:enabled", "c:first", "c:disabled", "c:destroyed"], journal);
        Assert.DoesNotContain(obj, world.Objects);
        Assert.True(killer.Exists());
    }

    /// <summary>
    /// Both answers are taken inside the frame, right after the call to Destroy, and checked once
    /// the step is over. Code running later in the same frame can therefore still find and use the
    /// object.
    /// </summary>
    [Fact]
    public void A_destroyed_object_is_still_there_until_the_frame_ends()
    {
        var world = TestWorlds.Make();
        var obj = new SceneObject(world, "doomed") { Tag = "Doomed" };
        var seenAfterDestroy = new List<bool>();
        new SceneObject(world, "observer").AddComponent(new Spawner(() =>
        {
            world.Destroy(obj);
            seenAfterDestroy.Add(obj.Exists());
            seenAfterDestroy.Add(world.FindWithTag("Doomed") == obj);
        }));

        world.Step();

        Assert.Equal([true, true], seenAfterDestroy);
        Assert.Null(world.FindWithTag("Doomed"));
    }

    /// <summary>
    /// Destroy is called before the component has had any frame. As the removal waits for the end
    /// of the step, the first-frame callback still runs ahead of disabled and destroyed.
    /// </summary>
    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var world = TestWorlds.Make();
        var journal = new List<string>();
        var obj = new SceneObject(world, "obj");
        var recorder = obj.AddComponent(new Recorder { Journal = journal, RecordTicks = false });
        world.Destroy(recorder);
        world.Step();

        Assert.True(obj.Exists());
        Assert.False(recorder.Exists());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Equal(["r:created", "r:enabled", "r:first", "r:disabled", "r:destroyed"], journal);
    }

    /// <summary>
    /// Yields before it writes, so starting the routine adds nothing to the journal and a mark
    /// stands for an end of frame reached.
    /// </summary>
    private static IEnumerator<Wait> EndOfFrameMarks(List<string> journal)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            journal.Add("r:end");
        }
    }

    /// <summary>
    /// Ticks before its first yield, so the count can rise as soon as the routine starts. Callers
    /// compare against a count taken later, not against zero.
    /// </summary>
    private static IEnumerator<Wait> CountFrames(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Runs its action once, from the first frame tick it gets, which puts the action in the middle
    /// of a step.
    /// </summary>
    private sealed class Spawner : Component
    {
        private readonly Action action;
        private bool done;

        public Spawner(Action action)
        {
            this.action = action;
        }

        protected override void OnFrame()
        {
            if (!done)
            {
                // Set before the call, so an action that throws is not tried again in the next
                // frame.
                done = true;
                action();
            }
        }
    }

    /// <summary>Ticks each frame through the override of a base class.</summary>
    private class FrameBase : Component
    {
        private readonly List<string> journal;

        protected FrameBase(List<string> journal)
        {
            this.journal = journal;
        }

        public string Label { get; set; } = "f";

        protected override void OnFrame() => journal.Add($"{Label}:frame");
    }

    /// <summary>
    /// The body is empty on purpose of the test: the type declares no tick itself, so looking only
    /// at the methods it declares would miss the one it inherits.
    /// </summary>
    private sealed class InheritedFrame(List<string> journal) : FrameBase(journal)
    {
    }

    /// <summary>Only a late frame tick, before the components of order 0.</summary>
    private sealed class EarlyLateFrame(List<string> journal) : Component
    {
        public string Label { get; set; } = "e";

        public override int ExecutionOrder => -1;

        protected override void OnLateFrame() => journal.Add($"{Label}:late");
    }

    private sealed class LabelReader : Component
    {
        private readonly List<string> seen;

        public LabelReader(List<string> seen)
        {
            this.seen = seen;
        }

        /// <summary>
        /// The starting value differs from the one the template sets, so a label read too early
        /// shows up in the list.
        /// </summary>
        public string Label { get; set; } = "default";

        protected override void OnCreated() => seen.Add(Label);
    }
}
