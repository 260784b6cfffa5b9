/*
 * Drives routines and delayed calls of Behaviour components through a headless host, with no
 * window or real clock needed. Small nested behaviours supply iterators that record progress in a
 * log or a counter. A test starts them, moves the host on with Step or StepSeconds, then compares
 * what was recorded with what the elapsed time allows. StartRoutine runs an iterator at once up to
 * its first yield, so counts and logs can change before any frame is stepped. Several iterators
 * and methods are also started by their name as a string.
 */
using System.Collections;
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Timing;

public class RoutineTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, and creating the host puts the static time scale
    /// back to 1. Tests here that end at scale 0 or 0.5 rely on that.
    /// </summary>
    readonly GameHost host = GameHost.CreateHeadless();

    public class Runner : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Raised by both Frames and Tick, so a test that ran the two together could not tell their
        /// counts apart.
        /// </summary>
        public int ticks;

        public IEnumerator GameWait(float s) { yield return Wait.Seconds(s); log.Add("game"); }
        public IEnumerator RealWait(float s) { yield return Wait.RealSeconds(s); log.Add("real"); }
        /// <summary>
        /// Counts before it yields, so starting it already gives one tick and each later frame adds
        /// one more.
        /// </summary>
        public IEnumerator Frames() { while (true) { ticks++; yield return null; } }
        /// <summary>
        /// Yields the bare iterator rather than a Routine handle; Outer goes on only when Inner has
        /// run to its end.
        /// </summary>
        public IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("after inner"); }
        IEnumerator Inner() { yield return Wait.Seconds(0.1f); log.Add("inner"); }
        /// <summary>
        /// Tick and Once are reached by name through Invoke and InvokeRepeating, so a rename must
        /// also change those strings.
        /// </summary>
        void Tick() => ticks++;
        void Once() => log.Add("once");
    }

    Runner MakeRunner()
    {
        var r = new SceneObject("runner").AddComponent<Runner>();
        host.Step();
        return r;
    }

    [Fact]
    public void Game_time_waits_stall_at_time_scale_zero_but_real_time_waits_run()
    {
        var r = MakeRunner();
        r.StartRoutine(r.GameWait(0.5f));
        r.StartRoutine(r.RealWait(0.5f));
        // Set after both waits have begun, which shows that a wait already under way follows later
        // changes of scale.
        Time.TimeScale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(new[] { "real" }, r.log);
        Time.TimeScale = 1f;
        // The second spent at scale 0 counted nothing towards the game wait: 0.45 is still short
        // of 0.5, and the next 0.1 makes 0.55.
        host.StepSeconds(0.45f);
        Assert.Equal(new[] { "real" }, r.log);
        host.StepSeconds(0.1f);
        Assert.Equal(new[] { "real", "game" }, r.log);
    }

    [Fact]
    public void Half_time_scale_doubles_a_game_time_wait()
    {
        var r = MakeRunner();
        Time.TimeScale = 0.5f;
        r.StartRoutine(r.GameWait(0.5f));
        // 0.9 s at half scale is 0.45 s of game time, just short of the wait; 0.15 s more makes
        // 0.525.
        host.StepSeconds(0.9f);
        Assert.Empty(r.log);
        host.StepSeconds(0.15f);
        Assert.Single(r.log);
    }

    [Fact]
    public void Routines_stop_by_name_by_handle_and_when_their_object_goes_inactive()
    {
        var r = MakeRunner();
        var byHandle = r.StartRoutine(r.Frames());
        host.Step(3);
        // One tick from StartRoutine itself plus one for each of the three frames.
        Assert.Equal(4, r.ticks);
        r.StopRoutine(byHandle);
        host.Step(3);
        Assert.Equal(4, r.ticks);

        // The argument after the name is handed to GameWait as its length.
        r.StartRoutine("GameWait", 0.2f);
        r.StopRoutine("GameWait");
        host.StepSeconds(0.5f);
        Assert.Empty(r.log);

        r.StartRoutine("Frames");
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        // Read after the object is active again, so it includes the tick made on starting. No
        // frame passed while it was inactive, so deactivation itself must end the routine, and
        // reactivation must not resume it.
        int t = r.ticks;
        host.Step(3);
        Assert.Equal(t, r.ticks);
    }

    public class Pulses : Behaviour
    {
        public int fast, slow, real;
        public IEnumerator Fast() { while (true) { yield return Wait.Seconds(0.1f); fast++; } }
        public IEnumerator Slow() { while (true) { yield return Wait.Seconds(0.5f); slow++; } }
        public IEnumerator Real() { while (true) { yield return Wait.RealSeconds(0.25f); real++; } }
    }

    [Fact]
    public void Timed_waits_yielded_over_and_over_keep_their_own_lengths_and_make_no_garbage()
    {
        var p = new SceneObject("pulses").AddComponent<Pulses>();
        host.Step();
        p.StartRoutine(p.Fast());
        p.StartRoutine(p.Slow());
        p.StartRoutine(p.Real());
        // A warm-up second, so that one-time allocations fall before the measurement starts.
        host.StepSeconds(1f);
        // The counter covers this thread alone, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each routine's wait is read as it is yielded, so the three interleave without taking each other's length.
        Assert.InRange(p.fast, 29, 30);
        // Counts cover all 3 seconds stepped, warm-up included: 3 / 0.5 = 6 slow pulses. The fast
        // and real ranges have 30 and 12 as their top and admit one pulse fewer.
        Assert.Equal(6, p.slow);
        Assert.InRange(p.real, 11, 12);
    }

    public class Chain : Behaviour
    {
        /// <summary>
        /// Must be set before Watcher starts, because Watcher reads it on its first step.
        /// </summary>
        public Routine first;
        public readonly List<string> log = new();
        public IEnumerator Waits() { yield return Wait.Seconds(10f); log.Add("waits ended"); }
        /// <summary>
        /// StopAllRoutines also stops the watcher itself, but the code already executing carries on
        /// to the last log line.
        /// </summary>
        public IEnumerator Watcher() { yield return first; log.Add("watcher woke"); StopRoutine("Waits"); StopAllRoutines(); log.Add("watcher stopped the rest"); }
        public IEnumerator Idle() { while (true) yield return null; }
    }

    [Fact]
    public void Stopping_by_name_survives_woken_waiters_stopping_more_and_makes_no_garbage_on_a_warm_owner()
    {
        var c = new SceneObject("chain").AddComponent<Chain>();
        host.Step();
        c.first = c.StartRoutine("Idle");
        c.StartRoutine("Watcher");
        c.StartRoutine("Waits");
        // Stopping the first wakes the watcher, which stops the rest of its owner's routines while the stop is under way.
        c.StopRoutine("Idle");
        // No frame is stepped before this check: the watcher wakes and finishes inside the
        // StopRoutine call.
        Assert.Equal(new[] { "watcher woke", "watcher stopped the rest" }, c.log);
        Assert.Equal(0, host.RunningRoutines);
        // Longer than the 10 s wait, so a "waits ended" entry would have shown up if that routine
        // were still alive.
        host.StepSeconds(11f);
        Assert.Equal(2, c.log.Count);

        c.StartRoutine(c.Idle());
        c.StopRoutine("Waits");   // nothing by that name: warms the snapshot list
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) c.StopRoutine("Waits");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, host.RunningRoutines);
    }

    [Fact]
    public void Nested_routines_run_inside_their_caller()
    {
        var r = MakeRunner();
        r.StartRoutine(r.Outer());
        // Logged with no frame stepped, as Outer runs to its first yield inside StartRoutine.
        Assert.Equal(new[] { "outer" }, r.log);
        host.StepSeconds(0.15f);
        Assert.Equal(new[] { "outer", "inner", "after inner" }, r.log);
    }

    [Fact]
    public void A_restarted_routine_reuses_its_record_and_its_stale_waits_never_wake_it()
    {
        var r = MakeRunner();
        // Stopped while waiting for the next frame, then restarted at once: the old frame entry must not step
        // the new sequence a second time that frame.
        var turn = r.StartRoutine(r.Frames());
        Assert.Equal(1, r.ticks);
        var again = r.RestartRoutine(turn, r.Frames());
        Assert.Same(turn, again);
        Assert.False(again.IsDone);
        Assert.Equal(2, r.ticks);
        // Three frames take the count from 2 to 5; a leftover frame entry would push it higher.
        host.Step(3);
        Assert.Equal(5, r.ticks);

        // A timed wait left behind by the stopped sequence does not end the new one early.
        var wait = r.StartRoutine(r.GameWait(0.1f));
        wait = r.RestartRoutine(wait, r.GameWait(0.5f));
        // By 0.3 s the old 0.1 s wait would have ended but the new 0.5 s one has not; at 0.6 s it
        // has.
        host.StepSeconds(0.3f);
        Assert.Empty(r.log);
        host.StepSeconds(0.3f);
        Assert.Equal(new[] { "game" }, r.log);

        // A routine waiting on the restarted one sees it end once, after the new sequence.
        var inner = r.StartRoutine(r.GameWait(0.1f));
        var outer = r.StartRoutine(WaitFor(inner, r.log));
        inner = r.RestartRoutine(inner, r.GameWait(0.2f));
        Assert.Equal(new[] { "game", "waited" }, r.log);   // stopping the first sequence ended the wait
        host.StepSeconds(0.3f);
        Assert.Equal(new[] { "game", "waited", "game" }, r.log);
        Assert.True(outer.IsDone && inner.IsDone);

        // Another behaviour's record is not taken over.
        var other = MakeRunner();
        var mine = r.StartRoutine(r.Frames());
        // The routine passed in is still stopped, but the new sequence gets a record of its own.
        Assert.NotSame(mine, other.RestartRoutine(mine, other.Frames()));
        Assert.True(mine.IsDone);
    }

    static IEnumerator WaitFor(Routine r, List<string> log) { yield return r; log.Add("waited"); }

    [Fact]
    public void Delayed_calls_fire_once_or_repeat_and_can_be_cancelled()
    {
        var r = MakeRunner();
        r.Invoke("Once", 0.5f);
        r.InvokeRepeating("Tick", 0.1f, 0.1f);
        Assert.True(r.IsInvoking("Once"));
        host.StepSeconds(0.55f);
        Assert.Equal(new[] { "once" }, r.log);
        Assert.False(r.IsInvoking("Once"));
        // Calls fall due at 0.1, 0.2 and so on to 0.5, five within 0.55 s; the range admits one
        // fewer.
        Assert.InRange(r.ticks, 4, 5);
        r.CancelInvoke("Tick");
        int t = r.ticks;
        host.StepSeconds(0.5f);
        Assert.Equal(t, r.ticks);
        // Without a name the question covers every pending call of this behaviour.
        Assert.False(r.IsInvoking());

        // Delayed calls run on game time: a full second at scale 0 never brings the 0.1 s call
        // due, so the log keeps its one earlier entry.
        Time.TimeScale = 0f;
        r.Invoke("Once", 0.1f);
        host.StepSeconds(1f);
        Assert.Single(r.log);
    }

    [Fact]
    public void Destroying_the_owner_drops_its_pending_calls()
    {
        var r = MakeRunner();
        r.Invoke("Once", 0.1f);
        SceneObject.Destroy(r.SceneObject);
        host.StepSeconds(0.5f);
        Assert.Empty(r.log);
        // An empty log alone could mean the call was skipped when due; the zero count shows that
        // it was removed.
        Assert.Equal(0, host.PendingDelayedCalls);
    }
}
