/*
 * Checks how keyed requests combine into one clock scale and one physics step. Each source holds
 * at most one request under its key; the lowest held value sets the scale, and the lowest value
 * above zero sets the step as a fraction of the default. The ordering test runs requests and
 * releases against Expected, a small model of that rule, after every change. The remaining tests
 * cover odd values, repeated keys, the plain Time.TimeScale setter and the effect on the frame
 * loop. Requests are static state, which creating a host clears.
 */
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Timing;

public class TimeScaleTests
{
    /// <summary>
    /// Needed even by tests that never touch it: creating it drops requests left over from the test
    /// before.
    /// </summary>
    readonly GameHost host = GameHost.CreateHeadless();

    /// <summary>
    /// A source's position here is the digit that stands for it in the strings from Orders, so
    /// adding one means extending the index arrays there too.
    /// </summary>
    static readonly (string key, float value)[] Sources = { ("bullet time", 0.35f), ("slow switch", 0.05f), ("pause screen", 0f) };

    static IEnumerable<int[]> Permutations(int[] items)
    {
        // Ends the recursion. For three items each in turn is put first and the other two are
        // permuted behind it, giving 3 × 2 = 6 orders.
        if (items.Length <= 1) { yield return items; yield break; }
        for (int i = 0; i < items.Length; i++)
        {
            var rest = items.Where((_, j) => j != i).ToArray();
            foreach (var p in Permutations(rest)) yield return new[] { items[i] }.Concat(p).ToArray();
        }
    }

    /// <summary>Every order of making the three requests, crossed with every order of releasing them.</summary>
    public static IEnumerable<object[]> Orders() =>
        from made in Permutations(new[] { 0, 1, 2 })
        from released in Permutations(new[] { 0, 1, 2 })
        select new object[] { string.Concat(made), string.Concat(released) };

    /// <summary>
    /// Pauses count for the scale but not for the step. With 0.35 and 0 held the scale is 0, while
    /// the step is 0.35 of the default.
    /// </summary>
    static (float scale, float step) Expected(IEnumerable<int> held)
    {
        var values = held.Select(i => Sources[i].value).ToList();
        float scale = values.Count == 0 ? 1f : values.Min();
        var running = values.Where(v => v > 0f).ToList();
        return (scale, Time.DefaultFixedDeltaTime * (running.Count == 0 ? 1f : running.Min()));
    }

    /// <summary>
    /// Six orders of making times six of releasing give 36 cases; made "201" requests the pause
    /// first, then bullet time, then the slow switch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Two_slow_motions_and_a_pause_combine_and_release_in_any_order_back_to_one(string made, string released)
    {
        var held = new List<int>();
        void Check(string when)
        {
            var (scale, step) = Expected(held);
            // The scale is one of the held values unchanged, so it is compared exactly; the step
            // is a product and gets a tolerance.
            Assert.True(scale == Time.TimeScale, $"{when}: scale {Time.TimeScale}, expected {scale}");
            Assert.True(MathF.Abs(step - Time.FixedDeltaTime) < 1e-7f, $"{when}: step {Time.FixedDeltaTime}, expected {step}");
        }

        foreach (char c in made)
        {
            int i = c - '0';
            TimeScale.Request(Sources[i].key, Sources[i].value);
            held.Add(i);
            Check("after requesting " + Sources[i].key);
        }
        // With all three held the pause decides the scale, yet the step follows the slow switch:
        // 0.02 × 0.05 = 0.001.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0.02f * 0.05f, Time.FixedDeltaTime, 6);

        foreach (char c in released)
        {
            int i = c - '0';
            TimeScale.Release(Sources[i].key);
            held.Remove(i);
            Check("after releasing " + Sources[i].key);
        }
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.DefaultFixedDeltaTime, Time.FixedDeltaTime);
        Assert.Equal(0, TimeScale.Count);
    }

    /// <summary>
    /// Negative and NaN requests both act as a pause.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 2f)]      // a lone speed-up runs the clock fast
    public void Odd_values_are_read_sensibly(float asked, float scale)
    {
        TimeScale.Request("source", asked);
        Assert.Equal(scale, Time.TimeScale);
        Assert.True(Time.FixedDeltaTime > 0f, "the physics step is never 0");
    }

    [Fact]
    public void A_source_moves_its_own_request_and_releasing_twice_or_an_unknown_key_does_nothing()
    {
        TimeScale.Request("ramp", 0.8f);
        // The same key replaces its earlier value, so the count stays at 1.
        TimeScale.Request("ramp", 0.4f);
        Assert.Equal(1, TimeScale.Count);
        Assert.Equal(0.4f, Time.TimeScale);
        TimeScale.Pause("menu");
        TimeScale.Release("nobody");
        TimeScale.Release("ramp");
        TimeScale.Release("ramp");
        Assert.Equal(0f, Time.TimeScale);
        // Only the pause is left, and a pause does not shorten the step.
        Assert.Equal(Time.DefaultFixedDeltaTime, Time.FixedDeltaTime);
        TimeScale.Resume("menu");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_test_setter_is_one_more_request_and_a_new_host_starts_with_none()
    {
        TimeScale.Pause("menu");
        Time.TimeScale = 0.5f;
        Time.TimeScale = 1f;                     // releases only its own request
        Assert.Equal(0f, Time.TimeScale);
        TimeScale.Request("slow", 0.5f);

        // Creating a host is enough to drop both "menu" and "slow", though neither was released.
        GameHost.CreateHeadless();
        Assert.Equal(0, TimeScale.Count);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.DefaultFixedDeltaTime, Time.FixedDeltaTime);
    }

    class StepCounter : Behaviour
    {
        public int steps;
        protected internal override void OnPhysicsStep() => steps++;
    }

    [Fact]
    public void The_frame_loop_runs_game_time_and_physics_steps_at_the_derived_scale()
    {
        var counter = new SceneObject("counter").AddComponent<StepCounter>();
        host.Step();
        TimeScale.Request("slow", 0.5f);
        double start = Time.Now;
        counter.steps = 0;
        // One real second gives 0.5 s of game time; at half the default step of 0.02 that is 0.5 /
        // 0.01 = 50 physics steps.
        host.StepSeconds(1f);
        Assert.Equal(0.5, Time.Now - start, 2);
        // Half-length steps at half speed: as many physics steps per real second as at full speed.
        Assert.InRange(counter.steps, 49, 51);

        // Added while "slow" is still held; the zero wins, so neither game time nor physics moves.
        TimeScale.Pause("pause screen");
        start = Time.Now;
        counter.steps = 0;
        host.StepSeconds(1f);
        Assert.Equal(0.0, Time.Now - start, 6);
        Assert.Equal(0, counter.steps);
    }
}
