using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Contracts;
using Skarnvale.Content;
using Skarnvale.Pooling;

namespace Skarnvale.Player;

/// <summary>What the mission scene hands the rig builder besides the player and camera.</summary>
public sealed class WeaponRigOptions
{
    /// <summary>Pool entry of the thrown grenade (see <see cref="WeaponRigBuilder.AddGrenadePool"/>); 0 leaves grenades without a projectile.</summary>
    public int grenadePoolIndex;
    /// <summary>Builds the first-person model under a weapon object; called once per weapon. Null: no model.</summary>
    public Action<WeaponBehavior, GunSettings> buildModel;
    /// <summary>Builds the model of a dropped gun under its pickup template. Null: no model.</summary>
    public Action<SceneObject, GunSettings> buildDropModel;
    /// <summary>Fills the weapon's sounds (fire, reload, empty click...). Null: silent weapons.</summary>
    public Action<WeaponBehavior, GunSettings> assignSounds;
    public AudioClip changeSound;
    public int maxWeapons = 10;
}

/// <summary>
/// Builds the player's weapon rig: the "Weapons" object with <see cref="PlayerWeapons"/>, and under it, switched
/// off, empty hands, the knife, every gun of the store in store order and the grenade, each a weapon object
/// named after its weapon with its <see cref="WeaponBehavior"/> and three audio sources (fire, reload, second
/// fire source).
/// </summary>
public static class WeaponRigBuilder
{
    /// <param name="rigObject">The weapon rig object to fill (the player rig's "Weapons"); a new one at the camera when none.</param>
    public static PlayerWeapons Build(SceneObject player, SceneObject camera, WeaponRigOptions options = null, SceneObject rigObject = null)
    {
        var build = Begin(player, camera, options, rigObject);
        for (int i = 0; i < WeaponRigBuild.PartCount; i++) build.MakeNext();
        return build.Finish();
    }

    /// <summary>
    /// The same rig built in parts, for a scene that makes it over several steps: the rig object here, then the
    /// <see cref="WeaponRigBuild.PartCount"/> parts in order, then <see cref="WeaponRigBuild.Finish"/>; together they
    /// make what <see cref="Build"/> makes.
    /// </summary>
    public static WeaponRigBuild Begin(SceneObject player, SceneObject camera, WeaponRigOptions options = null, SceneObject rigObject = null)
    {
        options ??= new WeaponRigOptions();
        var rig = rigObject;
        if (rig == null)
        {
            rig = new SceneObject("Weapons");
            rig.Transform.Position = camera != null ? camera.Transform.Position : Vector3.Zero;
        }
        rig.AddComponent<WeaponEffects>();
        return new WeaponRigBuild(player, camera, options, rig);
    }

    internal static SceneObject AddHands(SceneObject rig, WeaponRigOptions options) =>
        AddWeapon(rig, GunCatalog.HandsName, new GunSettings { Name = GunCatalog.HandsName, FireRate = 1f, Magazine = 0, RoundsPerReload = 0, Reserve = 0, Spread = 0f }, options, w =>
        {
            w.unarmed = true;
            w.doReload = false;
            w.nonReloadWeapon = true;
            w.droppable = false;
            w.addsToTotalWeaps = false;
            w.canZoom = false;
            w.showAimingCrosshair = false;
        });

    internal static SceneObject AddKnife(SceneObject rig, WeaponRigOptions options) =>
        AddWeapon(rig, GunCatalog.Knife.Name, GunCatalog.Knife, options, w =>
        {
            w.meleeSwingDelay = 0.18f;
            w.doReload = false;
            w.nonReloadWeapon = true;
            w.haveWeapon = true;
            w.droppable = false;
            w.addsToTotalWeaps = false;
            w.useTracers = false;
            w.canZoom = false;
        });

    internal static SceneObject AddGun(SceneObject rig, GunSettings gun, int number, WeaponRigOptions options) =>
        AddWeapon(rig, gun.Name, gun, options, w =>
        {
            w.bulletMask = Layers.ShotMask;
            w.weaponDropObj = DropTemplate(gun, number, options);
        });

