using System.Numerics;
using Skarnvale.Engine.Animation;

namespace Skarnvale.Engine.Rendering;

/// <summary>Where new particles start and which way they go, in the emitter's local frame.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's origin along its forward axis.</summary>
    Point,
    /// <summary>From anywhere inside a ball of <see cref="ParticleEmitter.shapeRadius"/>, straight outwards.</summary>
    Sphere,
    /// <summary>
    /// From a disc of <see cref="ParticleEmitter.shapeRadius"/> facing forward, tilted away from the axis by up to
    /// <see cref="ParticleEmitter.shapeAngle"/> degrees (more towards the rim).
    /// </summary>
    Cone,
}

public enum SimulationSpace
{
    /// <summary>Particles live in world coordinates: moving the emitter leaves them where they are.</summary>
    World,
    /// <summary>Particles live in the emitter's local frame and move with it.</summary>
    Local,
}

/// <summary>
/// A particle system: continuous emission at <see cref="emissionRate"/> while playing, bursts by
/// <see cref="Emit"/>, simple motion under scaled gravity, colour and size over lifetime. Simulated on game time
/// in the every-frame pass (a frozen game freezes its particles). Live particles are kept in birth order, so the
/// last ones returned by <see cref="GetParticles(Particle[])"/> are the newest.
/// <para>
/// Drawing: <see cref="LiveParticles"/> and <see cref="SimulationToWorld"/> give everything a billboard
/// renderer needs (positions, sizes, colours), with <see cref="material"/> for the look.
/// </para>
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>World gravity that <see cref="gravityModifier"/> scales.</summary>
    public static Vector3 Gravity = new(0f, -9.81f, 0f);

    public int maxParticles = 1000;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    public FloatRange startSpeed = 5f;
    public FloatRange startSize = 1f;
    /// <summary>Seconds each particle lives.</summary>
    public FloatRange startLifetime = 5f;
    public Color startColor = Color.White;
    /// <summary>Roll at birth, degrees.</summary>
    public FloatRange startRotation = 0f;
    /// <summary>Roll speed, degrees per second.</summary>
    public FloatRange rotationSpeed = 0f;
    /// <summary>Multiplies the start colour over each particle's life (null: constant).</summary>
    public ColorGradient colorOverLifetime;
    /// <summary>Multiplies the start size over each particle's life, evaluated over 0..1 (null: constant).</summary>
    public AnimationCurve sizeOverLifetime;
    public float gravityModifier;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 1f;
    public float shapeAngle = 25f;
    public SimulationSpace simulationSpace = SimulationSpace.World;
    /// <summary>Starts emitting whenever the component becomes live.</summary>
    public bool playOnAwake = true;
    /// <summary>Emits for ever; otherwise for <see cref="duration"/> seconds after <see cref="Play"/>.</summary>
    public bool loop = true;
    public float duration = 5f;
    /// <summary>The look: its texture (null: a soft round spot), colour tint and additive switch.</summary>
    public Material material;
    /// <summary>Seed of this emitter's own random stream; 0 draws one from <see cref="Rand"/> when first needed.</summary>
    public int randomSeed;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    bool emitting;
    float playTime;
    double emitAccumulator;
    Random rng;

    /// <summary>Emitting: played and not stopped (and, without <see cref="loop"/>, within <see cref="duration"/>).</summary>
    public bool isPlaying => emitting;
    public bool isEmitting => emitting;
    public int particleCount => count;

    /// <summary>Still emitting or still showing particles.</summary>
    public bool IsAlive() => emitting || count > 0;

    /// <summary>The live particles in birth order (valid until the next change to the emitter).</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(particles, 0, count);

    /// <summary>Maps particle positions to world space (identity for world simulation).</summary>
    public Matrix4x4 SimulationToWorld => simulationSpace == SimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    public Vector3 GetWorldPosition(in Particle p) =>
        simulationSpace == SimulationSpace.Local ? Transform.TransformPoint(p.position) : p.position;

    /// <summary>
    /// Appends the live particles to a draw batch in world space, tinted by the material's colour, and sets the
    /// batch's texture, blend and layer from the material and this object.
    /// </summary>
    public void CopyTo(ParticleBatch batch)
    {
        batch.texture = material?.mainTexture;
        batch.additive = material?.additive ?? false;
        batch.layer = SceneObject.Layer;
        var tint = material?.color ?? Color.White;
        bool local = simulationSpace == SimulationSpace.Local;
        var m = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var list = batch.particles;
        int start = list.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, start + count);
        var dst = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).Slice(start);
        new ReadOnlySpan<Particle>(particles, 0, count).CopyTo(dst);
        bool tinted = tint != Color.White;
        if (!local && !tinted) return;
        for (int i = 0; i < dst.Length; i++)
        {
            ref var p = ref dst[i];
            if (local) p.position = Vector3.Transform(p.position, m);
            if (tinted) p.color *= tint;
        }
    }

    internal override void OnLiveChanged(bool live) => RenderWorld.Current.SetLive(this, live);

    protected internal override void OnEnabled()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Starts (or restarts) emission.</summary>
    public void Play()
    {
        emitting = true;
        playTime = 0f;
        emitAccumulator = 0;
    }

    /// <summary>Stops emission; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once (as many as fit under <see cref="maxParticles"/>).</summary>
    public void Emit(int n)
    {
        n = Math.Min(n, maxParticles - count);
        if (n <= 0) return;
        Reserve(count + n);
        var rand = Rng;
        bool local = simulationSpace == SimulationSpace.Local;
        var t = Transform;
        for (int i = 0; i < n; i++)
        {
            ShapePoint(rand, out var pos, out var dir);
            if (!local)
            {
                pos = t.TransformPoint(pos);
                dir = t.TransformDirection(dir);
            }
            ref var p = ref particles[count++];
            p = default;
            p.position = pos;
            p.velocity = dir * startSpeed.Sample(rand);
            p.startSize = p.size = startSize.Sample(rand);
            p.startColor = p.color = startColor;
            p.startLifetime = p.remainingLifetime = startLifetime.Sample(rand);
            p.rotation = startRotation.Sample(rand);
            p.angularVelocity = rotationSpeed.Sample(rand);
            Look(ref p);
        }
    }

    /// <summary>Copies the live particles, oldest first, into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer) => GetParticles(buffer, 0);

    /// <summary>Copies live particles from index <paramref name="offset"/> on (to walk a big system with a small buffer).</summary>
    public int GetParticles(Particle[] buffer, int offset)
    {
        if (buffer == null || offset < 0 || offset >= count) return 0;
        int n = Math.Min(buffer.Length, count - offset);
        Array.Copy(particles, offset, buffer, 0, n);
        return n;
    }

    /// <summary>
    /// Makes the first <paramref name="n"/> particles of <paramref name="buffer"/> the live set (any others are
    /// gone). Particles given no life left die on the next step.
    /// </summary>
    public void SetParticles(Particle[] buffer, int n)
    {
        if (buffer == null) { count = 0; return; }
        n = Math.Clamp(n, 0, Math.Min(buffer.Length, maxParticles));
        Reserve(n);
        Array.Copy(buffer, particles, n);
        count = n;
    }

    /// <summary>Overwrites live particles from index <paramref name="offset"/> on, leaving the rest alone.</summary>
    public void SetParticles(Particle[] buffer, int n, int offset)
    {
        if (buffer == null || offset < 0 || offset >= count) return;
        n = Math.Clamp(n, 0, Math.Min(buffer.Length, count - offset));
        Array.Copy(buffer, 0, particles, offset, n);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ageing, motion, then emission.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var g = Gravity * gravityModifier;
        if (simulationSpace == SimulationSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);

        int live = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            Look(ref p);
            if (live != i) particles[live] = p;
            live++;
        }
        count = live;

        if (!emitting) return;
        playTime += dt;
        float emitTime = dt;
        // The slack keeps 60 frames of 1/60 s from falling a hair short of a 1 s duration.
        if (!loop && playTime >= duration - 1e-5f)
        {
            emitTime = MathF.Max(0f, dt - MathF.Max(0f, playTime - duration));
            emitting = false;
        }
        if (emissionRate > 0f)
        {
            emitAccumulator += emissionRate * (double)emitTime;
            // A hair of slack so 60 frames of 1/60 s at 10 per second give 10, not 9.
            int n = (int)Math.Floor(emitAccumulator + 1e-6);
            if (n > 0)
            {
                emitAccumulator -= n;
                Emit(n);
            }
        }
    }

    void Look(ref Particle p)
    {
        float age = p.Age01;
        p.color = colorOverLifetime == null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(age);
        p.size = sizeOverLifetime == null ? p.startSize : p.startSize * sizeOverLifetime.Evaluate(age);
    }

    void ShapePoint(Random rand, out Vector3 pos, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
            {
                var u = InsideUnitSphere(rand);
                pos = u * shapeRadius;
                float l = u.Length();
                dir = l > 1e-4f ? u / l : OnUnitSphere(rand);
                break;
            }
            case ParticleShape.Cone:
            {
                float a = rand.NextSingle() * MathF.Tau, r = MathF.Sqrt(rand.NextSingle());
                float cx = MathF.Cos(a) * r, cy = MathF.Sin(a) * r;
                pos = new Vector3(cx * shapeRadius, cy * shapeRadius, 0f);
                float tan = MathF.Tan(Mathx.Clamp(shapeAngle, 0f, 89.9f) * Mathx.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(cx * tan, cy * tan, 1f));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
    }

    static Vector3 InsideUnitSphere(Random rand)
    {
        while (true)
        {
            var v = new Vector3(rand.NextSingle() * 2f - 1f, rand.NextSingle() * 2f - 1f, rand.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    static Vector3 OnUnitSphere(Random rand)
    {
        while (true)
        {
            var v = InsideUnitSphere(rand);
            float l = v.Length();
            if (l > 1e-3f) return v / l;
        }
    }

    Random Rng => rng ??= new Random(randomSeed != 0 ? randomSeed : Rand.Range(1, int.MaxValue));

    void Reserve(int n)
    {
        if (particles.Length >= n) return;
        int size = Math.Max(16, particles.Length * 2);
        while (size < n) size *= 2;
        Array.Resize(ref particles, Math.Min(size, Math.Max(n, maxParticles)));
    }
}
