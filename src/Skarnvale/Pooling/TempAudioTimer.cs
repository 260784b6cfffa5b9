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
    Countdown countdown;

    protected override void OnCreated() => obj = SceneObject;

    /// <summary>Restarts the countdown: a copy taken over for a new sound must not be cut by the old timer.</summary>
    public void StartTimer(float seconds)
    {
        // One countdown and one routine record per copy, rewound for each sound: every impact and footstep plays
        // through here, so the timer makes no garbage.
        countdown ??= new Countdown(this);
        timer = RestartRoutine(timer, countdown.Rewind(seconds));
    }

    void Expired() => (obj ?? SceneObject).SetActive(false);

    /// <summary>Waits the clip's length, then switches the copy off.</summary>
    sealed class Countdown : IEnumerator
    {
        readonly TempAudioTimer owner;
        float seconds;
        int step;

        public Countdown(TempAudioTimer owner) => this.owner = owner;

        public Countdown Rewind(float s)
        {
            seconds = s;
            step = 0;
            return this;
        }

        public object Current => step == 1 ? Wait.Seconds(seconds) : null;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0: step = 1; return true;
                case 1: step = 2; owner.Expired(); return false;
                default: return false;
            }
        }

        public void Reset() => step = 0;
    }
}
