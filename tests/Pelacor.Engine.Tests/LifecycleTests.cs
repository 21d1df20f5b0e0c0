/*
 * Checks when a Scene runs component callbacks and when destroyed things stop being found.
 * Recorder components write entries such as "a.update" into a shared list, and the tests compare
 * that journal with the expected order after calls to Step. Creation and enabling run inside
 * AddComponent, the start waits for a later Step, and Destroy takes effect at the end of a frame,
 * so the place of each Step between the asserts matters. The private components add a recorder in
 * mid-frame or throw from an update.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests;

public class LifecycleTests
{
    // Creation and enable fire inside AddComponent, so the journal is handed over before it.
    private sealed class JournalRecorder : Recorder
    {
        /// <summary>
        /// These statics carry the journal and label into the constructor, since AddComponent gives
        /// the caller no chance to pass arguments. They must be set just before each AddComponent
        /// and keep their values afterwards, so a recorder added without setting them would write
        /// into the previous journal. Tests of one xUnit class run one after another, so they do
        /// not mix here.
        /// </summary>
        public static List<string>? Next;
        public static string NextLabel = "r";
        public JournalRecorder() { Journal = Next; Label = NextLabel; }
        public void Bind(List<string> j, string l) { Journal = j; Label = l; }
    }

    private static T AddWith<T>(SceneObject o, List<string> journal, string label) where T : Recorder, new()
    {
        JournalRecorder.Next = journal;
        JournalRecorder.NextLabel = label;
        var c = o.AddComponent<T>();
        // Set again for a plain Recorder, whose constructor does not read the statics; only
        // callbacks after this point reach its journal.
        c.Journal = journal;
        c.Label = label;
        return c;
    }

    [Fact]
    public void Callbacks_come_in_lifecycle_order()
    {
        var (scene, _) = TestScene.Create();
        var j = new List<string>();
        var o = scene.CreateObject("a");
        AddWith<JournalRecorder>(o, j, "a");
        Assert.Equal(["a.create", "a.enable"], j);

        scene.Step(0.1f);
        scene.Step(0.1f);
        scene.SetFocus(false);
        scene.Destroy(o);
        Assert.Equal("a.focus:False", j[^1]); // destroy waits for the end of a frame
        scene.Step(0.1f);

        // The object still gets a full update and late update in the frame that destroys it;
        // disable and destroy come after them.
        Assert.Equal(["a.create", "a.enable", "a.start", "a.update", "a.late", "a.update", "a.late",
            "a.focus:False", "a.update", "a.late", "a.disable", "a.destroy"], j);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_next_frame_before_its_first_update()
    {
        var (scene, _) = TestScene.Create();
        var j = new List<string>();
        var spawner = scene.CreateObject("s").AddComponent<Spawner>();
        // Setting the journal after AddComponent is early enough, as Spawner first uses it in
        // OnUpdate.
        spawner.Journal = j;
        scene.Step(0.1f); // spawner adds b during its update
        Assert.Equal(["b.create", "b.enable"], j);
        scene.Step(0.1f);
        Assert.Equal(["b.create", "b.enable", "b.start", "b.update", "b.late"], j);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        private bool _done;
        protected override void OnUpdate()
        {
            // Without this guard every frame would add another recorder, and the journal would
            // hold more than one "b".
            if (_done) return;
            _done = true;
            JournalRecorder.Next = Journal;
            JournalRecorder.NextLabel = "b";
            SceneObject.AddComponent<JournalRecorder>();
        }
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_starts_only_when_enabled()
    {
        var (scene, _) = TestScene.Create();
        var j = new List<string>();
        var o = scene.CreateObject("a");
        var r = AddWith<JournalRecorder>(o, j, "a");
        // Create and enable have already run inside AddWith, so this adds a disable at once. The
        // start has not run yet and waits for the first Step after the component is enabled again.
        r.Enabled = false;
        scene.Step(0.1f);
        Assert.Equal(["a.create", "a.enable", "a.disable"], j);
        r.Enabled = true;
        scene.Step(0.1f);
        Assert.Equal(["a.create", "a.enable", "a.disable", "a.enable", "a.start", "a.update", "a.late"], j);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var (scene, _) = TestScene.Create();
        var j = new List<string>();
        var parent = scene.CreateObject("p");
        var child = scene.CreateObject("c", parent.Transform);
        AddWith<JournalRecorder>(child, j, "c");
        scene.Step(0.1f);
        // Drops the entries of the first frame, in which the child started. The list compared
        // below therefore also shows that reactivating brings an enable but no second start, and
        // that the Step in between gave no update.
        j.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true; only its state through the parent changes, which is why
        // reactivating the parent is enough.
        Assert.True(child.ActiveSelf);
        scene.Step(0.1f);
        parent.SetActive(true);
        scene.Step(0.1f);
        Assert.Equal(["c.disable", "c.enable", "c.update", "c.late"], j);
    }

    [Fact]
    public void Destroyed_things_count_as_empty_everywhere()
    {
        var (scene, _) = TestScene.Create();
        var root = scene.CreateObject("root");
        var child = scene.CreateObject("child", root.Transform);
        var comp = child.AddComponent<Recorder>();
        var keep = scene.CreateObject("keep").AddComponent<Recorder>();
        Component? held = comp;

        scene.Destroy(root);
        Assert.True(held != null); // alive until the end of the frame
        scene.Step(0.1f);

        // The variable still refers to the object. The comparison goes through the engine's own ==
        // operator, which treats a destroyed object as null.
        Assert.True(held == null);
        Assert.False(EngineObject.IsAlive(held));
        Assert.True(child == null);
        // Assert.Null looks at the reference itself, so the searches must return a real null and
        // not a destroyed object that merely compares equal to it.
        Assert.Null(scene.FindObject("child"));
        Assert.Null(scene.FindObject("root", includeInactive: true));
        Assert.Same(keep, scene.FindFirst<Recorder>());
        Assert.Single(scene.FindAll<Recorder>(includeInactive: true));
        // Messages find their target by name, and destroying the root has taken the child's name
        // out of reach as well.
        Assert.Equal(MessageResult.UnknownTarget, scene.Messages.Deliver("child", "Anything", "x"));
        Assert.DoesNotContain(root, scene.RootObjects);
    }

    [Fact]
    public void DestroyImmediate_runs_callbacks_now_and_a_component_can_be_removed_alone()
    {
        var (scene, _) = TestScene.Create();
        var j = new List<string>();
        var o = scene.CreateObject("a");
        var r = AddWith<JournalRecorder>(o, j, "a");
        var other = o.AddComponent<Recorder>();
        // Only the component is passed, so its object and the other recorder stay; the callbacks
        // run inside this call, without a Step.
        scene.DestroyImmediate(r);
        Assert.Equal(["a.create", "a.enable", "a.disable", "a.destroy"], j);
        Assert.True(r == null);
        Assert.Null(o.GetComponent<JournalRecorder>());
        Assert.Same(other, o.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
        scene.Step(0.1f); // the removed component never updates
        Assert.Equal(4, j.Count);
    }

    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        var (scene, _) = TestScene.Create();
        var o = scene.CreateObject("a");
        scene.Destroy(o, 1f);
        scene.RunFor(0.9f, 0.1f);
        Assert.False(o.IsDestroyed);
        // The checks fall at about 0.9 and 1.1 seconds, clear of the 1 second limit on both sides,
        // so rounding in the summed steps cannot change the result.
        scene.RunFor(0.2f, 0.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Failing_callback_is_logged_and_others_still_run()
    {
        var (scene, log) = TestScene.Create();
        scene.CreateObject("bad").AddComponent<Thrower>();
        var j = new List<string>();
        AddWith<JournalRecorder>(scene.CreateObject("good"), j, "g");
        scene.Step(0.1f);
        Assert.Contains("g.update", j);
        // The exception does not leave Step. The log entry names the component type, the callback,
        // the object and the exception.
        Assert.True(log.Contains("Thrower.OnUpdate on 'bad' failed: InvalidOperationException: boom", LogLevel.Error));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Scene_load_keeps_only_objects_marked_to_survive()
    {
        var (scene, _) = TestScene.Create();
        var kept = scene.CreateObject("Manager");
        var keptChild = scene.CreateObject("Child", kept.Transform);
        var gone = scene.CreateObject("Temp");
        scene.KeepAcrossLoads(keptChild); // marks the root
        bool built = false;
        // The load is finished when this call returns: the callback has built the new objects and
        // the unmarked ones are destroyed, with no Step needed before the asserts.
        scene.LoadScene(s => { built = true; s.CreateObject("Fresh"); });
        Assert.True(built);
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(scene.FindObject("Child"));
        Assert.NotNull(scene.FindObject("Fresh"));
    }
}
