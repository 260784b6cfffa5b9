using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>Tuning of the player's health, regeneration, hunger, thirst, pain flash and blocking.</summary>
public sealed record VitalsSettings
{
    /// <summary>Cap a heal applies before health is clamped to 100 (so 100 is the effective ceiling).</summary>
    public float maximumHitPoints = 200f;
    /// <summary>When clear, damage arriving below 1 hit point sets health to exactly 0.</summary>
    public bool showHpUnderZero = true;
    /// <summary>Damage is processed (sounds, flash, HUD) but not subtracted.</summary>
    public bool invulnerable;

    public bool regenerateHealth;
    /// <summary>Health regeneration stops at (points).</summary>
    public float maxRegenHealth = 100f;
    /// <summary>Seconds after the last damage before regeneration starts.</summary>
    public float healthRegenDelay = 7f;
    /// <summary>Points per second.</summary>
    public float healthRegenRate = 25f;

    public bool usePlayerHunger;
    public float maxHungerPoints = 100f;
    /// <summary>Seconds per hunger point.</summary>
    public float hungerInterval = 7f;
    /// <summary>Seconds between starvation hurts at full hunger.</summary>
    public float starveInterval = 3f;
    public float starveDmgAmt = -5f;

    public bool usePlayerThirst;
    public float maxThirstPoints = 100f;
    public float thirstInterval = 7f;
    public float thirstDmgInterval = 3f;
    public float thirstDmgAmt = -5f;

    public Color PainColor = new(0.221f, 0f, 0f, 0.44f);
    /// <summary>1×1 texture the pain flash paints its colour into.</summary>
    public Texture painTexture;
    /// <summary>Template of the flash object (carries a <see cref="PainFade"/>); a bare object when empty.</summary>
    public SceneObject painFadeObj;
    public float painScreenKickAmt = 0.016f;

    /// <summary>Particles shown in front of the camera when a hit is blocked.</summary>
    public SceneObject blockParticles;
    /// <summary>Distance of the block particles ahead of the camera (units).</summary>
    public float blockParticlesPos;

    /// <summary>Health read-out colour above 40 points.</summary>
    public Color healthTextColor = Color.White;
}

/// <summary>
/// What keeps the player alive: hit points, damage intake (armour, blocking with a zoom-block weapon), healing and
/// regeneration, hunger and thirst, the pain flash and sound, death and the hand-over to the game-over screen.
/// </summary>
public sealed class PlayerVitals
{
    readonly FPSPlayer hub;
    public VitalsSettings Settings = new();

    public float hitPoints = 100f;
    /// <summary>Game time of the last damage.</summary>
    public float timeLastDamaged;
    public float hungerPoints, lastHungerTime, lastStarveTime;
    public float thirstPoints, lastThirstTime, lastThirstDmgTime;
    /// <summary>Colour of the last damage flash.</summary>
    public Color painFadeColor;
    /// <summary>Game time before which no new pain sound plays.</summary>
    public float gotHitTimer = -1f;
    /// <summary>The last hit was blocked.</summary>
    public bool blockState;
    /// <summary>Dot product of the last attack direction with the facing.</summary>
    public float blockAngle;

    bool dying;

    /// <summary>What the next damage is, when its caller knows better than the damage itself (a fall, the clock).</summary>
    public string nextDamageCause;
    /// <summary>What the last damage was ("Drowned", "Killed by a fall", "Shot by ..."), and what killed the player.</summary>
    public string LastDamageCause { get; private set; }
    public string DeathCause { get; private set; }
    /// <summary>Game time of the last hit that came from somewhere, and where its attacker stood then.</summary>
    public float LastHitFromTime { get; private set; } = -100f;
    public Vector3 LastHitFrom { get; private set; }

    public const string CauseDrowned = "Drowned", CauseFall = "Killed by a fall", CauseTimeUp = "Out of time",
        CauseStarved = "Starved", CauseUnknown = "Killed in action";

    public PlayerVitals(FPSPlayer hub) => this.hub = hub;

    /// <summary>Health shown by the read-out and its colour (red at 25 or less, yellow at 40 or less).</summary>
    public int HealthShown { get; private set; }
    public Color HealthTextColor { get; private set; } = Color.White;
    /// <summary>Which pain clip the last hit chose ("little" or "big").</summary>
    public string LastPainSound { get; private set; }
    /// <summary>Starting opacity of the last pain flash.</summary>
    public float LastFlashAlpha { get; private set; }
    public bool IsDead => hitPoints < 1f;

    IMissionManager Manager => hub.Ob_GPmanaer;

    internal void ClampAtStart() => hitPoints = Mathx.Clamp(hitPoints, 0f, 100f);

