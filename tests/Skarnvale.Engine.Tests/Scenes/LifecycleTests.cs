/*
 * Pins down when objects and behaviours receive their calls, and how they are copied, loaded with
 * scenes and messaged. Recorder appends each call it receives to a static journal, which tests
 * compare with an expected order after stepping the host; the LifecycleTests constructor makes a
 * new host and clears the journal for every test. Other tests use small behaviours of their own.
 * KeptSingletonTests checks that one manager survives scene changes.
 */
using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Scenes;

/// <summary>Writes every lifecycle call to a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string tag = "";
    public Action<Recorder> onUpdate;

    void Note(string what) => Journal.Add($"{tag}.{what}");
    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnStart() => Note("start");
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook creates is journalled after
    /// this update.
    /// </summary>
    protected internal override void OnUpdate() { Note("update"); onUpdate?.Invoke(this); }
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDestroyed() => Note("destroyed");
}

public class LifecycleTests
{
    public LifecycleTests() { GameHost.CreateHeadless(); Recorder.Journal.Clear(); }

    /// <summary>
    /// An inactive object is switched off before the component is added, which holds back even the
    /// created call. The tag is set in the callback, which runs before that call, so the first
    /// entry already carries it.
    /// </summary>
    static Recorder Make(string tag, bool active = true)
    {
        var o = new SceneObject(tag);
        if (!active) o.SetActive(false);
        return o.AddComponent<Recorder>(r => r.tag = tag);
    }

    [Fact]
    public void First_frame_runs_calls_in_the_documented_order()
    {
        Make("a");
        GameHost.Current.Step();
        // 1/60 s of game time is less than one 0.02 s physics step, so the first frame has none.
        Assert.Equal(new[] { "a.created", "a.enabled", "a.start", "a.update", "a.late" }, Recorder.Journal);
        Recorder.Journal.Clear();
        GameHost.Current.Step();
        // Two frames make about 0.033 s, enough for one 0.02 s physics step, and it runs before
        // the update. Start is not repeated.
        Assert.Equal(new[] { "a.physics", "a.update", "a.late" }, Recorder.Journal);
    }

    [Fact]
    public void Object_created_during_a_frame_starts_on_the_next_one()
    {
        var spawner = Make("spawner");
        Recorder spawned = null;
        // The null check limits the hook to one spawn. Created is called at once, inside the
        // spawner's update, while start and update wait for the next frame.
        spawner.onUpdate = r => { if (spawned == null) spawned = Make("child"); };
        GameHost.Current.Step();
        Assert.Contains("child.created", Recorder.Journal);
        Assert.DoesNotContain("child.update", Recorder.Journal);
        Assert.DoesNotContain("child.start", Recorder.Journal);
        Recorder.Journal.Clear();
        GameHost.Current.Step();
        int start = Recorder.Journal.IndexOf("child.start");
        Assert.True(start >= 0 && start < Recorder.Journal.IndexOf("child.update"));
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_calls()
    {
        var a = Make("a");
        var b = Make("b", active: false);
        a.Enabled = false;
        GameHost.Current.Step(3);
        // Created and enabled arrive while the component is being added, before it is switched
        // off. Start never comes, because no frame begins with it enabled.
        Assert.Equal(new[] { "a.created", "a.enabled", "a.disabled" }, Recorder.Journal);
        Recorder.Journal.Clear();
        b.SceneObject.SetActive(true);
        GameHost.Current.Step();
        // Three frames took 0.05 s and ran two physics steps. The fourth reaches about 0.067 s,
        // past the third step at 0.06, so exactly one physics call appears, and it comes after
        // start.
        Assert.Equal(new[] { "b.created", "b.enabled", "b.start", "b.physics", "b.update", "b.late" }, Recorder.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_destroy_waits_for_frame_end()
    {
        var parent = Make("p");
        var child = Make("c");
        child.Transform.SetParent(parent.Transform);
        GameHost.Current.Step();
        Recorder.Journal.Clear();
        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "p.disabled", "c.disabled" }, Recorder.Journal);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // Only the parent's own flag changed. The child keeps its flag, which is how it comes back
        // when the parent is switched on.
        Assert.True(child.SceneObject.ActiveSelf);

        parent.SceneObject.SetActive(true);
        Recorder.Journal.Clear();
        SceneObject.Destroy(parent.SceneObject);
        Assert.True(parent.SceneObject != null, "still there until the frame ends");
        GameHost.Current.Step();
        // Written with == because the engine's comparison treats a destroyed object as null, while
        // Assert.Null would look at the reference, which is still set.
        Assert.True(parent.SceneObject == null);
        Assert.True(child == null, "a destroyed component compares equal to null");
        Assert.Contains("c.destroyed", Recorder.Journal);
        Assert.Null(SceneObject.Find("p"));
    }

    [Fact]
    public void Template_copy_is_deep_and_redirects_inner_references()
    {
        var template = SceneObject.CreateTemplate("Crate");
        var inner = SceneObject.Create("Lid", template.Transform);
        var outside = new SceneObject("Outside");
        var holder = template.AddComponent<RefHolder>();
        // The four fields cover the cases a copy must tell apart: a reference into the template's
        // tree, one outside it, an array, and the component itself. The first and last must lead
        // to the copy's counterparts, the outside one stays shared, and the array is duplicated.
        holder.inner = inner;
        holder.outside = outside;
        holder.numbers = new[] { 1, 2 };
        holder.self = holder;
        GameHost.Current.Step();
        Assert.Null(SceneObject.Find("Crate"));

        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var h = copy.GetComponent<RefHolder>();
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, h.inner);
        Assert.Same(outside, h.outside);
        Assert.Same(h, h.self);
        Assert.NotSame(holder.numbers, h.numbers);
        Assert.Equal(holder.numbers, h.numbers);
        Assert.True(h.wasCreated);
    }

