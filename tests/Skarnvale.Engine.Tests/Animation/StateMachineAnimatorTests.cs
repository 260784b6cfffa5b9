/*
 * Drives an animation state machine frame by frame in a headless host and reads the outcome from
 * state names and the body's local X. The constructor builds one controller whose clips each hold
 * X at a different constant, so X shows which state, or which blend of states, is posing the body.
 * Tests that need extra transitions or layers add them to that controller first, then call Make to
 * attach the animator, and then alternate parameter changes with host steps. A change made through
 * a parameter is judged only after a step, while Play takes effect at once.
 */
using Skarnvale.Engine.Animation;

namespace Skarnvale.Engine.Tests.Animation;

public class StateMachineAnimatorTests
{
    readonly GameHost host = GameHost.CreateHeadless();
    readonly SceneObject body = new("Enemy");
    readonly AnimatorController ctl = new("enemy");
    readonly AnimatorStateDefinition idle, run, death;

    /// <summary>
    /// The curve is flat, so X does not depend on how far the clip has played. The length matters
    /// only where a test measures time.
    /// </summary>
    static AnimationClip HoldX(float x, float length = 1f) =>
        new AnimationClip().SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(0f, length, x));

    public StateMachineAnimatorTests()
    {
        ctl.AddBool("Run").AddTrigger("Die").AddFloat("Speed");
        idle = ctl.AddState("Idle", HoldX(0f));
        run = ctl.AddState("Run", HoldX(10f));
        death = ctl.AddState("Death", HoldX(-5f, 2f), loop: false);
        // Zero-length transitions finish within the step that takes them, so one host.Step is
        // enough to see the new state and pose.
        idle.AddTransition(run, 0f).WhenTrue("Run");
        run.AddTransition(idle, 0f).WhenFalse("Run");
        ctl.BaseLayer.AddAnyStateTransition(death, 0f).WhenTrue("Die");
    }

    StateMachineAnimator Make() => body.AddComponent<StateMachineAnimator>(a => a.controller = ctl);

    float X => body.Transform.LocalPosition.X;

    [Fact]
    public void Starts_in_the_default_state_and_follows_a_bool_both_ways()
    {
        var a = Make();
        host.Step();
        Assert.True(a.IsInState("Idle"));

        a.SetBool("Run", true);
        host.Step();
        Assert.Equal("Run", a.GetCurrentStateName(0));
        Assert.Equal(10f, X);
        Assert.True(a.GetBool("Run"));

        a.SetBool("Run", false);
        host.Step();
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(0f, X);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        // Death leads back to idle on the same trigger: a trigger that stayed set would bounce straight back.
        death.AddTransition(idle, 0f).WhenTrue("Die");
        var a = Make();
        host.Step();
        a.SetTrigger("Die");
        host.Step();
        Assert.True(a.IsInState("Death"));
        Assert.False(a.GetBool("Die"));
        // Five more frames give the way back to idle its chances. Death holds because the first
        // transition cleared the trigger.
        host.Step(5);
        Assert.True(a.IsInState("Death"));

        a.SetTrigger("Die");
        // Set and reset before a step leaves nothing for that step to act on.
        a.ResetTrigger("Die");
        host.Step();
        Assert.True(a.IsInState("Death"));
    }

    [Fact]
    public void A_timed_transition_fades_the_pose_and_switches_state_at_its_end()
    {
        idle.transitions.Clear();
        // The Run bool stays false here, so the WhenFalse transition would pull the machine back
        // to idle as soon as it arrived in Run.
        run.transitions.Clear();
        idle.AddTransition(run, 0.5f).When("Speed", ConditionMode.Greater, 0.1f);
        var a = Make();
        host.Step();
        // 0.05 is under the 0.1 threshold, so no fade may begin.
        a.SetFloat("Speed", 0.05f);
        host.Step();
        Assert.False(a.IsInTransition());

        a.SetFloat("Speed", 1f);
        host.Step();                // transition starts at the end of this frame
        host.Step(15);              // 0.25 s in
        Assert.True(a.IsInTransition());
        Assert.True(a.IsInState("Idle"));
        Assert.Equal("Run", a.GetNextStateName());
        // 0.25 s of a 0.5 s fade is half weight: 0.5 * 0 + 0.5 * 10 = 5.
        Assert.Equal(5f, X, 3);
        host.Step(15);
        Assert.True(a.IsInState("Run"));
        Assert.Equal(10f, X, 3);
    }

    [Fact]
    public void Play_jumps_to_a_state_by_name_and_reports_normalized_time()
    {
        var a = Make();
        host.Step();
        a.Play("Death");
        host.Step(30);
        Assert.True(a.IsInState("Death"));
        Assert.Equal(0.25f, a.GetCurrentStateNormalizedTime(), 3);   // 0.5 s of a 2 s clip
        Assert.Equal(-5f, X);

        a.Play("Run", 0, 0.5f);
        // Read without a step in between: the start offset given to Play is already in the state
        // info.
        Assert.Equal(0.5f, a.GetCurrentStateInfo().normalizedTime, 4);

        // An unknown name is logged and leaves the current state in place.
        a.Play("Nowhere");
        Assert.True(a.IsInState("Run"));
        Assert.True(Log.Contains("'Nowhere'"));
    }

    [Fact]
    public void Exit_time_holds_a_transition_until_the_state_has_played_that_far()
    {
        // No condition is attached, so time alone decides. Exit time 1 is the end of the 2 s clip,
        // 120 frames in: 110 frames fall short and 122 are past it.
        death.AddTransition(idle, 0f).WithExitTime(1f);
        var a = Make();
        host.Step();
        a.Play("Death");
        host.Step(110);
        Assert.True(a.IsInState("Death"));
        host.Step(12);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void An_upper_layer_overrides_the_base_by_its_weight()
    {
        var upper = ctl.AddLayer("Alert");
        upper.AddState("Crouch", HoldX(4f));
        var a = Make();
        a.SetBool("Run", true);
        host.Step();
        // Until it is given a weight, the added layer leaves the base pose untouched.
        Assert.Equal(10f, X);

        a.SetLayerWeight(1, 0.3f);
        host.Step();
        // The remainder of the weight goes to the base layer: 1.2 + 7 = 8.2.
        Assert.Equal(0.3f * 4f + 0.7f * 10f, X, 4);
        a.SetLayerWeight(1, 1f);
        host.Step();
        Assert.Equal(4f, X, 4);
        Assert.Equal(1f, a.GetLayerWeight(1));
        Assert.True(a.IsInState("Crouch", 1));
    }

    [Fact]
    public void A_disabled_machine_freezes_the_pose_and_missing_parameters_only_log()
    {
        var a = Make();
        a.SetBool("Attacking", true);
        Assert.True(Log.Contains("'Attacking'"));
        Assert.False(a.GetBool("Attacking"));

        host.Step();
        a.enabled = false;
        // The bool would send an enabled machine to Run on the next step.
        a.SetBool("Run", true);
        host.Step(3);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(0f, X);
    }

    /// <summary>
    /// A handle comes from the name alone, with no controller involved, which is why one set can
    /// serve several controllers.
    /// </summary>
    static readonly int RunId = StateMachineAnimator.ParameterId("Run");
    static readonly int DieId = StateMachineAnimator.ParameterId("Die");
    static readonly int SpeedId = StateMachineAnimator.ParameterId("Speed");

    [Fact]
    public void Parameter_handles_drive_the_same_parameters_as_names_on_any_controller_without_garbage()
    {
        Assert.Equal(RunId, StateMachineAnimator.ParameterId("Run"));
        var a = Make();
        host.Step();
        a.SetBool(RunId, true);
        a.SetFloat(SpeedId, 2.5f);
        host.Step();
        Assert.True(a.IsInState("Run"));
        Assert.True(a.GetBool("Run"));
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        // The float 2.5 reads back as the integer 2.
        Assert.Equal(2, a.GetInteger(SpeedId));
        a.SetTrigger(DieId);
        host.Step();
        Assert.True(a.IsInState("Death"));
        Assert.False(a.GetBool(DieId));

        // Setting by handle every frame while the machine runs makes no garbage.
        a.Play("Idle");
        // Run is still true, so these frames also carry the machine back out of Idle. They come
        // before the byte count is read, which keeps first-use allocations out of it.
        host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 120; f++)
        {
            // Integer division flips the bool every 30 frames: true for 0 to 29, false for 30 to
            // 59, and so on. State changes therefore fall inside the measured stretch as well.
            a.SetBool(RunId, f / 30 % 2 == 0);
            a.SetFloat(SpeedId, f * 0.1f);
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The same handles on another controller: the one it has works, the one it lacks warns and sets nothing.
        var other = new AnimatorController("crate");
        other.AddFloat("Speed");
        other.AddState("Still", HoldX(1f));
        a.controller = other;
        a.SetFloat(SpeedId, 4f);
        Assert.Equal(4f, a.GetFloat(SpeedId));
        a.SetBool(RunId, true);
        a.SetBool(RunId, true);
        Assert.False(a.GetBool(RunId));
        Assert.True(Log.Contains("parameter 'Run' does not exist"));
        // The warning can still print the name, though neither controller declares such a
        // parameter.
        a.SetBool(StateMachineAnimator.ParameterId("Never seen"), true);
        Assert.True(Log.Contains("parameter 'Never seen' does not exist"));
    }
}
