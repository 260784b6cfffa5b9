using Skarnvale.Content;
using Skarnvale.Content.Characters;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Player;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// What every mission's load makes the same way each time, made once a process and shared: the game's, the engine's
/// and the physics' code compiled, the surfaces' textures, the sounds, the pictures of the guns and of the bullet
/// marks, and the soldiers' looks. A mission's preparation steps make them on their workers: the first to ask for a
/// texture or a sound makes it, later loads find it made, and a load that asks while another thread is making it
/// waits for that one.
/// <see cref="WarmInBackground"/> makes them all on a worker while the menu shows, so the player's first load finds
/// most of its work done; it changes nothing a load makes, only when it is made.
/// </summary>
public static class SharedContent
{
    /// <summary>Work done once a process, by whichever thread asks first; the others asking meanwhile wait for it.</summary>
    public sealed class Once
    {
        readonly Lazy<bool> done;

        internal Once(Action work) =>
            done = new Lazy<bool>(() => { work(); return true; }, LazyThreadSafetyMode.ExecutionAndPublication);

        public bool IsDone => done.IsValueCreated;

        /// <summary>Does the work, or waits while another thread does it; returns at once when it is done.</summary>
        public bool Run() => done.Value;
    }

    // Compiling walks every method each time it is asked, made or not, so it is done once outright.
    public static readonly Once EngineCode = new(() => CodeWarmup.Prepare(EngineTypes()));
    public static readonly Once GameCode = new(() => CodeWarmup.Prepare(GameTypes()));
    public static readonly Once PhysicsCode = new(() => PhysicsWarmup.Run());

    /// <summary>The gun surfaces' pictures.</summary>
    public static void MakeGunPictures()
    {
        foreach (var s in GunMaterials.Surfaces) ProceduralTextures.Get(s);
    }

    /// <summary>Every soldier look there can be: each kind's sheets and limbs, with and without a helmet, in each of the
    /// kind's variants (a look's gun and the rest of its seed change nothing made here).</summary>
    public static void MakeSoldierLooks()
    {
        var kinds = Enum.GetValues<SoldierKind>();
        var looks = new List<SoldierLook>();
        foreach (var kind in kinds)
            foreach (bool helmet in new[] { true, false })
                for (int variant = 0; variant < SoldierBuilder.Variants; variant++)
                    looks.Add(new SoldierLook(kind, Helmet: helmet, Seed: variant));
        Parallel.ForEach(looks, SoldierBuilder.Prepare);
    }

    /// <summary>What the menu's warm-up makes, in order: first what a load's first steps wait for.</summary>
    static readonly (string name, Action make)[] warmUp =
    {
        ("surface textures", () => Surface.MakeAll(null)),
        ("game code", () => GameCode.Run()),
        ("engine code", () => EngineCode.Run()),
        ("sounds", () => MakeSounds(null)),
        ("gun pictures", MakeGunPictures),
        ("impact pictures", ImpactPools.MakePictures),
        ("soldier looks", MakeSoldierLooks),
        ("physics code", () => PhysicsCode.Run()),
    };

    /// <summary>Whether the menu starts <see cref="WarmInBackground"/> as it goes live: the program does; tests, which
    /// build scenes of their own, leave it off.</summary>
    public static bool WarmsInMenu;

    static Task warming;
    static readonly object gate = new();

    static double? warmUpSeconds;

    /// <summary>Seconds the menu's warm-up took from its start to its end; null until it ends (load reports).</summary>
    public static double? WarmUpSeconds
    {
        get { lock (gate) return warmUpSeconds; }
    }

    /// <summary>Starts making everything on a worker, one piece after another (each may use several threads), once a
    /// process; a later call returns the same work.</summary>
    public static Task WarmInBackground()
    {
        lock (gate)
        {
            return warming ??= Task.Run(() =>
            {
                long began = System.Diagnostics.Stopwatch.GetTimestamp();
                foreach (var (name, make) in warmUp)
                {
                    try { make(); }
                    catch (Exception e) { Log.Warning($"making the {name} ahead of a mission failed: {e.Message}"); }
                }
                double took = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds;
                lock (gate) warmUpSeconds = took;
            });
        }
    }

    /// <summary>Every sound of the bank, several at once, each from its own seed; tells the share done.</summary>
    internal static void MakeSounds(Action<float> report)
    {
        var all = SoundBank.All;
        int made = 0;
        Parallel.For(0, all.Count, i =>
        {
            SoundBank.Clip(all[i]);
            report?.Invoke(Interlocked.Increment(ref made) / (float)all.Count);
        });
    }

    // The physics has a piece of its own; the backend's code is compiled by the title it draws.
    static IEnumerable<Type> EngineTypes() =>
        CodeWarmup.TypesIn(typeof(GameHost).Assembly).Where(t => t.Namespace != typeof(PhysicsWorld).Namespace);

    // All of the game's code: a mission runs most of it (its enemies, hazards, objectives, the player), and what the
    // menu has run already costs only the walk.
    static IEnumerable<Type> GameTypes() => CodeWarmup.TypesIn(typeof(MissionSetup).Assembly);
}
