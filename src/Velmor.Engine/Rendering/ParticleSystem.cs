using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// CPU particles drawn as camera-facing quads. Particles are emitted at a rate and in bursts for
/// <see cref="Duration"/> seconds (again and again when looping), live a random lifetime, move
/// with their speed and gravity, and blend from the start to the end colour and size. The same
/// seed gives the same particles: every random draw comes from the system's own generator.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float Gravity = 9.81f;

    // ----- configuration -----
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();
    /// <summary>Lifetime range in seconds (min, max).</summary>
    public Vector2 StartLifetime { get; set; } = new(1f, 1f);
    public Vector2 StartSpeed { get; set; } = new(5f, 5f);
    public Vector2 StartSize { get; set; } = new(0.2f, 0.2f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at the end of a particle's life (blended from the start colour).</summary>
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale { get; set; } = 1f;
    /// <summary>Multiple of 9.81 m/s² pulling down.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Half-angle in degrees of the cone around the object's forward axis that particles leave along.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the disc particles start from.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>
    /// Seconds of travel a particle is drawn stretched behind it along its velocity, as a streak
    /// its size wide (tracers); 0 draws it as a square facing the camera.
    /// </summary>
    public float SpeedStretch { get; set; }
    /// <summary>Seed of the generator; 0 picks one from the object's creation order (still the same every run).</summary>
    public int RandomSeed { get; set; }

    // ----- run-time state -----
    private Vector3[] _pos = Array.Empty<Vector3>();
    private Vector3[] _vel = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private float[] _size = Array.Empty<float>();
    private int _count;
    private uint _rng;
    private float _time;
    private float _emitCarry;
    private int _nextBurst;
    private bool _emitting;
    private bool _seeded;
    private int _seededWith;
    private Vector3 _min, _max;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    public Vector3 ParticlePosition(int i) => (uint)i < (uint)_count ? _pos[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public float ParticleAge(int i) => (uint)i < (uint)_count ? _age[i] : throw new ArgumentOutOfRangeException(nameof(i));

    protected internal override void OnCreate()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts (or restarts) emitting from the beginning of the cycle.</summary>
    public void Play()
    {
        EnsureSeeded();
        if (Bursts.Length > 1) Array.Sort(Bursts, static (x, y) => x.Time.CompareTo(y.Time));
        _emitting = true;
        _time = 0;
        _emitCarry = 0;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Sizes the particle buffers for <see cref="MaxParticles"/> now, so copies made while loading allocate nothing when they first play.</summary>
    public void Reserve() => EnsureCapacity();

    /// <summary>Reseeds the generator, so the next <see cref="Play"/> repeats the same particles.</summary>
    public void Reseed(int seed)
    {
        RandomSeed = seed;
        _seeded = false;
        EnsureSeeded();
    }

    private void EnsureSeeded()
    {
        // Content sets the seed after the component is created (and may have started playing): follow changes.
        if (_seeded && _seededWith == RandomSeed) return;
        _seededWith = RandomSeed;
        uint seed = RandomSeed != 0 ? (uint)RandomSeed : 0x9E3779B9u ^ (uint)_creationIndex;
        _rng = seed;
        if (_rng == 0) _rng = 0x6D2B79F5u;
        _seeded = true;
    }

    protected internal override void Update() => Simulate(Engine.Require.Clock.Delta);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        EnsureCapacity();
        // Age and move, removing the dead by swapping in the last particle.
        var gravity = new Vector3(0, -Gravity * GravityModifier * dt, 0);
        float dragFactor = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                int last = --_count;
                _pos[i] = _pos[last]; _vel[i] = _vel[last]; _age[i] = _age[last]; _life[i] = _life[last]; _size[i] = _size[last];
                continue;
            }
            _vel[i] = (_vel[i] + gravity) * dragFactor;
            _pos[i] += _vel[i] * dt;
            i++;
        }

        if (_emitting) Emit(dt);
        UpdateBounds();
    }

    /// <summary>Bursts scaled by the render settings' particle share, never under one particle.</summary>
    private static int BurstCount(int count, float share) => count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * share));

    private void Emit(float dt)
    {
        float share = Engine.Current?.FindSystem<RenderSystem>()?.Settings.ParticleShare ?? 1f;
        float remaining = dt;
        int guard = 0;
        while (_emitting && remaining > 0 && guard++ < 1000)
        {
            float step = MathF.Min(remaining, MathF.Max(0f, Duration - _time));
            float end = _time + step;
            while (_nextBurst < Bursts.Length && Bursts[_nextBurst].Time <= end)
            {
                int burst = BurstCount(Bursts[_nextBurst].Count, share);
                for (int k = 0; k < burst; k++) Spawn();
                _nextBurst++;
            }
            _emitCarry += EmissionRate * share * step;
            while (_emitCarry >= 1f) { _emitCarry -= 1f; Spawn(); }
            _time = end;
            remaining -= step;
            if (_time >= Duration)
            {
                if (Loop && Duration > 0) { _time = 0; _nextBurst = 0; }
                else _emitting = false;
            }
        }
    }

    private void Spawn()
    {
        if (_count >= _pos.Length) return;
        EnsureSeeded();
        var t = Transform;
        float angle = ConeAngle * MathX.Deg2Rad * MathF.Sqrt(Next01());
        float around = Next01() * MathF.PI * 2f;
        var localDir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        var rot = t.Rotation;
        var dir = Vector3.Transform(localDir, rot);
        var offset = Vector3.Zero;
        if (ShapeRadius > 0)
        {
            float r = ShapeRadius * MathF.Sqrt(Next01()), a = Next01() * MathF.PI * 2f;
            offset = Vector3.Transform(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0), rot);
        }
        int i = _count++;
        _pos[i] = t.Position + offset;
        _vel[i] = dir * Range(StartSpeed);
        _age[i] = 0;
        _life[i] = MathF.Max(1e-3f, Range(StartLifetime));
        _size[i] = Range(StartSize);
    }

    private float Range(Vector2 r) => r.X + (r.Y - r.X) * Next01();

    /// <summary>xorshift32: small, fast, and the same on every machine.</summary>
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(1, MaxParticles);
        if (_pos.Length == cap) return;
        Array.Resize(ref _pos, cap); Array.Resize(ref _vel, cap); Array.Resize(ref _age, cap);
        Array.Resize(ref _life, cap); Array.Resize(ref _size, cap);
        if (_count > cap) _count = cap;
    }

    private void UpdateBounds()
    {
        if (_count == 0) return;
        var min = _pos[0]; var max = min; float s = _size[0];
        for (int i = 1; i < _count; i++) { min = Vector3.Min(min, _pos[i]); max = Vector3.Max(max, _pos[i]); s = MathF.Max(s, _size[i]); }
        if (SpeedStretch > 0f)
            for (int i = 0; i < _count; i++) { var tail = _pos[i] - _vel[i] * MathF.Min(SpeedStretch, _age[i]); min = Vector3.Min(min, tail); max = Vector3.Max(max, tail); }
        float pad = s * MathF.Max(1f, EndSizeScale);
        _min = min - new Vector3(pad); _max = max + new Vector3(pad);
    }

    public override bool GetWorldSphere(out Vector3 center, out float radius)
    {
        center = (_min + _max) * 0.5f;
        radius = (_max - _min).Length() * 0.5f;
        return _count > 0;
    }

    public override void Collect(CameraView view)
    {
        var mat = Material;
        var tex = mat?.Texture;
        var tint = mat?.Color ?? Color.White;
        var blend = mat == null ? BlendMode.Additive : mat.Shader.Blend == BlendMode.Opaque ? BlendMode.Alpha : mat.Shader.Blend;
        var uv = new Vector4(0, 0, 1, 1);
        for (int i = 0; i < _count; i++)
        {
            float k = _age[i] / _life[i];
            float size = _size[i] * MathX.LerpUnclamped(1f, EndSizeScale, k);
            var color = Color.Lerp(StartColor, EndColor, k) * tint;
            // The streak grows out of where the particle left and keeps its length after.
            if (SpeedStretch > 0f) view.AddStreak(_pos[i], _pos[i] - _vel[i] * MathF.Min(SpeedStretch, _age[i]), size, uv, color, tex, blend);
            else view.AddBillboard(_pos[i], new Vector2(size, size), 0f, uv, color, tex, blend);
        }
    }
}
