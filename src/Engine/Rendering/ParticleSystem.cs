using System.Numerics;

namespace Bulwark.Engine.Rendering;

public enum ParticleShape { Cone, Sphere, Point }

/// <summary>A burst of emission at a time after the start of a cycle.</summary>
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
}

/// <summary>
/// Simple particles for muzzle flashes, sparks, dust and smoke: emitted over time and in bursts from a cone
/// or sphere, moving under gravity, fading and shrinking over their life, drawn as small unlit spheres.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public float startLifetime = 0.5f;
    /// <summary>Upper bound of the lifetime draw; 0 uses <see cref="startLifetime"/> exactly.</summary>
    public float startLifetimeMax;
    public float startSpeed = 5f;
    public float startSpeedMax;
    public float startSize = 0.1f;
    public float startSizeMax;
    public Color startColor = Color.White;
    /// <summary>The colour a particle fades to at the end of its life (alpha included).</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Size factor at the end of life (1 keeps the size).</summary>
    public float endSizeFactor = 1f;
    public float gravityModifier;
    /// <summary>Particles emitted per second while playing.</summary>
    public float rateOverTime;
    public List<ParticleBurst> bursts = new();
    public int maxParticles = 200;
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Half angle of the cone, degrees, around the object's forward axis.</summary>
    public float coneAngle = 25f;
    public float shapeRadius;
    /// <summary>Particles keep moving in the world when the emitter moves (true), or follow it (false).</summary>
    public bool worldSpace = true;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
    }

    internal Particle[] particles = [];
    internal int count;
    private float cycleTime;
    private float emitDebt;
    private int nextBurst;
    private bool playing;

    public bool IsPlaying => playing;
    public bool IsAlive => playing || count > 0;
    public int ParticleCount => count;

    protected internal override void Awake()
    {
        particles = new Particle[Math.Max(1, maxParticles)];
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable() => ParticleWorld.Of(Runtime).Add(this);
    protected internal override void OnDisable() => ParticleWorld.Of(Runtime).Remove(this);

    /// <summary>Starts (or restarts) a cycle: bursts fire again from the beginning.</summary>
    public void Play()
    {
        playing = true;
        cycleTime = 0;
        emitDebt = 0;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; living particles finish their lives.</summary>
    public void Stop() => playing = false;

    public void Clear() => count = 0;

    /// <summary>Emits particles at once.</summary>
    public void Emit(int n)
    {
        var rng = Rng;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            Vector3 dir = shape switch
            {
                ParticleShape.Sphere => rng.OnUnitSphere,
                ParticleShape.Point => Vector3.UnitZ,
                _ => ConeDirection(rng),
            };
            if (shape != ParticleShape.Sphere) dir = Vector3.Transform(dir, rot);
            var start = origin + (shapeRadius > 0 ? rng.InsideUnitSphere * shapeRadius : Vector3.Zero);
            particles[count++] = new Particle
            {
                Position = worldSpace ? start : start - origin,
                Velocity = dir * Draw(rng, startSpeed, startSpeedMax),
                Life = Math.Max(0.01f, Draw(rng, startLifetime, startLifetimeMax)),
                Size = Draw(rng, startSize, startSizeMax),
            };
        }
    }

    private Vector3 ConeDirection(Rng rng)
    {
        var angle = rng.Range(0f, coneAngle) * Mathx.Deg2Rad;
        var around = rng.Range(0f, MathF.Tau);
        return new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
    }

    private static float Draw(Rng rng, float min, float max) => max > min ? rng.Range(min, max) : min;

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (playing)
        {
            cycleTime += dt;
            while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime) Emit(bursts[nextBurst++].count);
            emitDebt += rateOverTime * dt;
            var whole = (int)emitDebt;
            if (whole > 0) { Emit(whole); emitDebt -= whole; }
            if (cycleTime >= duration)
            {
                if (loop) { cycleTime -= duration; nextBurst = 0; }
                else playing = false;
            }
        }
        var g = new Vector3(0, -9.81f * gravityModifier * dt, 0);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles[i] = particles[--count]; continue; }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    internal void Draw(RenderFrame frame, Quaternion facing)
    {
        var offset = worldSpace ? Vector3.Zero : Transform.Position;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var t = p.Age / p.Life;
            var size = p.Size * (1 + (endSizeFactor - 1) * t);
            // Unlit spheres read as round dots from every side.
            frame.Meshes.Add(new MeshDraw
            {
                Mesh = PrimitiveMesh.Sphere,
                World = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(p.Position + offset),
                Color = Color.Lerp(startColor, endColor, t),
                Unlit = true,
            });
        }
    }
}

/// <summary>Moves every playing particle system once a frame and adds their particles to the frame.</summary>
public sealed class ParticleWorld : RuntimeSystem
{
    private readonly List<ParticleSystem> systems = new();

    public static ParticleWorld Of(Runtime runtime) => runtime.GetSystem<ParticleWorld>() ?? runtime.AddSystem(new ParticleWorld());

    internal void Add(ParticleSystem p) => systems.Add(p);
    internal void Remove(ParticleSystem p) => systems.Remove(p);

    protected internal override void Animate(float dt)
    {
        foreach (var p in systems) p.Simulate(dt);
    }

    internal void Draw(RenderFrame frame, Quaternion cameraRotation)
    {
        // A quad shows its face toward −Z, to a camera looking down +Z: turned like the camera, it faces it.
        foreach (var p in systems) p.Draw(frame, cameraRotation);
    }
}
