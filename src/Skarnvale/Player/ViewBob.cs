/*
 * Computes two sine offsets from the walker's input, one vertical and one sideways. Each component
 * looks up its walker at start, then on update advances its own timer and writes the result to
 * translateChange through the shared BobOffset. VerticalBob also sounds a footstep and plays the
 * weapon pivot's animation when its phase wraps. Both phases return to zero when the walker stops
 * or leaves the ground, so the next walk starts from the middle of the wave.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// The vertical walking wave: its phase runs with the walker's input while moving on the ground, one step sound
/// per cycle. The sights set its speed and amount every frame and read its offset to bob the weapon.
/// </summary>
public class VerticalBob : Behaviour
{
    public SceneObject playerObj;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public Ironsights IronsightsComponent;
    public Footsteps FootstepsComponent;
    public FPSPlayer FPSPlayerComponent;
    public WeaponPivot WeaponPivotComponent;
    public float timer;
    public float bobbingSpeed = 12f;
    public float bobbingAmount = 0.11f;
    public float waveslice;
    public float horizontal, vertical;
    public float inputSpeed;
    public float totalAxes;
    public float translateChange;
    public bool doOnce;

    protected override void OnStart()
    {
        playerObj ??= Camera.main?.GetComponent<CameraControl>()?.playerObj ?? SceneObject;
        FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
        FootstepsComponent ??= playerObj.GetComponent<Footsteps>();
        FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
        IronsightsComponent ??= FPSPlayerComponent?.IronsightsComponent;
        WeaponPivotComponent ??= FPSPlayerComponent?.WeaponPivotComponent;
    }

    protected override void OnUpdate()
    {
        // A paused frame keeps the timer and the last translateChange, so the offset freezes
        // rather than dropping to zero.
        if (Time.TimeScale <= 0f || Time.SmoothDeltaTime <= 0f || FPSWalkerComponent == null) return;
        var w = FPSWalkerComponent;
        waveslice = 0f;
        horizontal = w.inputX;
        vertical = w.inputY;
        if (w.moving && w.grounded)
        {
            // Sampled before the timer advances, so the first moving frame gives 0.
            waveslice = MathF.Sin(timer);
            // The stronger axis sets the pace, so a diagonal steps no faster than straight ahead:
            // at input 1 and speed 12 a cycle lasts 2π / 12, about 0.52 s.
            inputSpeed = MathF.Abs(vertical) > MathF.Abs(horizontal) ? MathF.Abs(vertical) : MathF.Abs(horizontal);
            timer += inputSpeed * bobbingSpeed * Time.SmoothDeltaTime;
            if (timer > MathF.PI * 2f)
            {
                // Subtracting a turn keeps the overshoot, so the rhythm does not drift: 6.40 goes
                // on from about 0.12.
                timer -= MathF.PI * 2f;
                if (!w.noClimbingSfx) FootstepsComponent?.FootstepSfx();
                var pivot = WeaponPivotComponent ?? FPSPlayerComponent?.WeaponPivotComponent;
                // doOnce stays set until a moving frame without a wrap, so wraps on consecutive
                // frames play the animation once.
                if (pivot != null && pivot.IsActiveAndEnabled && !doOnce)
                {
                    pivot.PlayAnim();
                    doOnce = true;
                }
            }
            else doOnce = false;
        }
        else timer = 0f;
        translateChange = BobOffset(waveslice, horizontal, vertical, bobbingAmount, out totalAxes);
    }

    internal static float BobOffset(float waveslice, float horizontal, float vertical, float amount, out float totalAxes)
    {
        // Light input shrinks the wave, and a diagonal cannot exceed the amount: axes 0.3 and 0.2
        // at amount 0.11 peak at 0.055, while 1 and 1 peak at 0.11.
        totalAxes = Mathx.Clamp(MathF.Abs(horizontal) + MathF.Abs(vertical), 0f, 1f);
        return waveslice == 0f ? 0f : waveslice * amount * totalAxes;
    }
}

/// <summary>The sideways walking wave, half the vertical one's speed; only bobs the weapon.</summary>
public class HorizontalBob : Behaviour
{
    public SceneObject playerObj;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public float timer;
    public float bobbingSpeed = 6f;
    public float bobbingAmount = 0.05f;
    public float waveslice;
    public float horizontal, vertical;
    public float inputSpeed;
    public float totalAxes;
    public float translateChange;

    protected override void OnStart()
    {
        playerObj ??= Camera.main?.GetComponent<CameraControl>()?.playerObj ?? SceneObject;
        FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
    }

    protected override void OnUpdate()
    {
        if (Time.TimeScale <= 0f || Time.SmoothDeltaTime <= 0f || FPSWalkerComponent == null) return;
        var w = FPSWalkerComponent;
        waveslice = 0f;
        horizontal = w.inputX;
        vertical = w.inputY;
        if (w.moving && w.grounded)
        {
            waveslice = MathF.Sin(timer);
            inputSpeed = MathF.Abs(vertical) > MathF.Abs(horizontal) ? MathF.Abs(vertical) : MathF.Abs(horizontal);
            timer += inputSpeed * bobbingSpeed * Time.SmoothDeltaTime;
            // This wrap only bounds the phase; no sound or animation hangs on it.
            if (timer > MathF.PI * 2f) timer -= MathF.PI * 2f;
        }
        else timer = 0f;
        translateChange = VerticalBob.BobOffset(waveslice, horizontal, vertical, bobbingAmount, out totalAxes);
    }
}