    internal static SceneObject AddGrenade(SceneObject rig, WeaponRigOptions options)
    {
        var grenadeSettings = new GunSettings
        {
            Name = GunCatalog.GrenadeName, Kind = "hand grenade", Damage = 10, Force = 0, Range = 0f, FireRate = 1f,
            Magazine = 0, RoundsPerReload = 0, Reserve = 0, MaxReserve = 99, Spread = 0f, KickUp = 0f, KickSide = 0f, ReadyTime = 0.25f,
        };
        return AddWeapon(rig, GunCatalog.GrenadeName, grenadeSettings, options, w =>
        {
            w.IsGarnade = true;
            w.fireOnRelease = true;
            w.doReload = false;
            w.useWeaponKick = false;
            w.useTracers = false;
            w.cycleSelect = false;
            w.droppable = false;
            w.addsToTotalWeaps = false;
            w.canZoom = false;
            w.projectilePoolIndex = options.grenadePoolIndex;
            w.projectileForce = 5.5f; // impulse on a 0.4 kg grenade: about 14 m/s
            w.projRotUp = 4f;
            w.projRotSide = 2f;
            w.fuseTime = 2.5f;
            w.pullTime = 0.25f;
            w.releaseTime = 0.4f;
        });
    }

    internal static PlayerWeapons Finish(SceneObject player, SceneObject camera, SceneObject rig, WeaponRigOptions options, List<SceneObject> order, SceneObject grenade)
    {
        var pw = rig.AddComponent<PlayerWeapons>(p =>
        {
            p.playerObj = player;
            p.cameraObj = camera;
            p.weaponOrder = order.ToArray();
            p.grenadeOrder = new[] { grenade };
            p.maxWeapons = options.maxWeapons;
            p.changesnd = options.changeSound;
        });
        for (int i = 0; i < order.Count; i++) order[i].GetComponent<WeaponBehavior>().weaponNumber = i;

        var camRig = camera?.GetComponent<CameraControl>();
        if (camRig != null) camRig.weaponObj = rig;
        return pw;
    }

    static SceneObject AddWeapon(SceneObject rig, string name, GunSettings gunSettings, WeaponRigOptions options, Action<WeaponBehavior> configure)
    {
        var obj = SceneObject.Create(name, rig.Transform);
        obj.SetActive(false);
        obj.Layer = Layers.HeldGun;
        obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioSource>();
        var w = obj.AddComponent<WeaponBehavior>();
        gunSettings.ApplyTo(w);
        configure(w);
        if (!w.unarmed && !w.IsGarnade && w.meleeSwingDelay == 0f)
        {
            var flash = SceneObject.Create("MuzzleFlash", obj.Transform);
            flash.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
            flash.SetActive(false);
            w.muzzleFlash = flash;
        }
        var sources = obj.GetComponents<AudioSource>();
        foreach (var src in sources) { src.spatialBlend = 0f; src.group = AudioGroup.Weapons; }
        sources[1].group = AudioGroup.Effects;   // handling: reloads, draws, bolts
        options.assignSounds?.Invoke(w, gunSettings);
        options.buildModel?.Invoke(w, gunSettings);
        return obj;
    }

    /// <summary>What a dropped gun becomes: a small body on the ground that can be used to take the gun back.</summary>
    static SceneObject DropTemplate(GunSettings gun, int weaponNumber, WeaponRigOptions options)
    {
        var t = SceneObject.CreateTemplate(gun.Name + " pickup");
        t.Tag = "Usable";
        t.AddComponent<BoxCollider>(b => b.size = new Vector3(0.12f, 0.2f, 0.7f));
        t.AddComponent<Rigidbody>(r => r.mass = 3f);
        t.AddComponent<WeaponPickup>(p => { p.weaponNumber = weaponNumber; p.removeOnUse = true; });
        options.buildDropModel?.Invoke(t, gun);
        return t;
    }

