using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Player;

namespace Skarnvale.Scenes;

/// <summary>
/// What every mission's load makes off the frame thread before its population steps need it: the sounds, the
/// pictures of the guns and of the bullet marks, and the code of the game, the engine and the physics compiled (a
/// player's first load in a session would otherwise compile it on the frame thread, step by step; a load at once
/// leaves the compiling out, as its steps compile what they call anyway). Listed by
/// <see cref="MissionSetup.Prepare"/> before the level steps, so it runs beside them.
/// </summary>
public sealed class MissionPreparation
{
    public Prepared<bool> sounds, impactPictures, gunPictures, gameCode, engineCode, physicsCode;

    internal static MissionPreparation List(SceneSteps steps)
    {
        var p = new MissionPreparation();
        // The code first: the level steps start on the first frames and call much of it.
        p.engineCode = steps.Warm("engine code", () => CodeWarmup.Prepare(EngineTypes()), 10f);
        p.gameCode = steps.Warm("game code", () => CodeWarmup.Prepare(GameTypes()), 10f);
        p.physicsCode = steps.Warm("physics code", () => PhysicsWarmup.Run(), 10f);
        p.sounds = steps.Prepare("sounds", report =>
        {
            // Each clip is synthesised from its own seed, so they can be made side by side.
            var all = SoundBank.All;
            int made = 0;
            Parallel.For(0, all.Count, i =>
            {
                SoundBank.Clip(all[i]);
                report(Interlocked.Increment(ref made) / (float)all.Count);
            });
            return true;
        }, 40f);
        p.impactPictures = steps.Prepare("impact pictures", () => { ImpactPools.MakePictures(); return true; }, 10f);
        p.gunPictures = steps.Prepare("gun pictures", () =>
        {
            foreach (var s in GunMaterials.Surfaces) ProceduralTextures.Get(s);
            return true;
        }, 5f);
        return p;
    }

    // The physics has a preparation of its own; the backend's code is compiled by the title it draws.
    static IEnumerable<Type> EngineTypes() =>
        CodeWarmup.TypesIn(typeof(GameHost).Assembly).Where(t => t.Namespace != typeof(PhysicsWorld).Namespace);

    // The game's code a mission runs; the start-up and profile code ran before any mission loads.
    static IEnumerable<Type> GameTypes() => CodeWarmup.TypesIn(typeof(MissionSetup).Assembly,
        "Skarnvale.Player", "Skarnvale.Content", "Skarnvale.Mission", "Skarnvale.Pooling", "Skarnvale.Contracts", "Skarnvale.Scenes",
        "Skarnvale.Objectives", "Skarnvale.Ads");
}
