/*
 * Checks AnimationCurve values on keys, between keys and outside the key range. Make builds one
 * curve per factory method for a shared table of samples, and the other tests build their own
 * curves for wrap modes, key sorting and curves with fewer than two keys.
 */
using Skarnvale.Engine.Animation;

namespace Skarnvale.Engine.Tests.Animation;

public class AnimationCurveTests
{
    static AnimationCurve Make(string kind) => kind switch
    {
        "linear" => AnimationCurve.Linear((0f, 0f), (1f, 10f), (2f, 0f)),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        // Inner key takes the neighbours' slope (1), so the first half bows below the straight line.
        "smooth" => AnimationCurve.Smooth((0f, 0f), (1f, 1f), (2f, 2f)),
        "stepped" => AnimationCurve.Stepped((0f, 1f), (1f, 5f), (2f, 9f)),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The eased value at 0.25 is 3t² - 2t³ = 0.1875 - 0.03125 = 0.15625. For the smooth curve the
    /// end keys are flat and the inner slope is 1, so 0.5 gives 0.5 - 0.125 = 0.375 and 1.5 gives
    /// 1.5 + 0.125 = 1.625.
    /// </summary>
    [Theory]
    [InlineData("linear", -1f, 0f)]
    [InlineData("linear", 0f, 0f)]
    [InlineData("linear", 0.25f, 2.5f)]
    [InlineData("linear", 1f, 10f)]
    [InlineData("linear", 1.5f, 5f)]
    [InlineData("linear", 3f, 0f)]
    [InlineData("ease", 0.25f, 0.15625f)]
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 0.75f, 0.84375f)]
    [InlineData("smooth", 0.5f, 0.375f)]
    [InlineData("smooth", 1f, 1f)]
    [InlineData("smooth", 1.5f, 1.625f)]
    [InlineData("stepped", 0.99f, 1f)]
    [InlineData("stepped", 1f, 5f)]
    [InlineData("stepped", 1.5f, 5f)]
    [InlineData("stepped", 2f, 9f)]
    public void Evaluates_keys_and_segments(string kind, float time, float expected)
    {
        Assert.Equal(expected, Make(kind).Evaluate(time), 4);
    }

    [Theory]
    [InlineData(WrapMode.ClampForever, 2.5f, 10f)]
    [InlineData(WrapMode.Once, 2.5f, 10f)]
    [InlineData(WrapMode.Loop, 2.5f, 2.5f)]   // wraps to 0.5
    [InlineData(WrapMode.Loop, 4f, 0f)]
    [InlineData(WrapMode.PingPong, 2.5f, 7.5f)] // comes back: 2.5 → 1.5
    [InlineData(WrapMode.PingPong, 3.5f, 2.5f)]
    public void Time_after_the_last_key_follows_the_post_wrap_mode(WrapMode mode, float time, float expected)
    {
        // The curve rises 5 per second over 2 seconds, so an expected value is the wrapped time
        // times 5.
        var c = AnimationCurve.Linear((0f, 0f), (2f, 10f));
        c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Pre_wrap_loops_backwards_and_keys_given_out_of_order_are_sorted()
    {
        // The later key comes first on purpose. Time -0.5 wraps to 1.5 in the 2 second range, and
        // 1.5 × 5 = 7.5.
        var c = new AnimationCurve(new Keyframe(2f, 10f, 5f, 5f), new Keyframe(0f, 0f, 5f, 5f)) { preWrapMode = WrapMode.Loop };
        Assert.Equal(0f, c[0].time);
        Assert.Equal(7.5f, c.Evaluate(-0.5f), 4);
    }

    [Fact]
    public void Empty_and_single_key_curves_are_constant()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-7f));
    }
}
