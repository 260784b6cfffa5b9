/*
 * Runs scene loads on a headless game host and compares what a background load does with what a
 * load at once does. The constructor registers a recording menu scene as build index 0; tests add
 * their own scenes after it, load one at once and step the host by hand until the load under test
 * is done. Results are read from the static Recorder journal, the static log and lookups such as
 * SceneObject.Find. StepWeightPerFrame = 0 gives one build step a frame and so makes frame counts
 * exact.
 */
using System.Numerics;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using P = Skarnvale.Engine.Physics.Physics;

namespace Skarnvale.Engine.Tests.Scenes;

/// <summary>Background loads: a scene built beside the running one, out of the game until it goes live in one go.</summary>
public class SceneLoadingTests
{
    readonly GameHost host;
    SceneManager Scenes => host.Scenes;

    public SceneLoadingTests()
    {
        host = GameHost.CreateHeadless();
        // Journal and log are static and outlive a test, so entries left by an earlier one would
        // upset the exact comparisons below.
        Recorder.Journal.Clear();
        Log.Clear();
        Scenes.Add("menu", _ => new SceneObject("Menu").AddComponent<Recorder>(r => r.tag = "menu"));
    }

    /// <summary>A crate on the ground in three steps, one a frame.</summary>
    void AddYard(Action<SceneSteps> more = null) => Scenes.Add(new SceneDefinition("yard", steps =>
    {
        steps.Create("ground", () => new SceneObject("Ground").AddComponent<BoxCollider>(c => { c.center = new Vector3(0, -0.5f, 0); c.size = new Vector3(20, 1, 20); }));
        // Weight 2 against the default 1 of the ground and marker steps makes a total of 4, which
        // the progress test divides by.
        steps.Create("crate", () =>
        {
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0, 1, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Recorder>(r => r.tag = "crate");
            // The lid hangs under the crate, so in tree order the crate comes first; the wake
            // order checked below rests on that.
            SceneObject.Create("Lid", crate.Transform).AddComponent<Recorder>(r => r.tag = "lid");
        }, 2f);
        steps.Create("marker", () => new SceneObject("Marker"));
        more?.Invoke(steps);
    }));

