using Engine.Core;

namespace Engine.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>Emitter shapes. Cone, hemisphere and box emit along the system's local +Z; the circle lies in the local XY plane.</summary>
public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box, Circle }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A value drawn between two constants for each particle (both equal: a constant).</summary>
[Serializable]
public struct ParticleRange
{
    public float min, max;

    public ParticleRange(float constant) { min = constant; max = constant; }
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator ParticleRange(float constant) => new(constant);

    internal readonly float Draw() => min == max ? min : Random.Range(min, max);
}

/// <summary>A colour drawn between two colours for each particle (both equal: a constant).</summary>
[Serializable]
public struct ParticleColorRange
{
    public Color min, max;

    public ParticleColorRange(Color constant) { min = constant; max = constant; }
    public ParticleColorRange(Color min, Color max) { this.min = min; this.max = max; }

    public static implicit operator ParticleColorRange(Color constant) => new(constant);

    internal readonly Color Draw() => min == max ? min : Color.Lerp(min, max, Random.value);
}

/// <summary>A burst of <see cref="count"/> particles at <see cref="time"/> seconds into each cycle of the system.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    /// <summary>How many times the burst fires per cycle, <see cref="repeatInterval"/> apart.</summary>
    public int cycleCount;
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}

/// <summary>One live particle, as the host draws it: position in the system's simulation space, current colour and size.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public Color color;
    public float startSize;
    public float size;
    public float remainingLifetime;
    public float startLifetime;
}

/// <summary>
/// A particle emitter drawn by the host as camera-facing quads. Simulated in LateUpdate on scaled
/// time. A system plays for <see cref="MainModule.duration"/> seconds (again and again when looping),
/// emitting at <see cref="EmissionModule.rateOverTime"/> and in bursts; particles fly from the
/// <see cref="ShapeModule"/>, fall with gravity and change colour and size over their lifetime.
/// <see cref="IsAlive"/> stays true while the system emits or any of its particles (or, with
/// children, any child system's) lives, which is how pooled effects know when to go back.
/// Particles live in a preallocated array; nothing is allocated per particle.
/// </summary>
public class ParticleSystem : Renderer
{
    /// <summary>Gravity applied with <see cref="MainModule.gravityModifier"/> 1, metres per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    [Serializable]
    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public float startDelay;
        public ParticleRange startLifetime = 5f;
        public ParticleRange startSpeed = 5f;
        public ParticleRange startSize = 1f;
        public ParticleColorRange startColor = Color.white;
        public float gravityModifier;
        public int maxParticles = 1000;
        public bool playOnAwake = true;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second.</summary>
        public float rateOverTime = 10f;
        public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

