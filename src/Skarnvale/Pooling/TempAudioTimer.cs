using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Pooling;

/// <summary>Switches a pooled sound copy off once its clip has played (in game time).</summary>
public class TempAudioTimer : Behaviour
{
    public AudioSource aSource;
    public SceneObject obj;

    Routine timer;

    protected override void OnCreated() => obj = SceneObject;

    /// <summary>Restarts the countdown: a copy taken over for a new sound must not be cut by the old timer.</summary>
    public void StartTimer(float seconds)
    {
        if (timer != null) StopRoutine(timer);
        timer = StartRoutine(Countdown(seconds));
    }

    IEnumerator Countdown(float seconds)
    {
        yield return Wait.Seconds(seconds);
        timer = null;
        (obj ?? SceneObject).SetActive(false);
    }
}