    /// <summary>
    /// Frame by frame after LoadSceneAsync come ground, crate, marker and switch. The checks are
    /// placed between these frames, so an extra Step would move them to the wrong stage.
    /// </summary>
    [Fact]
    public void A_scene_being_loaded_is_out_of_the_game_while_the_old_one_keeps_running_then_wakes_in_one_go()
    {
        AddYard();
        Scenes.StepWeightPerFrame = 0; // one step a frame
        Scenes.LoadNow(0);
        host.Step();
        var op = Scenes.LoadSceneAsync(1);
        host.Step(2); // ground and crate made
        var loading = op.build.scene;
        var crate = loading.RootObjects.Single(o => o.Name == "Crate");

        // Among themselves the new objects are whole; nothing in the game sees them.
        Assert.True(crate.ActiveInHierarchy);
        Assert.NotNull(crate.GetComponentInChildren<Recorder>());
        Assert.False(crate.GetComponent<Recorder>().IsActiveAndEnabled);
        Assert.Null(SceneObject.Find("Crate"));
        Assert.Empty(SceneObject.FindAll<BoxCollider>());
        Assert.DoesNotContain(SceneObject.FindAll<Recorder>(), r => r.tag != "menu");
        // The ray starts at y = 5 and is 10 long, so it would hit the ground at y = 0 if the new
        // colliders were in the physics world.
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));
        Assert.Equal("menu", Scenes.ActiveScene.Name);
        Assert.DoesNotContain(Recorder.Journal, e => !e.StartsWith("menu.", StringComparison.Ordinal));
        int menuUpdates = Recorder.Journal.Count(e => e == "menu.update");

        host.Step();
        Assert.Equal(menuUpdates + 1, Recorder.Journal.Count(e => e == "menu.update")); // the menu ran on
        // The marker, the last step, was made in this frame, but going live takes a frame of its
        // own.
        Assert.False(op.IsDone);
        // Emptied so that the journal holds the switch frame alone; SkipWhile then passes over
        // what the menu still recorded before being disabled.
        Recorder.Journal.Clear();
        host.Step(); // the switch
        Assert.True(op.IsDone);
        Assert.Equal("yard", Scenes.ActiveScene.Name);
        // The old scene goes, then the new one wakes object by object in tree order, and starts on the next frame.
        Assert.Equal(new[] { "menu.disabled", "menu.destroyed", "crate.created", "crate.enabled", "lid.created", "lid.enabled" },
            Recorder.Journal.SkipWhile(e => e != "menu.disabled"));
        Assert.Same(crate, SceneObject.Find("Crate"));
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Crate", hit.SceneObject.Name);
        host.Step();
        Assert.Contains("crate.start", Recorder.Journal);
    }

    [Fact]
    public void Progress_rises_by_weight_holds_at_nine_tenths_while_held_and_is_one_only_once_live()
    {
        AddYard();
        Scenes.StepWeightPerFrame = 0;
        Scenes.LoadNow(0);
        var op = Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { host.Step(); seen.Add(op.Progress); }
        // Weights 1, 2, 1 of 4: a quarter, three quarters, all, scaled to 0.9; then held.
        Assert.Equal(new[] { 0.225f, 0.675f, 0.9f, 0.9f }, seen.Take(4).Select(p => MathF.Round(p, 3)));
        Assert.All(seen.Skip(2), p => Assert.Equal(0.9f, p));
        Assert.False(op.IsDone);
        Assert.Equal("menu", Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("yard", Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The preparation is blocked on an event, so the test decides when the step that needs its
    /// result may run.
    /// </summary>
    [Fact]
    public void Paced_by_the_clock_a_step_waits_frames_for_its_preparation_which_runs_off_the_frame_thread()
    {
        using var release = new ManualResetEventSlim();
        int preparedOn = -1;
        Scenes.Add(new SceneDefinition("slow", steps =>
        {
            var numbers = steps.Prepare("numbers", () =>
            {
                preparedOn = Environment.CurrentManagedThreadId;
                // The limit keeps the worker from waiting forever if the test fails before it sets
                // the event.
                release.Wait(TimeSpan.FromSeconds(20));
                return new[] { 1, 2, 3 };
            });
            steps.Create("counted", numbers, n => new SceneObject($"Counted {n.Sum()}"));
        }));
        Scenes.PaceByClock = true;
        Scenes.LoadNow(0);
        var op = Scenes.LoadSceneAsync(1);
        host.Step(5);
        Assert.False(op.IsDone);
        Assert.Empty(op.build.scene.RootObjects);
        Assert.Contains(Recorder.Journal, e => e == "menu.update");

        release.Set();
        // The worker runs in real time, so a short sleep between frames lets it finish; 2000
        // rounds bound the wait.
        for (int i = 0; i < 2000 && !op.IsDone; i++) { host.Step(); Thread.Sleep(1); }
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("Counted 6"));
        Assert.NotEqual(Environment.CurrentManagedThreadId, preparedOn);
    }

    /// <summary>
    /// A warming hands no value to the step that names it, just an order: in the background the
    /// step waits for it, while a load at once runs the step without it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Warming_work_runs_on_a_worker_in_a_background_load_before_the_step_that_waits_for_it_and_a_load_at_once_leaves_it_out(bool background)
    {
        int warmedOn = -1, warmings = 0;
        bool warmedBeforeStep = false;
        var timings = new List<SceneLoadTiming>();
        // Subscribed before the menu loads, so its timings may land in the list too; the checks
        // below therefore filter by name.
        Scenes.LoadTimed += timings.Add;
        Scenes.Add(new SceneDefinition("warmed", steps =>
        {
            // The count goes up before the sleep; the 20 ms make the warming long enough to show
            // in its timing.
            var code = steps.Warm("code", () => { warmedOn = Environment.CurrentManagedThreadId; Interlocked.Increment(ref warmings); Thread.Sleep(20); });
            steps.Create("uses it", code, _ => { warmedBeforeStep = Volatile.Read(ref warmings) == 1; new SceneObject("Made"); });
        }));
        Scenes.LoadNow(0);
        if (background)
        {
            var op = Scenes.LoadSceneAsync(1);
            for (int i = 0; i < 600 && !op.IsDone; i++) host.Step();
            Assert.True(op.IsDone);
        }
        else Scenes.LoadNow(1);

        Assert.NotNull(SceneObject.Find("Made"));
        Assert.Equal(background ? 1 : 0, warmings);
        Assert.Equal(background, warmedBeforeStep);
        // warmedOn is still -1 after a load at once and would pass without proving anything.
        if (background) Assert.NotEqual(Environment.CurrentManagedThreadId, warmedOn);
        // The load reports its step and, in the background, the work on the worker; then the switch in its parts.
        Assert.Contains(timings, t => t.Name == "uses it" && t.Part == SceneLoadPart.Create && t.Scene == "warmed");
        // The limit of 0.01 s is half the 20 ms sleep, so an inexact clock doesn't matter.
        Assert.Equal(background, timings.Any(t => t.Name == "code" && t.Part == SceneLoadPart.Prepare && t.Seconds > 0.01));
        Assert.Contains(timings, t => t.Name == "wake objects" && t.Part == SceneLoadPart.GoLive);
    }

    /// <summary>
    /// Covers two failures: a step that throws, and a preparation that throws, whose waiting step
    /// is then skipped. The flag listed after both shows that the load went on.
    /// </summary>
    [Fact]
    public void A_failing_step_or_preparation_is_logged_by_name_and_the_rest_of_the_scene_still_loads()
    {
        AddYard(steps =>
        {
            steps.Create("broken sign", () => throw new InvalidOperationException("no paint"));
            // The type is written out because a lambda that just throws gives the compiler nothing
            // to infer it from.
            var bad = steps.Prepare<int>("bad numbers", () => throw new InvalidOperationException("no numbers"));
            steps.Create("needs numbers", bad, n => new SceneObject("Never"));
            steps.Create("flag", () => new SceneObject("Flag"));
        });
        Scenes.LoadNow(0);
        var op = Scenes.LoadSceneAsync(1);
        for (int i = 0; i < 100 && !op.IsDone; i++) host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("Flag"));
        Assert.Null(SceneObject.Find("Never"));
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("'broken sign'") && e.Message.Contains("no paint"));
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("'bad numbers'") && e.Message.Contains("no numbers"));
    }

    [Fact]
    public void A_switch_asked_for_during_a_background_load_drops_it_without_waking_anything()
    {
        AddYard();
        Scenes.StepWeightPerFrame = 0;
        Scenes.LoadNow(0);
        var op = Scenes.LoadSceneAsync(1);
        host.Step(2);
        // Copied before the drop, so the check holds the objects themselves whatever becomes of
        // the scene's list.
        var dropped = op.build.scene.RootObjects.ToArray();
        Scenes.LoadScene(0);
        host.Step();
        Assert.Null(Scenes.CurrentLoad);
        Assert.False(op.IsDone);
        Assert.All(dropped, o => Assert.True(o.IsDestroyed));
        // Not even crate.destroyed may appear: an object that never woke gets no destroy event
        // either.
        Assert.DoesNotContain(Recorder.Journal, e => e.StartsWith("crate.", StringComparison.Ordinal));
        Assert.Equal("menu", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_loaded_in_the_background_is_the_scene_loaded_at_once_navigation_included()
    {
        Scenes.Add(new SceneDefinition("walled", steps =>
        {
            var sizes = steps.Prepare("sizes", () => Enumerable.Range(1, 6).Select(i => new Vector3(0.5f * i, 2f, 0.4f)).ToArray());
            steps.Create("ground", () => new SceneObject("Ground").AddComponent<BoxCollider>(c => { c.center = new Vector3(0, -0.5f, 0); c.size = new Vector3(30, 1, 30); }));
            steps.Create("walls", sizes, s =>
            {
                for (int i = 0; i < s.Length; i++)
                {
                    var wall = new SceneObject($"Wall {i}");
                    // The walls stand at x = -10, -6, -2, 2, 6 and 10, in turn at z = 0 and z = 3.
                    wall.Transform.Position = new Vector3(-10 + 4 * i, 1, 3 * (i % 2));
                    wall.AddComponent<BoxCollider>(c => c.size = s[i]);
                }
            });
            steps.Create("walker", () =>
            {
                var w = new SceneObject("Walker") { Tag = "Player" };
                w.Transform.Position = new Vector3(0, 1, -6);
                w.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 4)); // a character, not a wall
            });
            // Listed last, so ground and walls exist when the bake gathers them. The Player tag
            // keeps the walker's 4 by 4 box out, or the mesh would have a hole at (0, 0, -6).
            NavWorld.PlanBake(steps, 10f, rules: new NavGeometryRules { characterTags = ["Player"] });
        }));

        (string[] names, int cells, int rects, int regions, bool underWalker) Load(bool background)
        {
            var h = GameHost.CreateHeadless();
            h.Scenes.Add(Scenes.BuildList[0]);
            h.Scenes.Add(Scenes.BuildList[1]);
            h.Scenes.LoadNow(0);
            if (background)
            {
                h.Scenes.StepWeightPerFrame = 0;
                var op = h.Scenes.LoadSceneAsync(1);
                for (int i = 0; i < 100 && !op.IsDone; i++) h.Step();
                Assert.True(op.IsDone);
                // Three steps create objects, so more than three frames shows that the load was
                // truly spread out.
                Assert.True(op.FramesTaken > 3);
            }
            else h.Scenes.LoadNow(1);
            // Read out as plain figures here, because NavWorld.Current is static and the next load
            // brings its own mesh.
            var mesh = NavWorld.Current;
            return (SceneObject.AllObjects(true).Select(o => o.Name).ToArray(), mesh.CellCount, mesh.RectangleCount, mesh.RegionCount,
                mesh.IsOnMesh(new Vector3(0, 0, -6)));
        }

        var atOnce = Load(background: false);
        var behind = Load(background: true);
        // Arrays are compared element by element, so the order of the objects has to match too.
        Assert.Equal(atOnce.names, behind.names);
        Assert.Equal((atOnce.cells, atOnce.rects, atOnce.regions), (behind.cells, behind.rects, behind.regions));
        // Without this, two empty meshes would count as equal.
        Assert.True(atOnce.cells > 0);
        Assert.True(atOnce.underWalker && behind.underWalker);
        Assert.Contains("Walker", atOnce.names);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_bake_listed_before_the_agents_gathers_only_the_level_and_is_installed_only_if_an_agent_comes(bool background, bool agentComes)
    {
        Scenes.Add(new SceneDefinition("camp", steps =>
        {
            steps.Create("ground", () => new SceneObject("Ground").AddComponent<BoxCollider>(c => { c.center = new Vector3(0, -0.5f, 0); c.size = new Vector3(30, 1, 30); }));
            // The place in the list decides what is gathered: the ground is there, the late crate
            // isn't. agentsComeLater lets the bake go ahead though no agent exists at this point.
            NavWorld.PlanBake(steps, 10f, onlyWithAgents: true, agentsComeLater: true);
            // A crate put in after the gathering is not in the walkable area, and the agent comes after it.
            steps.Create("late crate", () =>
            {
                var crate = new SceneObject("Late Crate");
                crate.Transform.Position = new Vector3(5, 1, 5);
                crate.AddComponent<BoxCollider>(c => c.size = new Vector3(3, 2, 3));
            });
            if (agentComes) steps.Create("walker", () => new SceneObject("Walker").AddComponent<NavMeshAgent>());
        }));
        Scenes.LoadNow(0);
        if (background)
        {
            var op = Scenes.LoadSceneAsync(1);
            for (int i = 0; i < 100 && !op.IsDone; i++) host.Step();
            Assert.True(op.IsDone);
        }
        else Scenes.LoadNow(1);

        if (!agentComes)
        {
            // Because of onlyWithAgents, no mesh is put in place when no agent was made by the
            // end.
            Assert.Null(NavWorld.Current);
            return;
        }
        var mesh = NavWorld.Current;
        Assert.NotNull(mesh);
        Assert.True(mesh.IsOnMesh(new Vector3(-8, 0, -8)));
        // The crate is 3 by 3 around (5, 5), so this point would be blocked had it been gathered.
        Assert.True(mesh.IsOnMesh(new Vector3(5, 0, 5)), "the crate listed after the gathering is left out");
    }

    [Fact]
    public void A_load_paced_by_the_clock_may_take_more_of_each_frame_than_the_managers_budget()
    {
        Scenes.Add(new SceneDefinition("slow steps", steps =>
        {
            // Eight steps of at least 4 ms: a single one uses up the manager's 1 ms, while all
            // eight, some 32 ms, fit easily into 1 s.
            for (int i = 0; i < 8; i++) steps.Create("slow", () => Thread.Sleep(4));
        }));
        Scenes.PaceByClock = true;
        Scenes.StepBudgetSeconds = 0.001;

        int Frames(double? budget)
        {
            Scenes.LoadNow(0);
            var op = Scenes.LoadSceneAsync(1);
            // null leaves the manager's StepBudgetSeconds in force; a value replaces it for this
            // load.
            op.StepBudgetSeconds = budget;
            for (int i = 0; i < 100 && !op.IsDone; i++) host.Step();
            Assert.True(op.IsDone);
            return op.FramesTaken;
        }

        // One step a frame within the manager's budget, then the switch; all of them in the first with a budget of its own.
        Assert.Equal(9, Frames(null));
        Assert.Equal(2, Frames(1.0));
    }

    [Fact]
    public void Templates_made_while_a_scene_builds_go_when_it_unloads_and_others_last()
    {
        // Made while no scene is being built, so no scene owns it.
        SceneObject lasting = SceneObject.CreateTemplate("Lasting");
        SceneObject own = null, abandoned = null;
        Scenes.Add("armoury", _ => own = SceneObject.CreateTemplate("Shell"));
        Scenes.Add(new SceneDefinition("dropped", steps =>
        {
            steps.Create("shell", () => abandoned = SceneObject.CreateTemplate("Dropped shell"));
            steps.Create("rest", () => new SceneObject("Rest"));
        }));
        Scenes.LoadNow(1);
        host.Step();
        var copy = SceneObject.Instantiate(own);
        Assert.False(own.IsDestroyed);
        Assert.False(copy.IsDestroyed);

        Scenes.LoadNow(0);
        Assert.True(own.IsDestroyed);
        Assert.DoesNotContain(own, Scenes.TemplateStore.RootObjects);
        Assert.True(copy.IsDestroyed); // the copy was the scene's own object

        // A background load dropped half-way takes its templates with it.
        Scenes.StepWeightPerFrame = 0;
        Scenes.LoadSceneAsync(2);
        host.Step();
        // Makes sure that the step did run, so the last checks are about a real template.
        Assert.NotNull(abandoned);
        Scenes.LoadNow(0);
        host.Step();
        Assert.True(abandoned.IsDestroyed);

        Assert.False(lasting.IsDestroyed);
        Assert.Contains(lasting, Scenes.TemplateStore.RootObjects);
    }
}