        public void SetBursts(params ParticleBurst[] value) => bursts = value ?? Array.Empty<ParticleBurst>();
    }

    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;
        /// <summary>Cone half-angle in degrees.</summary>
        public float angle = 25f;
        /// <summary>Size of the box shape.</summary>
        public Vector3 scale = Vector3.One;
    }

    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplies the start colour at birth, blending to <see cref="endColor"/> at death (alpha included).</summary>
        public Color startColor = Color.white;
        public Color endColor = Color.white;
    }

    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public float startMultiplier = 1f;
        public float endMultiplier = 1f;
    }

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();

    enum State { Stopped, Playing, Paused }

    [NonSerialized] Particle[] buffer = new Particle[16];
    [NonSerialized] int count;
    [NonSerialized] State state;
    /// <summary>Paused from this state (Playing, or Stopped while particles play out).</summary>
    [NonSerialized] State pausedFrom;
    [NonSerialized] bool emitting;
    [NonSerialized] float systemTime;
    [NonSerialized] float delayLeft;
    [NonSerialized] float emitAccumulator;
    [NonSerialized] int[] burstFired = Array.Empty<int>();

    // ------------------------------------------------------------------ state

    /// <summary>True from Play until stopped or finished with every particle gone; false while paused.</summary>
    public bool isPlaying => state == State.Playing;
    public bool isPaused => state == State.Paused;
    /// <summary>True once stopped and every particle is gone.</summary>
    public bool isStopped => state == State.Stopped && count == 0;
    /// <summary>True while new particles are being made (start delay included).</summary>
    public bool isEmitting => emitting && state == State.Playing;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => systemTime;

    /// <summary>The live particles without copying, for the host; positions are world space when simulating in world space, else local.</summary>
    public ReadOnlySpan<Particle> liveParticles => new(buffer, 0, count);

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        if (into == null) return 0;
        int n = Math.Min(into.Length, count);
        Array.Copy(buffer, into, n);
        return n;
    }

    /// <summary>True while this system (and, with children, any system below it) emits or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsAliveSelf()) return true;
        return withChildren && AnyChildAlive(transform);
    }

    bool IsAliveSelf() => count > 0 || (state == State.Playing && emitting) || (state == State.Paused && pausedFrom == State.Playing && emitting);

    static bool AnyChildAlive(Transform t)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            var comps = go.components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is ParticleSystem ps && !ps.isDestroyed && ps.IsAliveSelf()) return true;
            if (AnyChildAlive(children[i])) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ control

    /// <summary>Starts (from the beginning when stopped) or resumes a paused system.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(transform, ChildOp.Play, 0f, false);
    }

    /// <summary>Stops emitting; StopEmittingAndClear also removes the live particles.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        bool clear = stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear;
        StopSelf(clear);
        if (withChildren) ForChildren(transform, ChildOp.Stop, 0f, clear);
    }

    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren) ForChildren(transform, ChildOp.Pause, 0f, false);
    }

    /// <summary>Removes every live particle; the system keeps its state.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(transform, ChildOp.Clear, 0f, false);
    }

    /// <summary>Emits <paramref name="emitCount"/> particles at once, whatever the state.</summary>
    public void Emit(int emitCount)
    {
        if (emitCount <= 0) return;
        for (int i = 0; i < emitCount; i++) if (!EmitOne()) break;
    }

    /// <summary>
    /// Advances the system by <paramref name="t"/> seconds at once (from the start when
    /// <paramref name="restart"/> is set) and leaves it paused.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        SimulateSelf(t, restart);
        if (withChildren) ForChildren(transform, ChildOp.Simulate, t, restart);
    }

    void PlaySelf()
    {
        if (state == State.Paused)
        {
            state = pausedFrom;
            if (state == State.Playing) return;
        }
        if (state == State.Playing && emitting) return;
        Restart();
    }

    void Restart()
    {
        ReserveForPeak();
        state = State.Playing;
        emitting = true;
        systemTime = 0f;
        delayLeft = MathF.Max(0f, main.startDelay);
        emitAccumulator = 0f;
        ResetBursts();
    }

    void StopSelf(bool clear)
    {
        emitting = false;
        state = State.Stopped;
        if (clear) count = 0;
    }

    void PauseSelf()
    {
        if (state == State.Paused) return;
        pausedFrom = state;
        state = State.Paused;
    }

    void SimulateSelf(float t, bool restart)
    {
        if (restart)
        {
            count = 0;
            Restart();
        }
        else if (state == State.Paused) state = pausedFrom;
        const float Step = 0.02f;
        while (t > 0f)
        {
            float dt = MathF.Min(Step, t);
            Advance(dt);
            t -= dt;
        }
        PauseSelf();
    }

    enum ChildOp { Play, Stop, Pause, Clear, Simulate }

    /// <summary>Applies an operation to every particle system below <paramref name="t"/>, in hierarchy order.</summary>
    static void ForChildren(Transform t, ChildOp op, float seconds, bool flag)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var comps = children[i].gameObject.components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not ParticleSystem ps || ps.isDestroyed) continue;
                switch (op)
                {
                    case ChildOp.Play: ps.PlaySelf(); break;
                    case ChildOp.Stop: ps.StopSelf(flag); break;
                    case ChildOp.Pause: ps.PauseSelf(); break;
                    case ChildOp.Clear: ps.count = 0; break;
                    default: ps.SimulateSelf(seconds, flag); break;
                }
            }
            ForChildren(children[i], op, seconds, flag);
        }
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        base.OnEnable();
        if (main.playOnAwake) Restart();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopSelf(true);
    }

    protected override void LateUpdate()
    {
        if (state == State.Paused) return;
        float dt = Time.deltaTime * MathF.Max(main.simulationSpeed, 0f);
        if (dt > 0f) Advance(dt);
    }

    // ------------------------------------------------------------------ simulation

    void Advance(float dt)
    {
        UpdateParticles(dt);
        if (state == State.Playing && !emitting && count == 0) state = State.Stopped;
        if (state != State.Playing || !emitting) return;

        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float duration = MathF.Max(main.duration, 0.05f);
        while (dt > 0f && emitting)
        {
            float step = MathF.Min(dt, duration - systemTime);
            EmitOver(systemTime + step, step);
            systemTime += step;
            dt -= step;
            if (systemTime < duration - 1e-6f) break;
            if (main.loop)
            {
                systemTime = 0f;
                ResetBursts();
            }
            else
            {
                systemTime = duration;
                emitting = false;
            }
        }
        if (!emitting && count == 0) state = State.Stopped;
    }

    void EmitOver(float to, float dt)
    {
        if (!emission.enabled) return;
        emitAccumulator += MathF.Max(emission.rateOverTime, 0f) * dt;
        int n = (int)emitAccumulator;
        emitAccumulator -= n;
        for (int i = 0; i < n; i++) if (!EmitOne()) break;

        var bursts = emission.bursts;
        if (bursts == null || bursts.Length == 0) return;
        if (burstFired.Length != bursts.Length) burstFired = new int[bursts.Length];
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.cycleCount);
            float interval = MathF.Max(burst.repeatInterval, 0.0001f);
            while (burstFired[b] < cycles)
            {
                // Bursts fire in order once the cycle's clock reaches them (one at 0 fires on the first step).
                float at = burst.time + burstFired[b] * interval;
                if (at > to) break;
                burstFired[b]++;
                for (int i = 0; i < burst.count; i++) if (!EmitOne()) break;
            }
        }
    }

    void ResetBursts()
    {
        if (burstFired.Length > 0) Array.Clear(burstFired);
    }

    /// <summary>
    /// Sizes the particle array for the most particles this set-up can have alive at once (steady rate
    /// over the longest lifetime plus every burst), so a playing system does not grow it frame by frame.
    /// </summary>
    void ReserveForPeak()
    {
        int max = Math.Max(0, main.maxParticles);
        float lifetime = MathF.Max(main.startLifetime.min, main.startLifetime.max);
        float peak = emission.enabled ? MathF.Max(0f, emission.rateOverTime) * MathF.Max(0f, lifetime) : 0f;
        var bursts = emission.bursts;
        for (int i = 0; i < bursts.Length; i++) peak += Math.Max(0, bursts[i].count) * Math.Max(1, bursts[i].cycleCount);
        int wanted = Math.Min(max, (int)MathF.Ceiling(peak * 1.1f) + 8);
        if (wanted > buffer.Length) Array.Resize(ref buffer, wanted);
    }

    bool EmitOne()
    {
        int max = Math.Max(0, main.maxParticles);
        if (count >= max) return false;
        if (count == buffer.Length) Array.Resize(ref buffer, Math.Min(Math.Max(buffer.Length * 2, 16), Math.Max(max, 16)));

        ShapePoint(out Vector3 localPos, out Vector3 localDir);
        float speed = main.startSpeed.Draw();
        ref var p = ref buffer[count++];
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            p.position = t.TransformPoint(localPos);
            p.velocity = t.TransformDirection(localDir) * speed;
        }
        else
        {
            p.position = localPos;
            p.velocity = localDir * speed;
        }
        p.startLifetime = MathF.Max(main.startLifetime.Draw(), 1e-4f);
        p.remainingLifetime = p.startLifetime;
        p.startColor = main.startColor.Draw();
        p.startSize = MathF.Max(main.startSize.Draw(), 0f);
        ApplyOverLifetime(ref p);
        return true;
    }

    void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var s = shape;
        if (!s.enabled)
        {
            position = Vector3.Zero;
            direction = new Vector3(0f, 0f, 1f);
            return;
        }
        float r = MathF.Max(s.radius, 0f);
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                direction = Random.onUnitSphere;
                position = direction * (r * MathF.Cbrt(Random.value));
                break;
            }
            case ParticleSystemShapeType.Hemisphere:
            {
                var d = Random.onUnitSphere;
                if (d.Z < 0f) d.Z = -d.Z;
                direction = d;
                position = d * (r * MathF.Cbrt(Random.value));
                break;
            }
            case ParticleSystemShapeType.Box:
            {
                var half = s.scale * 0.5f;
                position = new Vector3(Random.Range(-half.X, half.X), Random.Range(-half.Y, half.Y), Random.Range(-half.Z, half.Z));
                direction = new Vector3(0f, 0f, 1f);
                break;
            }
            case ParticleSystemShapeType.Circle:
            {
                float a = Random.Range(0f, MathF.PI * 2f);
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                direction = d;
                position = d * (r * MathF.Sqrt(Random.value));
                break;
            }
            default:
            {
                // Cone: from a point of the base disc, tilted outwards in proportion to its distance from the axis.
                var disc = Random.insideUnitCircle;
                position = new Vector3(disc.X * r, disc.Y * r, 0f);
                float spread = MathF.Tan(Math.Clamp(s.angle, 0f, 89.9f) * Mathf.Deg2Rad);
                direction = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
        }
    }

    void UpdateParticles(float dt)
    {
        if (count == 0) return;
        Vector3 gravity = Gravity * main.gravityModifier * dt;
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && main.gravityModifier != 0f)
            gravity = transform.InverseTransformDirection(gravity);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                buffer[i] = buffer[--count];
                i--;
                continue;
            }
            p.velocity += gravity;
            p.position += p.velocity * dt;
            ApplyOverLifetime(ref p);
        }
    }

    void ApplyOverLifetime(ref Particle p)
    {
        float age = 1f - p.remainingLifetime / p.startLifetime;
        p.color = colorOverLifetime.enabled
            ? p.startColor * Color.Lerp(colorOverLifetime.startColor, colorOverLifetime.endColor, age)
            : p.startColor;
        p.size = sizeOverLifetime.enabled
            ? p.startSize * Mathf.Lerp(sizeOverLifetime.startMultiplier, sizeOverLifetime.endMultiplier, age)
            : p.startSize;
    }

    protected override Bounds CalculateWorldBounds()
    {
        if (count == 0) return new Bounds(transform.position, Vector3.Zero);
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        float biggest = 0f;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = world ? buffer[i].position : Vector3.Transform(buffer[i].position, m);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            biggest = MathF.Max(biggest, buffer[i].size);
        }
        var b = default(Bounds);
        b.SetMinMax(lo - new Vector3(biggest * 0.5f), hi + new Vector3(biggest * 0.5f));
        return b;
    }
}