    /// <summary>A pool for a mission: entry 0 holds <paramref name="soundCopies"/> one-shot sound objects.</summary>
    public static ObjectPool CreatePool(int soundCopies = 16)
    {
        var sound = SceneObject.CreateTemplate("PooledSound");
        var src = sound.AddComponent<AudioSource>();
        sound.AddComponent<TempAudioTimer>(t => t.aSource = src);
        var poolObj = new SceneObject("ObjectPool");
        return poolObj.AddComponent<ObjectPool>(p =>
            p.objRegistry = new List<MultiDimensionalPool> { new() { prefab = sound, poolSize = soundCopies } });
    }

    /// <summary>Adds the thrown-grenade entry to the pool and returns its index (pass it as <see cref="WeaponRigOptions.grenadePoolIndex"/>).</summary>
    /// <param name="buildModel">Gives the thrown grenade its look (see <see cref="HeldGuns.ThrownGrenadeModel"/>).</param>
    public static int AddGrenadePool(ObjectPool pool, int copies = 4, Action<SceneObject> buildModel = null)
    {
        var g = SceneObject.CreateTemplate("GrenadeThrown");
        buildModel?.Invoke(g);
        g.AddComponent<SphereCollider>(c => c.radius = 0.07f);
        g.AddComponent<Rigidbody>(r => r.mass = 0.4f);
        g.AddComponent<GrenadeObject>();
        pool.objRegistry.Add(new MultiDimensionalPool { prefab = g, poolSize = copies, ignorePlayerCollision = true });
        return pool.objRegistry.Count - 1;
    }
}

/// <summary>
/// A weapon rig being built in parts (see <see cref="WeaponRigBuilder.Begin"/>): each part makes weapon objects with
/// their models and pickups (empty hands and the knife, then one gun each, then the grenade), so a scene can give
/// each part a step of its own.
/// </summary>
public sealed class WeaponRigBuild
{
    static readonly (string name, Action<WeaponRigBuild> make)[] parts = ListParts();

    readonly SceneObject player, camera;
    readonly WeaponRigOptions options;
    readonly List<SceneObject> order = new();
    SceneObject grenade;
    int made;

    internal WeaponRigBuild(SceneObject player, SceneObject camera, WeaponRigOptions options, SceneObject rig)
    {
        this.player = player;
        this.camera = camera;
        this.options = options;
        Rig = rig;
    }

    static (string, Action<WeaponRigBuild>)[] ListParts()
    {
        var list = new List<(string, Action<WeaponRigBuild>)>
        {
            ("hands and knife", b =>
            {
                b.order.Add(WeaponRigBuilder.AddHands(b.Rig, b.options));
                b.order.Add(WeaponRigBuilder.AddKnife(b.Rig, b.options));
            }),
        };
        foreach (var gun in GunCatalog.Guns)
            list.Add((gun.Name, b => b.order.Add(WeaponRigBuilder.AddGun(b.Rig, gun, b.order.Count, b.options))));
        list.Add((GunCatalog.GrenadeName, b =>
        {
            b.grenade = WeaponRigBuilder.AddGrenade(b.Rig, b.options);
            b.order.Add(b.grenade);
        }));
        return list.ToArray();
    }

    /// <summary>How many parts a rig is made of.</summary>
    public static int PartCount => parts.Length;

    /// <summary>What part <paramref name="i"/> makes ("hands and knife", a gun's name, "Grenade").</summary>
    public static string PartName(int i) => parts[i].name;

    /// <summary>The "Weapons" object being filled.</summary>
    public SceneObject Rig { get; }

    /// <summary>Makes the next part; parts come in order, each once.</summary>
    public void MakeNext()
    {
        if (made >= parts.Length) throw new InvalidOperationException("every part of the weapon rig is made");
        parts[made++].make(this);
    }

    /// <summary>Adds the weapon switcher over the weapons made; run after every part.</summary>
    public PlayerWeapons Finish()
    {
        if (made < parts.Length) throw new InvalidOperationException($"the weapon rig has {made} of its {parts.Length} parts");
        return WeaponRigBuilder.Finish(player, camera, Rig, options, order, grenade);
    }
}
