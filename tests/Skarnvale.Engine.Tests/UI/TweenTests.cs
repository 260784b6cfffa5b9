/*
 * Drives tweens by stepping a headless host by hand, then compares what a receiver recorded with
 * what the elapsed time should give. One simulated second is 60 host steps, so durations turn
 * directly into numbers of recorded values. Named tweens reach Began, SetCount, Done and SetWhole
 * through strings, so renaming one of those private methods compiles but breaks the tests.
 * Time.TimeScale is static, and the test that freezes it sets it back to 1 before its last check.
 * The path test works on plain points and steps no host.
 */
using System.Numerics;
using Skarnvale.Engine.UI;

namespace Skarnvale.Engine.Tests.UI;

public class TweenTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so tweens left running in one
    /// test's host are not stepped by the next.
    /// </summary>
    readonly GameHost host = GameHost.CreateHeadless();

    public class Receiver : Behaviour
    {
        /// <summary>
        /// Room for 256 values up front keeps the list from growing, and so allocating, inside the
        /// measured steps of the garbage test, which records 120.
        /// </summary>
        public readonly List<float> values = new(256);
        public int starts, completes;
        public Action onCompleteHook;

        void Began() => starts++;
        void SetCount(float v) => values.Add(v);
        /// <summary>
        /// The count rises before the hook runs, so a tween started by the hook begins after this
        /// completion is already counted.
        /// </summary>
        void Done() { completes++; onCompleteHook?.Invoke(); }
    }

    public class WholeReceiver : Behaviour
    {
        public readonly List<int> values = new();
        /// <summary>
        /// Takes an int, while the tween produces floats, so a call gets here only through a
        /// conversion.
        /// </summary>
        void SetWhole(int v) => values.Add(v);
    }

    Receiver MakeReceiver(string name = "counter") => new SceneObject(name).AddComponent<Receiver>();

    [Fact]
    public void Value_tween_calls_start_once_rising_updates_and_complete_once_at_the_end()
    {
        var r = MakeReceiver();
        // "eassetype" is a key callers pass that the facility does not know: it must be ignored.
        Tween.ValueTo(r.SceneObject, "from", 0f, "to", 10, "time", 1, "eassetype", 5,
            "onstart", "Began", "onupdate", "SetCount", "oncomplete", "Done");

        host.StepSeconds(0.5f);
        Assert.Equal(1, r.starts);
        Assert.Equal(0, r.completes);
        // No ease is named, so the halfway value is not pinned to 5; the range leaves room for a
        // curve.
        Assert.InRange(r.values[^1], 3f, 7f);
        Assert.Equal(1, Tween.Count(r.SceneObject));

        host.StepSeconds(0.5f);
        Assert.Equal(1, r.starts);
        Assert.Equal(1, r.completes);
        Assert.Equal(10f, r.values[^1]);
        // One update per step: 60 steps in a second give 60 values, with no extra one for the
        // start or the end.
        Assert.Equal(60, r.values.Count);
        for (int i = 1; i < r.values.Count; i++) Assert.True(r.values[i] > r.values[i - 1], $"step {i} did not rise");
        Assert.Equal(0, Tween.Count(r.SceneObject));

        // Steps past the end show that a finished tween sends no late update and no second
        // completion.
        host.Step(10);
        Assert.Equal(60, r.values.Count);
        Assert.Equal(1, r.completes);
    }

    [Fact]
    public void Game_time_tween_stalls_when_frozen_while_a_real_time_tween_runs()
    {
        var game = MakeReceiver("game");
        var real = MakeReceiver("real");
        Tween.ValueTo(game.SceneObject, "from", 0f, "to", 1f, "time", 0.5f, "onupdate", "SetCount", "oncomplete", "Done");
        Tween.ValueTo(real.SceneObject, "from", 0f, "to", 1f, "time", 0.5f, "onupdate", "SetCount", "oncomplete", "Done",
            "ignoretimescale", true);
        // Both tweens already exist when time stops, so the difference comes from
        // "ignoretimescale" alone.
        Time.TimeScale = 0f;

        host.StepSeconds(1f);
        Assert.Equal(1, real.completes);
        Assert.Equal(1f, real.values[^1]);
        // A frozen tween does not even report its starting value.
        Assert.Empty(game.values);
        Assert.Equal(0, game.completes);

        Time.TimeScale = 1f;
        // The frozen second used up none of the duration, so the whole 0.5 s is still needed here.
        host.StepSeconds(0.5f);
        Assert.Equal(1, game.completes);
    }

    [Fact]
    public void Stop_ends_every_tween_on_that_object_only()
    {
        var a = MakeReceiver("a");
        var b = MakeReceiver("b");
        Tween.ValueTo(a.SceneObject, "time", 1f, "onupdate", "SetCount", "oncomplete", "Done");
        Tween.ValueTo(a.SceneObject, "time", 2f, "onupdate", "SetCount", "oncomplete", "Done");
        Tween.ValueTo(b.SceneObject, "time", 1f, "onupdate", "SetCount", "oncomplete", "Done");
        // Five steps are about 0.08 s, far short of either duration, so both tweens on the first
        // object must still be running.
        host.Step(5);
        Assert.Equal(2, Tween.Count(a.SceneObject));

        Tween.Stop(a.SceneObject);
        // Counted after the stop, so a single later update would show up as a difference.
        int seen = a.values.Count;
        // Two more seconds outlast the longer stopped tween as well, so a tween that had survived
        // would have completed by now.
        host.StepSeconds(2f);

        Assert.Equal(0, Tween.Count(a.SceneObject));
        Assert.Equal(seen, a.values.Count);
        Assert.Equal(0, a.completes);
        Assert.Equal(1, b.completes);
    }

    [Fact]
    public void A_tween_started_from_a_completion_callback_runs_and_a_zero_time_tween_ends_on_its_first_step()
    {
        var r = MakeReceiver();
        int chained = 0;
        r.onCompleteHook = () =>
        {
            // The chained tween also ends in Done, which calls this hook again; without the
            // counter every completion would start another tween.
            if (chained++ == 0)
                Tween.ValueTo(r.SceneObject, "from", 1f, "to", 0.25f, "time", 0.35f, "onupdate", "SetCount", "oncomplete", "Done");
        };
        Tween.ValueTo(r.SceneObject, "from", 0.25f, "to", 1f, "time", 0f, "onupdate", "SetCount", "oncomplete", "Done");

        host.Step();
        // With zero time the tween goes straight to its end value and never reports 0.25. The
        // chained tween is counted below but has sent nothing yet, so it gets its first update in
        // a later step.
        Assert.Equal(new[] { 1f }, r.values);
        Assert.Equal(1, r.completes);
        Assert.Equal(1, Tween.Count(r.SceneObject));

        host.StepSeconds(0.4f);
        Assert.Equal(2, r.completes);
        Assert.Equal(0.25f, r.values[^1]);
    }

    [Fact]
    public void The_first_tween_of_a_run_may_start_from_a_button_click()
    {
        // The click arrives while the host is calling its systems; the tween system is installed right then.
        var r = MakeReceiver();
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var button = SceneObject.Create("button", canvas.Transform);
        button.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        button.AddComponent<UIButton>().onClick += () =>
            Tween.ValueTo(r.SceneObject, "from", 0f, "to", 1f, "time", 0.2f, "oncomplete", "Done");
        host.Step();

        // Press and release are set with no step between them, so a single frame has to notice
        // both for the click to count.
        Input.State.SetPointer(new Vector2(50, 50), true);
        Input.State.SetPointer(new Vector2(50, 50), false);
        host.Step();
        host.StepSeconds(0.3f);

        Assert.Equal(1, r.completes);
    }

    [Fact]
    public void Tweens_end_with_their_object_and_missing_operations_are_logged()
    {
        var r = MakeReceiver();
        Tween.ValueTo(r.SceneObject, "time", 1f, "onupdate", "NoSuchThing");
        // The missing name shows up in the log and the steps carry on without an exception.
        host.Step(2);
        Assert.True(Log.Contains("no operation 'NoSuchThing'"));

        SceneObject.Destroy(r.SceneObject);
        // About four steps of a one second tween have passed, so it cannot have ended by running
        // out of time.
        host.Step(2);
        Assert.Equal(0, host.GetSystem<TweenSystem>().RunningCount);
    }

    [Fact]
    public void Move_and_scale_tweens_land_exactly_on_their_targets()
    {
        var o = new SceneObject("box");
        o.Transform.Position = new Vector3(1, 2, 3);
        Tween.MoveTo(o, new Vector3(5, 0, -1), 0.5f);
        Tween.ScaleTo(o, new Vector3(2, 2, 2), 0.25f, "ease", Ease.Linear);

        // Eight steps are about 0.13 s, roughly a quarter of the move, so X must lie strictly
        // between 1 and 5.
        host.Step(8);
        Assert.InRange(o.Transform.Position.X, 1.5f, 4.5f);
        host.StepSeconds(0.5f);
        // Exact equality demands that the last step yields the target itself, with no rounding
        // error left over from interpolation.
        Assert.Equal(new Vector3(5, 0, -1), o.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void Path_passes_through_every_point_from_first_at_zero_to_last_at_one(int count)
    {
        // A zigzag with sharp turns: three points give (0,0,0), (3,5,-1) and (6,0,-2).
        var pts = Enumerable.Range(0, count).Select(i => new Vector3(i * 3f, (i % 2) * 5f, -i)).ToArray();

        Assert.Equal(pts[0], TweenPath.PointOnPath(pts, 0f));
        Assert.Equal(pts[^1], TweenPath.PointOnPath(pts, 1f));
        // Values of t outside 0 to 1 are held at the nearest end.
        Assert.Equal(pts[0], TweenPath.PointOnPath(pts, -0.5f));
        Assert.Equal(pts[^1], TweenPath.PointOnPath(pts, 2f));
        // Point i belongs at t = i / (count - 1), so point 2 of 6 is at 0.4. With two points there
        // is nothing between the ends and the loop does not run.
        for (int i = 1; i < count - 1; i++)
            Assert.True(Vector3.Distance(pts[i], TweenPath.PointOnPath(pts, i / (float)(count - 1))) < 1e-4f, $"misses point {i}");

        // Smooth: small steps of t move the point by small amounts (no jumps at segment joins).
        var prev = TweenPath.PointOnPath(pts, 0f);
        for (int k = 1; k <= 200; k++)
        {
            var p = TweenPath.PointOnPath(pts, k / 200f);
            // Six points make five stretches of about 5.9 units, so 200 steps average about 0.15
            // each; 0.5 allows uneven speed but not a jump.
            Assert.True(Vector3.Distance(p, prev) < 0.5f, $"jump at t = {k / 200f}");
            prev = p;
        }
    }

    [Fact]
    public void Running_value_tweens_hand_over_their_values_without_garbage_by_name_or_delegate_alike()
    {
        var named = MakeReceiver("named");
        var typed = new List<float>(256);
        int typedDone = 0;
        Tween.ValueTo(named.SceneObject, "from", 0f, "to", 10f, "time", 2f, "onupdate", "SetCount", "oncomplete", "Done");
        Tween.ValueTo(MakeReceiver("typed").SceneObject, 0f, 10f, 2f, typed.Add, () => typedDone++);
        host.Step(5);   // the first steps resolve the named operation
        // This counter covers the current thread, so the check relies on the host doing its work
        // on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // 5 + 100 + 30 steps are 135, past the 120 that two seconds take, so both tweens have
        // finished.
        host.Step(30);
        Assert.Equal(120, typed.Count);
        Assert.Equal(named.values, typed);
        Assert.Equal(10f, typed[^1]);
        Assert.Equal((1, 1), (named.completes, typedDone));

        // An operation taking another number type still gets the value, converted.
        var whole = new SceneObject("whole").AddComponent<WholeReceiver>();
        Tween.ValueTo(whole.SceneObject, "from", 0f, "to", 3f, "time", 0.5f, "onupdate", "SetWhole");
        host.StepSeconds(0.6f);
        Assert.Equal(3, whole.values[^1]);
    }
}
