using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Enemies;

public partial class AI
{
    /// <summary>Seconds within which use commands count as one run of presses (and the shortest gap between two).</summary>
    const float CommandGap = 0.5f;

    /// <summary>A movement order: the running loop walks there, or runs for <paramref name="runToPos"/>.</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        // Only a turn in progress is cut short: a flag left set would void the next one.
        if (turning) cancelRotate = true;
        orderedMove = runToPos;
        startPosition = position;
    }

    public void ChangeFaction(int factionChange)
    {
        factionNum = factionChange;
        target = null;
    }

    /// <summary>The player's use command on a friendly follower: follow, or stay here. Pressed over and over,
    /// the character tells its joke.</summary>
    public void CommandNPC()
    {
        if (factionNum != 1 || !followOnUse) return;
        float now = Time.NowF;
        if (commandedTime + CommandGap < now)
        {
            cancelRotate = false;
            orderedMove = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform != null)
            {
                StartTurn(playerTransform.Position, 10f, 2f, false);
            }
            bool jokeOn = jokeFx != null && jokePlaying + jokeFx.Length >= now;
            if (followPlayer)
            {
                if (!jokeOn) Speak(Rand.Value > 0.5f ? stayFx1 : stayFx2, vocalVol);
                startPosition = myTransform.Position;
                followPlayer = false;
            }
            else
            {
                if (!jokeOn) Speak(Rand.Value > 0.5f ? followFx1 : followFx2, vocalVol);
                followPlayer = true;
            }
        }

        if (jokeFx == null) return;
        if (jokeCount == 0) talkedTime = now;
        if (talkedTime + CommandGap > now)
        {
            jokeCount++;
            talkedTime = now;
        }
        else jokeCount = 0;
        if (jokeCount > jokeActivate)
        {
            AudioClip line = jokeFx2 != null && Rand.Value > 0.5f ? jokeFx2 : jokeFx;
            vocalFx?.Stop();
            Speak(line, vocalVol);
            LastJoke = line;
            jokePlaying = now;
            jokeCount = 0;
        }
    }

    /// <summary>The joke line that played last, for tests and the report.</summary>
    public AudioClip LastJoke { get; private set; }
}
