/*
 * Turns walking input into a sine offset for a bob. OnStart finds the walker; OnUpdate samples the
 * wave, advances its phase and leaves the result of BobOffset in translateChange. Each moving
 * frame calls either OnCycle or OnMidCycle, the hooks for subclasses. With the clock stopped or no
 * walker, the last values stay.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// A walking wave: its phase runs with the walker's input while moving on the ground. The sights set its speed
/// and amount every frame and read its offset to bob the weapon.
/// </summary>
public abstract class BobWave : Behaviour
{
    public SceneObject playerObj;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public float timer;
    public float bobbingSpeed;
    public float bobbingAmount;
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
            // Sampled before the phase advances, so the first moving frame after a stop gives 0.
            waveslice = MathF.Sin(timer);
            // The larger axis sets the pace, so a diagonal of 1 and 1 runs no faster than straight
            // ahead.
            inputSpeed = MathF.Abs(vertical) > MathF.Abs(horizontal) ? MathF.Abs(vertical) : MathF.Abs(horizontal);
            timer += inputSpeed * bobbingSpeed * Time.SmoothDeltaTime;
            if (timer > MathF.PI * 2f)
            {
                // Keeps the overshoot so the wave stays smooth: 6.30 becomes about 0.017.
                timer -= MathF.PI * 2f;
                OnCycle(w);
            }
            else OnMidCycle();
        }
        else timer = 0f;
        translateChange = BobOffset(waveslice, horizontal, vertical, bobbingAmount, out totalAxes);
    }

    /// <summary>One full wave has passed.</summary>
    protected virtual void OnCycle(FPSRigidBodyWalker walker) { }
    protected virtual void OnMidCycle() { }

    /// <summary>
    /// Scales the wave by the summed input, capped at 1: wave 0.5, inputs 0.5 and 0.25, amount 0.1
    /// give 0.0375.
    /// </summary>
    internal static float BobOffset(float waveslice, float horizontal, float vertical, float amount, out float totalAxes)
    {
        totalAxes = Mathx.Clamp(MathF.Abs(horizontal) + MathF.Abs(vertical), 0f, 1f);
        return waveslice == 0f ? 0f : waveslice * amount * totalAxes;
    }
}