    public class RefHolder : Behaviour
    {
        public SceneObject inner, outside;
        public RefHolder self;
        public int[] numbers;
        public bool wasCreated;
        protected internal override void OnCreated() => wasCreated = true;
    }

    [Fact]
    public void Scene_load_keeps_only_objects_kept_across_loads()
    {
        var host = GameHost.Current;
        // Build indices follow the order of registration, so menu is 0 and mission is 1.
        host.Scenes.Add("menu", s => new SceneObject("MenuThing"));
        host.Scenes.Add("mission", s => new SceneObject("MissionThing"));
        host.Scenes.LoadNow(0);
        var kept = new SceneObject("Kept");
        SceneObject.KeepAcrossLoads(kept);
        // LoadScene only requests the change; the old scene's objects remain until the next step
        // carries it out, unlike LoadNow above.
        host.Scenes.LoadScene("mission");
        Assert.NotNull(SceneObject.Find("MenuThing"));
        host.Step();
        Assert.Null(SceneObject.Find("MenuThing"));
        Assert.NotNull(SceneObject.Find("MissionThing"));
        Assert.NotNull(SceneObject.Find("Kept"));
        Assert.Equal(1, host.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Background_load_reports_progress_then_switches()
    {
        var host = GameHost.Current;
        host.Scenes.Add("menu", s => { });
        host.Scenes.Add(new SceneDefinition("mission", steps =>
        {
            for (int i = 0; i < 4; i++) steps.Create($"part {i}", () => new SceneObject("MissionThing"));
        }));
        host.Scenes.StepWeightPerFrame = 0; // one step a frame
        host.Scenes.LoadNow(0);
        var op = host.Scenes.LoadSceneAsync(1);
        var seen = new List<float>();
        // The limit of 100 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        while (!op.IsDone && seen.Count < 100) { host.Step(); seen.Add(op.Progress); }
        Assert.True(op.IsDone);
        Assert.Equal(1f, seen[^1]);
        // The second-to-last reading is compared because the last is 1 anyway; a jump straight
        // from the start to done would fail.
        Assert.True(seen.Count > 2 && seen[0] < seen[^2], "progress rises over several frames");
        Assert.NotNull(SceneObject.Find("MissionThing"));
    }

    [Fact]
    public void Messages_reach_the_object_its_ancestors_or_its_children()
    {
        var root = new SceneObject("root");
        var mid = SceneObject.Create("mid", root.Transform);
        var leaf = SceneObject.Create("leaf", mid.Transform);
        var r = root.AddComponent<Receiver>();
        var m = mid.AddComponent<Receiver>();
        var l = leaf.AddComponent<Receiver>();
        // Upwards includes the sender itself, so all three objects get 5. The int is accepted by a
        // float parameter, and Hit is found by name although it is private.
        leaf.SendMessageUpwards("Hit", 5);
        Assert.Equal((5f, 5f, 5f), (r.total, m.total, l.total));
        root.BroadcastMessage("Hit", 2.5f);
        Assert.Equal((7.5f, 7.5f, 7.5f), (r.total, m.total, l.total));
        mid.SendMessage("Die");
        Assert.True(m.died && !r.died && !l.died);
        // Cleared so that the empty check below sees only what the optional message logs.
        Log.Clear();
        mid.SendMessage("Nobody", null, requireReceiver: false);
        Assert.Empty(Log.Recent);
        mid.SendMessage("Nobody", null, requireReceiver: true);
        Assert.True(Log.Contains("Nobody"));
    }

    public class Receiver : Behaviour
    {
        public float total;
        public bool died;
        void Hit(float amount) => total += amount;
        void Die() => died = true;
    }
}

public class KeptSingletonTests
{
    public sealed class Manager : KeptSingleton<Manager>
    {
        /// <summary>
        /// Static, so it outlives the objects and must be reset by the test. It counts only copies
        /// accepted as the singleton.
        /// </summary>
        public static int copiesCreated;
        protected override void OnSingletonCreated() => copiesCreated++;
    }

    [Fact]
    public void The_first_copy_survives_loads_and_later_copies_destroy_themselves()
    {
        var host = GameHost.CreateHeadless();
        Manager.copiesCreated = 0;
        host.Scenes.Add("menu", s => new SceneObject("Ads").AddComponent<Manager>());
        host.Scenes.Add("mission", s => { });
        host.Scenes.LoadNow(0);
        var first = Manager.Instance;
        host.Scenes.LoadScene(1);
        host.Step();
        Assert.Same(first, Manager.Instance);
        // Loading the menu again builds a second Manager. It must be gone after one step without
        // having run OnSingletonCreated, so the count stays at 1 and Instance still points to the
        // first.
        host.Scenes.LoadScene(0);
        host.Step();
        Assert.Same(first, Manager.Instance);
        Assert.Single(SceneObject.FindAll<Manager>());
        Assert.Equal(1, Manager.copiesCreated);
    }
}