    /// <summary>Regeneration, hunger and thirst, once a frame.</summary>
    internal void Step(float now)
    {
        var s = Settings;
        if (s.regenerateHealth && hitPoints < s.maxRegenHealth && now > timeLastDamaged + s.healthRegenDelay)
            HealPlayer(s.healthRegenRate * Time.DeltaTime, false);

        if (s.usePlayerHunger)
        {
            if (now > lastHungerTime + s.hungerInterval) UpdateHunger(1f);
            if (hungerPoints >= s.maxHungerPoints) Starve(ref lastStarveTime, s.starveInterval, s.starveDmgAmt, now);
        }
        if (s.usePlayerThirst)
        {
            if (now > lastThirstTime + s.thirstInterval) UpdateThirst(1f);
            if (thirstPoints >= s.maxThirstPoints) Starve(ref lastThirstDmgTime, s.thirstDmgInterval, s.thirstDmgAmt, now);
        }
    }

    /// <summary>Full hunger or thirst hurts at its interval, with the pain flash, and can kill.</summary>
    void Starve(ref float lastDamage, float interval, float amount, float now)
    {
        if (now <= lastDamage + interval || hitPoints <= 0f) return;
        HealPlayer(amount, true);
        Flash(Settings.PainColor);
        if (hitPoints < 1f) { DeathCause ??= CauseStarved; Die(); }
        timeLastDamaged = lastDamage = now;
    }

    /// <summary>Calls of the damage intake, absorbed ones too, and the health they took off (for the report).</summary>
    public int HitsTaken { get; private set; }
    public float DamageTaken { get; private set; }

    public void ApplyDamage(float damage, Transform attacker = null, bool isMeleeAttack = false)
    {
        HitsTaken++;
        // While the intro flight holds the controls the player can neither see nor act, so nothing may hurt him:
        // a replay opens with the flight at once, in view of enemies who would otherwise kill him as he stands.
        if (hub.OutOfPlay)
        {
            nextDamageCause = null;
            return;
        }
        if (PlayerPref.IsPickArmor)
        {
            if (!PlayerPref.IsStartArmor)
            {
                Manager?.StartArmor();
                PlayerPref.IsStartArmor = true;
            }
            nextDamageCause = null;
            return;
        }
        if (hitPoints < 1f)
        {
            if (!Settings.showHpUnderZero) hitPoints = 0f;
            return;
        }
        var w = hub.CurrentWeapon;
        if (attacker != null && w != null && w.zoomIsBlock && w.blockDefenseAmt > 0f && hub.zoomed
            && (!w.onlyBlockMelee || isMeleeAttack) && Time.NowF > w.shootStartTime + w.fireRate)
        {
            var toAttacker = Mathx.Normalized(attacker.Position - hub.Transform.Position);
            blockAngle = Vector3.Dot(toAttacker, hub.Transform.Forward);
            if (blockAngle > w.blockCoverage)
            {
                hub.PlaySound(hub.otherfx, w.blockSound);
                var particles = Settings.blockParticles;
                var cam = hub.mainCamTransform;
                if (particles != null && cam != null)
                {
                    var rig = hub.CameraControlComponent;
                    float extra = rig != null ? rig.zoomDistance + rig.currentDistance : 0f;
                    particles.Transform.Position = cam.Position + cam.Forward * (Settings.blockParticlesPos + extra);
                    foreach (var ps in particles.GetComponentsInChildren<ParticleEmitter>())
                        ps.Emit((int)MathF.Round(ps.emissionRate));
                }
                blockState = true;
                damage *= 1f - w.blockDefenseAmt;
            }
        }

        timeLastDamaged = Time.NowF;
        LastDamageCause = DamageCause(attacker, isMeleeAttack);
        nextDamageCause = null;
        if (attacker != null)
        {
            LastHitFrom = attacker.Position;
            LastHitFromTime = Time.NowF;
        }
        float before = hitPoints;
        if (!Settings.invulnerable) { hitPoints -= damage; DamageTaken += damage; }
        ShotLog.Dealt(before - hitPoints, before >= 1f && hitPoints < 1f);
        if (hitPoints < 1f && DeathCause == null) DeathCause = LastDamageCause;
        UpdateHealthReadout();

        if (!blockState) Flash(Settings.PainColor.WithAlpha(damage / 5f));

        float now = Time.NowF;
        var walker = hub.FPSWalkerComponent;
        if (walker != null && walker.holdingBreath)
        {
            if (now > gotHitTimer) hub.PlaySound(hub.otherfx, hub.painDrown);
        }
        else if (!blockState && now > gotHitTimer && hub.painBig != null && hub.painLittle != null)
        {
            hub.PlaySound(hub.otherfx, damage > 30f || hitPoints < 40f ? hub.painBig : hub.painLittle);
            gotHitTimer = now + Rand.Range(0.5f, 0.75f);
        }
        LastPainSound = damage > 30f || hitPoints < 40f ? "big" : "little";

        if (w != null && w.zoomIsBlock)
        {
            if (w.hitCancelsBlock) hub.Unzoom();
            else blockState = false;
        }
        if (hitPoints < 1f) hub.SceneObject.SendMessage("Die");
    }

