using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Particles;

/// <summary>
/// Emits particles from its object (at a rate, in bursts, or on <see cref="Emit"/>), moves them by their
/// velocity and gravity, and lets them die after their lifetime; its <see cref="ParticleSystemRenderer"/>
/// (added with it when the object has none) draws them as camera-facing squares. The simulation runs once a
/// frame after every behaviour's update, in game time, so that a behaviour that reads and writes the live
/// particles in its own update (<see cref="GetParticles"/>, <see cref="SetParticles"/>) sees them as drawn last
/// frame and its changes are drawn this frame. Storage is sized by <see cref="MaxParticles"/> and reused:
/// steady-state frames allocate nothing. Main thread only.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float GravityAcceleration = 9.81f;

    private Particle[] _particles = new Particle[1000];
    private int _count;
    private ParticleBurst[] _bursts = [];
    private Random _random = new(0);
    private int _randomSeed;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _playStated; // Play or Stop was asked for before the first frame, so play-on-awake keeps out
    private bool _firstStep; // the next step begins a cycle, so a burst at 0 is due
    private Vector3 _boundsMin, _boundsMax;

    /// <summary>Most particles alive at once; emission beyond it is dropped. Changing it keeps the oldest that fit.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _particles.Length)
                return;
            Array.Resize(ref _particles, value);
            _count = System.Math.Min(_count, value);
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether emission starts a new cycle at the end of each; otherwise it stops after one.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Whether it starts playing before its first frame on its own.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds a new particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Units per second a new particle leaves the emitter with.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>A new particle's size in world units.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>A new particle's colour.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Multiplies the world's downward pull (9.81 units per second squared); 0 is weightless.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Where particles live once emitted. Changing it leaves the live particles' numbers as they are.</summary>
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>Half-angle in degrees of the cone around the object's forward axis that particles leave along; 0 is straight ahead.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc across the forward axis that particles start on; 0 starts them all at the object.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Multiplies each particle's own size over its life.</summary>
    public ParticleCurve SizeOverLifetime { get; set; } = new(1f);

    /// <summary>Multiplies each particle's own colour over its life.</summary>
    public ParticleGradient ColorOverLifetime { get; set; } = new();

    /// <summary>The seed of the random directions and start points; setting it restarts the sequence.</summary>
    public int RandomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            _random = new Random(value);
        }
    }

    /// <summary>The renderer drawing these particles.</summary>
    public ParticleSystemRenderer? Renderer { get; private set; }

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    /// <summary>Playing: emitting or, after one cycle without looping, waiting for its particles to die.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Whether it is emitting new particles.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Playing or with particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>The bursts of every cycle; reading and writing copy the list.</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set => _bursts = (ParticleBurst[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>Replaces the bursts of every cycle.</summary>
    public void SetBursts(params ParticleBurst[] bursts) => Bursts = bursts;

    /// <summary>Starts emitting from the start of a cycle; a system already playing goes on as it was.</summary>
    public void Play()
    {
        _playStated = true;
        if (_playing)
            return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _firstStep = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too, otherwise they live out their lives.</summary>
    public void Stop(bool clear = false)
    {
        _playStated = true;
        _playing = false;
        _emitting = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        UpdateBounds();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as far as there is room).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < _particles.Length; i++)
            _particles[_count++] = NewParticle();
        UpdateBounds();
    }

    /// <summary>
    /// Copies the live particles into <paramref name="particles"/> (as many as fit) and returns how many were
    /// copied. A buffer of <see cref="MaxParticles"/> always holds them all.
    /// </summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = System.Math.Min(_count, particles.Length);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with the first <paramref name="size"/> of <paramref name="particles"/> (at most
    /// <see cref="MaxParticles"/>); the ones written with no lifetime left die at the next step.
    /// </summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = System.Math.Clamp(size, 0, System.Math.Min(particles.Length, _particles.Length));
        Array.Copy(particles, _particles, n);
        _count = n;
        UpdateBounds();
    }

    /// <summary>Replaces the live particles with all of <paramref name="particles"/>.</summary>
    public void SetParticles(Particle[] particles) => SetParticles(particles, particles?.Length ?? 0);

    /// <summary>Runs the simulation for <paramref name="seconds"/> now, as a frame of that length would.</summary>
    public void Simulate(float seconds) => Step(seconds);

    /// <summary>Where a particle's position is in world space.</summary>
    public Vector3 ToWorld(Vector3 position) =>
        SimulationSpace == ParticleSystemSimulationSpace.World ? position : Transform.TransformPoint(position);

    /// <summary>The box of the live particles in the simulation space, grown by half the biggest size one reaches.</summary>
    internal Bounds SimulationBounds
    {
        get
        {
            var b = new Bounds();
            if (_count > 0)
                b.SetMinMax(_boundsMin, _boundsMax);
            return b;
        }
    }

    /// <summary>Creation: takes the object's particle renderer, adding one when there is none.</summary>
    protected override void Awake()
    {
        Renderer = GetComponent<ParticleSystemRenderer>() ?? GameObject.AddComponent<ParticleSystemRenderer>();
        Renderer.System = this;
    }

    /// <summary>Before the first frame: plays when it should play on its own and nobody has said otherwise.</summary>
    protected override void Start()
    {
        if (PlayOnAwake && !_playStated)
            Play();
    }

    /// <summary>Every frame after every behaviour's update: one simulation step of the frame's game time.</summary>
    protected override void LateUpdate() => Step(Timing.Time.DeltaTime);

    /// <summary>Destruction: the renderer no longer draws this system.</summary>
    protected override void OnDestroy()
    {
        if (Renderer is not null && Renderer.System == this)
            Renderer.System = null;
    }

    private void Step(float dt)
    {
        if (dt < 0f)
            dt = 0f;
        Age(dt);
        if (_emitting)
            EmitFor(dt);
        else if (_playing && _count == 0)
            _playing = false;
        UpdateBounds();
    }

    private void Age(float dt)
    {
        Vector3 gravity = new(0f, -GravityAcceleration * GravityModifier * dt, 0f);
        if (SimulationSpace == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                // Order does not matter to drawing: fill the hole with the last one.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EmitFor(float dt)
    {
        float from = _time;
        float to = _time + dt;
        bool first = _firstStep;
        _firstStep = false;
        if (Duration <= 0f)
        {
            FireBursts(from, to, first);
            _emitting = Loop;
            return;
        }
        while (true)
        {
            float end = System.Math.Min(to, Duration);
            FireBursts(from, end, first);
            EmitAtRate(end - from);
            first = false;
            if (to < Duration)
            {
                _time = to;
                return;
            }
            if (!Loop)
            {
                _time = Duration;
                _emitting = false;
                return;
            }
            to -= Duration;
            from = 0f;
            first = true;
            if (to <= 0f)
            {
                _time = 0f;
                return;
            }
        }
    }

    /// <summary>Bursts whose time falls in (from, to]; at the start of a cycle a burst at 0 counts too.</summary>
    private void FireBursts(float from, float to, bool cycleStart)
    {
        foreach (ParticleBurst burst in _bursts)
        {
            bool due = burst.Time > from ? burst.Time <= to : cycleStart && burst.Time == from;
            if (due)
                Emit(burst.Count);
        }
    }

    private void EmitAtRate(float seconds)
    {
        if (RateOverTime <= 0f || seconds <= 0f)
            return;
        _emitCarry += RateOverTime * seconds;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n && _count < _particles.Length; i++)
            _particles[_count++] = NewParticle();
    }

    private Particle NewParticle()
    {
        // A direction in the cone around +Z and a start point on the disc across it, in the object's space.
        float angle = ShapeAngle * (MathF.PI / 180f) * MathF.Sqrt((float)_random.NextDouble());
        float turn = (float)(_random.NextDouble() * System.Math.PI * 2.0);
        var direction = new Vector3(MathF.Sin(angle) * MathF.Cos(turn), MathF.Sin(angle) * MathF.Sin(turn), MathF.Cos(angle));
        float r = ShapeRadius * MathF.Sqrt((float)_random.NextDouble());
        float at = (float)(_random.NextDouble() * System.Math.PI * 2.0);
        var start = new Vector3(r * MathF.Cos(at), r * MathF.Sin(at), 0f);
        Vector3 velocity = direction * StartSpeed;
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            start = Transform.TransformPoint(start);
            velocity = Transform.TransformDirection(velocity);
        }
        return new Particle
        {
            Position = start,
            Velocity = velocity,
            RemainingLifetime = StartLifetime,
            StartLifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }

    private void UpdateBounds()
    {
        if (_count == 0)
            return;
        Vector3 min = _particles[0].Position, max = min;
        float size = 0f;
        for (int i = 0; i < _count; i++)
        {
            Vector3 p = _particles[i].Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            size = MathF.Max(size, _particles[i].Size);
        }
        float peak = size * SizeOverLifetime.Peak;
        Vector3 half = new(peak * 0.5f);
        _boundsMin = min - half;
        _boundsMax = max + half;
    }
}
