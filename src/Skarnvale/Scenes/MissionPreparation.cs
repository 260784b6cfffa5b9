using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Player;

namespace Skarnvale.Scenes;

/// <summary>
/// What every mission's load makes off the frame thread before its population steps need it: the sounds, the
/// pictures of the guns and of the bullet marks, and the code of the game, the engine and the physics compiled (a
/// player's first load in a session would otherwise compile it on the frame thread, step by step; a load at once
/// leaves the compiling out, as its steps compile what they call anyway). All of it is made once a process
/// (<see cref="SharedContent"/>), so a later load, or one started after the menu's warm-up, finds it ready. Listed by
/// <see cref="MissionSetup.Prepare"/> before the level steps, so it runs beside them.
/// </summary>
public sealed class MissionPreparation
{
    public Prepared<bool> sounds, impactPictures, gunPictures, gameCode, engineCode, physicsCode;

    internal static MissionPreparation List(SceneSteps steps)
    {
        var p = new MissionPreparation();
        // The code first: the level steps start on the first frames and call much of it.
        p.engineCode = steps.Warm("engine code", () => SharedContent.EngineCode.Run(), 10f);
        p.gameCode = steps.Warm("game code", () => SharedContent.GameCode.Run(), 10f);
        p.physicsCode = steps.Warm("physics code", () => SharedContent.PhysicsCode.Run(), 10f);
        p.sounds = steps.Prepare("sounds", report => { SharedContent.MakeSounds(report); return true; }, 40f);
        p.impactPictures = steps.Prepare("impact pictures", () => { ImpactPools.MakePictures(); return true; }, 10f);
        p.gunPictures = steps.Prepare("gun pictures", () => { SharedContent.MakeGunPictures(); return true; }, 5f);
        return p;
    }
}