    // The texts are made once per attacker and kept, so steady fire at the player makes no garbage; the name is
    // the attacker's at its first hit (a dead one is renamed, but it was not a dead body that shot).
    readonly Dictionary<SceneObject, (string shot, string knifed)> causes = new(ReferenceEqualityComparer.Instance);

    string DamageCause(Transform attacker, bool melee)
    {
        if (nextDamageCause != null) return nextDamageCause;
        if (attacker != null)
        {
            var root = attacker;
            while (root.Parent != null) root = root.Parent;
            if (!causes.TryGetValue(root.SceneObject, out var texts))
            {
                string name = CauseName(root.SceneObject.Name);
                causes[root.SceneObject] = texts = ("Shot by " + name, "Knifed by " + name);
            }
            return melee ? texts.knifed : texts.shot;
        }
        var walker = hub.FPSWalkerComponent;
        if (walker != null && walker.holdingBreath) return CauseDrowned;
        return CauseUnknown;
    }

    static readonly char[] CopyMarks = { '(', '#' };

    /// <summary>The attacker as the player would call it: its root object's name, without the numbering of copies.</summary>
    static string CauseName(string n)
    {
        int cut = n.IndexOfAny(CopyMarks);
        string name = (cut > 0 ? n[..cut] : n).Trim().ToLowerInvariant();
        if (name.Length == 0) return "an enemy";
        return ("aeiou".Contains(name[0]) ? "an " : "a ") + name;
    }

    public void HealPlayer(float healAmt, bool isHungryThirsty = false)
    {
        if (hitPoints < 1f) return;
        if (hitPoints + healAmt > Settings.maximumHitPoints) hitPoints = Settings.maximumHitPoints;
        else if (healAmt >= 0f || isHungryThirsty) hitPoints += healAmt;
        else { ApplyDamage(healAmt, null, false); }
        hitPoints = Mathx.Clamp(hitPoints, 0f, 100f);
        UpdateHealthReadout();
    }

    public void UpdateHunger(float amount)
    {
        if (hitPoints < 1f) return;
        hungerPoints = Mathx.Clamp(hungerPoints + amount, 0f, Settings.maxHungerPoints);
        lastHungerTime = Time.NowF;
    }

    public void UpdateThirst(float amount)
    {
        if (hitPoints < 1f) return;
        thirstPoints = Mathx.Clamp(thirstPoints + amount, 0f, Settings.maxThirstPoints);
        lastThirstTime = Time.NowF;
    }

    internal void UpdateHealthReadout()
    {
        HealthShown = (int)MathF.Round(hitPoints, MidpointRounding.ToEven);
        Manager?.Health(hitPoints);
        HealthTextColor = hitPoints <= 25f ? Color.Red : hitPoints <= 40f ? Color.Yellow : Settings.healthTextColor;
    }

    // Each flash is its own copy of the template, fading on its own; finished copies are kept for the next hits.
    readonly List<PainFade> flashes = new();

    PainFade FreeFlash()
    {
        foreach (var f in flashes)
            if (f && !f.Fading && !f.SceneObject.ActiveSelf) { f.SceneObject.SetActive(true); return f; }
        var template = Settings.painFadeObj;
        SceneObject flashObj = template != null ? SceneObject.Instantiate(template) : new SceneObject("PainFade");
        var fade = flashObj.GetComponent<PainFade>() ?? flashObj.AddComponent<PainFade>();
        fade.recycle = true;
        flashes.RemoveAll(f => !f);
        flashes.Add(fade);
        return fade;
    }

    void Flash(Color c)
    {
        painFadeColor = c;
        var fade = FreeFlash();
        fade.FadeIn(c, Settings.painTexture, 0.75f);
        LastFlashAlpha = Mathx.Clamp01(c.A);
    }

    /// <summary>Death: bullet time ends, the body stops, the mission learns of it and the game-over screen follows 1 s later.</summary>
    public void Die()
    {
        if (dying) return;
        dying = true;
        hub.BulletTime.bulletTimeActive = false;
        var walker = hub.FPSWalkerComponent;
        hub.PlaySound(hub.otherfx, walker != null && walker.drowning ? hub.dieDrown : hub.die);
        if (walker != null) walker.StopMoving();
        PlayerPref.IsGameOver = true;
        if (hub.levelLoadFadeObj != null) SceneObject.Instantiate(hub.levelLoadFadeObj);
        hub.Invoke(nameof(FPSPlayer.gameover), 1f);
    }

    /// <summary>End of the death sequence: the colour grading comes on and the mission shows its game-over screen.</summary>
    public void GameOver()
    {
        var cam = Camera.main;
        if (cam != null) cam.colorGrading = true;
        Manager?.GameOver();
    }
}
