using System.Numerics;

namespace Knockabout.Engine.Particles;

/// <summary>
/// A particle effect simulated on the CPU on game time (a time scale of 0 holds it). Its arrays are
/// made once, at <see cref="ParticleSettings.MaxParticles"/>, so a running effect never allocates.
/// <para>
/// Read side for a back end: the first <see cref="ParticleCount"/> entries of <see cref="Positions"/>
/// (world space), <see cref="Sizes"/> (diameters) and <see cref="Colors"/>; the picture and blending
/// in <see cref="Settings"/>.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float Gravity = 9.81f;

    [SharedOnCopy] private Vector3[] _pos = [];
    [SharedOnCopy] private Vector3[] _vel = [];
    [SharedOnCopy] private Vector3[] _world = [];
    [SharedOnCopy] private float[] _age = [];
    [SharedOnCopy] private float[] _life = [];
    [SharedOnCopy] private float[] _startSize = [];
    [SharedOnCopy] private float[] _size = [];
    [SharedOnCopy] private Color[] _color = [];
    [SharedOnCopy] private GameRandom? _random;
    private bool _seeded;
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _emitDebt;

    public ParticleSettings Settings { get; set; } = new();

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>World positions of the live particles.</summary>
    public ReadOnlySpan<Vector3> Positions =>
        (Settings.SimulationSpace == SimulationSpace.Local ? _world : _pos).AsSpan(0, _count);

    public ReadOnlySpan<float> Sizes => _size.AsSpan(0, _count);

    public ReadOnlySpan<Color> Colors => _color.AsSpan(0, _count);

    /// <summary>Velocities in the simulation space (world, or the emitter's own for local effects).</summary>
    public ReadOnlySpan<Vector3> Velocities => _vel.AsSpan(0, _count);

    /// <summary>Seconds each live particle has lived.</summary>
    public ReadOnlySpan<float> Ages => _age.AsSpan(0, _count);

    /// <summary>From <see cref="Play"/> until stopped, or until a cycle that does not loop has ended and its particles died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>A cycle is running and new particles come out.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    /// <summary>Starts a cycle (nothing while one is running), by default also on the systems below this one.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        var list = World.Particles.Scratch();
        SceneObject.GetComponentsInChildren(list, includeInactive: false);
        foreach (var p in list) p.PlaySelf();
        list.Clear();
    }

    /// <summary>Stops emitting; particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren) { StopSelf(clear); return; }
        var list = World.Particles.Scratch();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var p in list) p.StopSelf(clear);
        list.Clear();
    }

    /// <summary>Removes every live particle; a playing system goes on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { _count = 0; return; }
        var list = World.Particles.Scratch();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var p in list) p._count = 0;
        list.Clear();
    }

    /// <summary>Emits particles now, playing or not (up to the cap).</summary>
    public void Emit(int count)
    {
        if (!IsLive || count <= 0) return;
        Prepare();
        SpawnMany(count);
        if (Settings.SimulationSpace == SimulationSpace.Local) ToWorld();
    }

    private void PlaySelf()
    {
        // Only a running cycle is left alone: a finished one-shot plays again while its last particles fade.
        if (!IsLive || _emitting) return;
        Prepare();
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    private void Prepare()
    {
        Reserve();
        // The seed is drawn at the first play, in play order, so effects replay alike however early their room was made.
        if (_seeded) return;
        _random!.Reseed(Settings.Seed != 0 ? Settings.Seed : World.Particles.NextSeed());
        _seeded = true;
    }

    internal override void PrepareStorage() => Reserve();

    private void Reserve()
    {
        int cap = Math.Max(0, Settings.MaxParticles);
        if (_pos.Length < cap)
        {
            Array.Resize(ref _pos, cap);
            Array.Resize(ref _vel, cap);
            Array.Resize(ref _world, cap);
            Array.Resize(ref _age, cap);
            Array.Resize(ref _life, cap);
            Array.Resize(ref _startSize, cap);
            Array.Resize(ref _size, cap);
            Array.Resize(ref _color, cap);
        }
        _random ??= new GameRandom();
    }

    internal bool NeedsStep => _playing || _count > 0;

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        var s = Settings;
        var t = Transform;
        bool local = s.SimulationSpace == SimulationSpace.Local;
        var gravity = new Vector3(0f, -Gravity * s.GravityModifier, 0f);
        if (local) gravity = Vector3.Transform(gravity, Quaternion.Conjugate(t.Rotation));
        float keep = s.Drag > 0f ? MathF.Max(0f, 1f - s.Drag * dt) : 1f;
        var sizeCurve = s.SizeOverLife;
        var gradient = s.ColorOverLife;

        var ages = _age;
        var lives = _life;
        var vel = _vel;
        var pos = _pos;
        var startSize = _startSize;
        var size = _size;
        var color = _color;
        var startColor = s.StartColor;
        var dv = gravity * dt;
        for (int i = 0; i < _count; i++)
        {
            float age = ages[i] + dt;
            float life = lives[i];
            if (age >= life)
            {
                RemoveAt(i);
                i--;
                continue;
            }
            ages[i] = age;
            var v = (vel[i] + dv) * keep;
            vel[i] = v;
            pos[i] += v * dt;
            float u = age / life;
            size[i] = sizeCurve is null ? startSize[i] : startSize[i] * sizeCurve.Evaluate(u);
            color[i] = gradient is null ? startColor : startColor * gradient.Evaluate(u);
        }

        if (_emitting) Emit(dt, s);
        if (local) ToWorld();
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Emit(float dt, ParticleSettings s)
    {
        float duration = MathF.Max(0.01f, s.Duration);
        float left = dt;
        while (left > 0f && _emitting)
        {
            float from = _cycleTime;
            float seg = MathF.Min(left, duration - from);
            float to = from + seg;
            var bursts = s.Bursts;
            for (int b = 0; b < bursts.Length; b++)
            {
                // Each burst belongs to exactly one step: from its time included to the next excluded.
                float at = bursts[b].Time;
                if (at >= from && at < to) SpawnMany(_random!.Range(bursts[b].Min, bursts[b].Max + 1));
            }
            _emitDebt += MathF.Max(0f, s.RateOverTime) * seg;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            SpawnMany(n);
            _cycleTime = to;
            left -= seg;
            if (_cycleTime >= duration - 1e-6f)
            {
                if (s.Loop) _cycleTime = 0f;
                else _emitting = false;
            }
        }
    }

    private void SpawnMany(int n)
    {
        var s = Settings;
        var t = Transform;
        bool local = s.SimulationSpace == SimulationSpace.Local;
        var origin = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var mirror = MathX.Signs(scale);
        var r = _random!;
        var sizeCurve = s.SizeOverLife;
        var gradient = s.ColorOverLife;
        for (int k = 0; k < n && _count < _pos.Length; k++)
        {
            ShapePoint(s, r, out var offset, out var direction);
            float speed = r.Range(s.StartSpeed.Min, s.StartSpeed.Max);
            int i = _count++;
            if (local)
            {
                _pos[i] = offset;
                _vel[i] = direction * speed;
            }
            else
            {
                // Mirrored emitters throw their particles the mirrored way.
                _pos[i] = origin + Vector3.Transform(offset * scale, rotation);
                _vel[i] = Vector3.Transform(direction * mirror, rotation) * speed;
            }
            _age[i] = 0f;
            _life[i] = MathF.Max(1e-3f, r.Range(s.StartLifetime.Min, s.StartLifetime.Max));
            _startSize[i] = r.Range(s.StartSize.Min, s.StartSize.Max);
            Shade(i, sizeCurve, gradient);
        }
    }

    private void Shade(int i, LifeCurve? sizeCurve, LifeGradient? gradient)
    {
        float u = _age[i] / _life[i];
        var s = Settings;
        _size[i] = sizeCurve is null ? _startSize[i] : _startSize[i] * sizeCurve.Evaluate(u);
        _color[i] = gradient is null ? s.StartColor : s.StartColor * gradient.Evaluate(u);
    }

    private static void ShapePoint(ParticleSettings s, GameRandom r, out Vector3 offset, out Vector3 direction)
    {
        switch (s.Shape)
        {
            case EmitterShape.Sphere:
            {
                direction = RandomUnit(r);
                float radius = s.EmitFromShell ? s.Radius : s.Radius * MathF.Cbrt(r.Value);
                offset = direction * radius;
                return;
            }
            case EmitterShape.Cone:
            {
                var axis = MathX.SafeNormalize(s.ShapeDirection);
                if (axis == Vector3.Zero) axis = Vector3.UnitY;
                Basis(axis, out var u, out var v);
                // Uniform over the cap of directions within the half-angle.
                float cosMax = MathF.Cos(Math.Clamp(s.ConeAngle, 0f, 180f) * MathX.Deg2Rad);
                float cos = 1f - r.Value * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float phi = r.Value * MathF.Tau;
                direction = axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
                float d = s.Radius * MathF.Sqrt(r.Value);
                float phi2 = r.Value * MathF.Tau;
                offset = (u * MathF.Cos(phi2) + v * MathF.Sin(phi2)) * d;
                return;
            }
            default:
                direction = RandomUnit(r);
                offset = Vector3.Zero;
                return;
        }
    }

    private static Vector3 RandomUnit(GameRandom r)
    {
        float z = r.Range(-1f, 1f);
        float phi = r.Value * MathF.Tau;
        float rr = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(rr * MathF.Cos(phi), rr * MathF.Sin(phi), z);
    }

    private static void Basis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }

    private void ToWorld()
    {
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        for (int i = 0; i < _count; i++) _world[i] = origin + Vector3.Transform(_pos[i] * scale, rotation);
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i == last) return;
        _pos[i] = _pos[last];
        _vel[i] = _vel[last];
        _world[i] = _world[last];
        _age[i] = _age[last];
        _life[i] = _life[last];
        _startSize[i] = _startSize[last];
        _size[i] = _size[last];
        _color[i] = _color[last];
    }

    protected internal override void OnBecameLive()
    {
        World.Particles.Register(this);
        if (Settings.PlayOnAwake) PlaySelf();
    }

    protected internal override void OnBecameDormant()
    {
        StopSelf(clear: true);
        World.Particles.Unregister(this);
    }

    internal override void ResetRuntime()
    {
        _pos = [];
        _vel = [];
        _world = [];
        _age = [];
        _life = [];
        _startSize = [];
        _size = [];
        _color = [];
        _random = null;
        _seeded = false;
        _count = 0;
        _playing = false;
        _emitting = false;
        _cycleTime = 0f;
        _emitDebt = 0f;
    }
}
