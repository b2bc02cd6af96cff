using System.Numerics;
using Knockabout.Engine.Particles;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Everything of the world a frame draws in 3D, taken whole: each mesh and figure part with the
/// matrix it is drawn with and its look, each sprite, each particle. The back end draws the live
/// world through one of these, and a replay of the last seconds draws recorded ones, so both look
/// alike. Arrays grow to the largest frame seen and are reused after that.
/// </summary>
public sealed class PoseFrame
{
    /// <summary>A mesh or a figure part as drawn.</summary>
    public struct Solid
    {
        /// <summary>The renderer or figure part it came from: what a batch keeps its vertices by.</summary>
        public object Key;
        public Matrix4x4 Matrix;
        public Color Color;
        public Color Emission;
        public Picture? Texture;
        public Primitive Primitive;

        /// <summary>Figure the part belongs to (index into <see cref="Figures"/>), -1 for a mesh.</summary>
        public int Figure;

        /// <summary>A sole: it darkens the floor under it.</summary>
        public bool Contact;
    }

    /// <summary>A figure's shadow settings and where its parts are in <see cref="Solids"/>.</summary>
    public struct Figure
    {
        public FigureRenderer Source;
        public bool CastShadow;
        public float ShadowRadius;
        public float ShadowGroundY;
        public int First;
        public int Count;
    }

    public struct Sprite
    {
        public SpriteRenderer Source;
        public Matrix4x4 Matrix;

        /// <summary>The object's own position: sprites sort by it.</summary>
        public Vector3 Position;
        public Vector2 Size;
        public Color Color;
        public Picture? Picture;
        public Facing Facing;
        public bool FlipX;
        public int SortingOrder;
    }

    /// <summary>The particles of one system, at <see cref="First"/> in the particle arrays.</summary>
    public struct Emitter
    {
        public ParticleSystem Source;
        public Picture? Picture;
        public bool Additive;
        public bool WorldSpace;
        public int First;
        public int Count;
    }

    private Solid[] _solids;
    private Figure[] _figures;
    private Sprite[] _sprites;
    private Emitter[] _emitters;
    private Vector3[] _positions;
    private Vector3[] _velocities;
    private float[] _sizes;
    private Color[] _colors;
    private int _solidCount, _figureCount, _spriteCount, _emitterCount, _particleCount;

    public PoseFrame() : this(64, 8, 32, 16, 128) { }

    /// <summary>A frame with room for that many of each before it has to grow.</summary>
    public PoseFrame(int solids, int figures, int sprites, int emitters, int particles)
    {
        _solids = new Solid[Math.Max(1, solids)];
        _figures = new Figure[Math.Max(1, figures)];
        _sprites = new Sprite[Math.Max(1, sprites)];
        _emitters = new Emitter[Math.Max(1, emitters)];
        int n = Math.Max(1, particles);
        _positions = new Vector3[n];
        _velocities = new Vector3[n];
        _sizes = new float[n];
        _colors = new Color[n];
    }

    /// <summary>The replay clock when the frame was taken (game time, and real time through freezes).</summary>
    public double Stamp { get; set; }

    /// <summary>Game time when the frame was taken: particles move on it between frames.</summary>
    public double GameTime { get; set; }

    public ReadOnlySpan<Solid> Solids => _solids.AsSpan(0, _solidCount);
    public ReadOnlySpan<Figure> Figures => _figures.AsSpan(0, _figureCount);
    public ReadOnlySpan<Sprite> Sprites => _sprites.AsSpan(0, _spriteCount);
    public ReadOnlySpan<Emitter> Emitters => _emitters.AsSpan(0, _emitterCount);
    public ReadOnlySpan<Vector3> ParticlePositions => _positions.AsSpan(0, _particleCount);
    public ReadOnlySpan<float> ParticleSizes => _sizes.AsSpan(0, _particleCount);
    public ReadOnlySpan<Color> ParticleColors => _colors.AsSpan(0, _particleCount);

    public int ParticleCount => _particleCount;

    /// <summary>The figure whose parts came from <paramref name="source"/>, or -1.</summary>
    public int FigureOf(FigureRenderer source)
    {
        for (int i = 0; i < _figureCount; i++)
            if (_figures[i].Source == source) return i;
        return -1;
    }

    /// <summary>Takes what the world draws now.</summary>
    public void Capture(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Clear();
        var rendering = world.Rendering;
        var meshes = rendering.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var m = r.Material;
            ref var s = ref NextSolid();
            s = new Solid
            {
                Key = r, Matrix = rendering.DrawMatrix(r.Transform), Primitive = r.Primitive,
                Color = m.Color, Emission = m.Emission, Texture = m.Texture, Figure = -1,
            };
        }
        var figures = rendering.Figures;
        for (int f = 0; f < figures.Count; f++)
        {
            var fig = figures[f];
            if (_figureCount == _figures.Length) Array.Resize(ref _figures, _figures.Length * 2);
            int first = _solidCount;
            var parts = fig.Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                if (!part.Visible) continue;
                var m = fig.MaterialOf(part);
                ref var s = ref NextSolid();
                s = new Solid
                {
                    Key = part, Matrix = fig.PartMatrix(part), Primitive = part.Primitive,
                    Color = m.Color, Emission = m.Emission, Texture = m.Texture, Figure = _figureCount, Contact = part.Contact,
                };
            }
            _figures[_figureCount++] = new Figure
            {
                Source = fig, CastShadow = fig.CastShadow, ShadowRadius = fig.ShadowRadius, ShadowGroundY = fig.ShadowGroundY,
                First = first, Count = _solidCount - first,
            };
        }
        var sprites = rendering.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (_spriteCount == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
            _sprites[_spriteCount++] = new Sprite
            {
                Source = r, Matrix = rendering.DrawMatrix(r.Transform), Position = r.Transform.Position, Size = r.Size,
                Color = r.Color, Picture = r.Picture, Facing = r.Facing, FlipX = r.FlipX, SortingOrder = r.SortingOrder,
            };
        }
        var systems = world.Particles.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            int n = system.ParticleCount;
            if (n == 0) continue;
            if (_emitterCount == _emitters.Length) Array.Resize(ref _emitters, _emitters.Length * 2);
            GrowParticles(_particleCount + n);
            system.Positions.CopyTo(_positions.AsSpan(_particleCount));
            system.Velocities.CopyTo(_velocities.AsSpan(_particleCount));
            system.Sizes.CopyTo(_sizes.AsSpan(_particleCount));
            system.Colors.CopyTo(_colors.AsSpan(_particleCount));
            var settings = system.Settings;
            _emitters[_emitterCount++] = new Emitter
            {
                Source = system, Picture = settings.Picture, Additive = settings.Additive,
                WorldSpace = settings.SimulationSpace == SimulationSpace.World, First = _particleCount, Count = n,
            };
            _particleCount += n;
        }
    }

    /// <summary>Becomes a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(PoseFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Stamp = other.Stamp;
        GameTime = other.GameTime;
        Copy(other._solids, other._solidCount, ref _solids, out _solidCount);
        Copy(other._figures, other._figureCount, ref _figures, out _figureCount);
        Copy(other._sprites, other._spriteCount, ref _sprites, out _spriteCount);
        Copy(other._emitters, other._emitterCount, ref _emitters, out _emitterCount);
        GrowParticles(other._particleCount);
        int n = _particleCount = other._particleCount;
        other._positions.AsSpan(0, n).CopyTo(_positions);
        other._velocities.AsSpan(0, n).CopyTo(_velocities);
        other._sizes.AsSpan(0, n).CopyTo(_sizes);
        other._colors.AsSpan(0, n).CopyTo(_colors);
    }

    /// <summary>
    /// The pose a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>:
    /// what both frames draw moves and changes colour smoothly, the rest is taken from <paramref name="a"/>;
    /// particles fly on from where <paramref name="a"/> had them.
    /// </summary>
    public void Blend(PoseFrame a, PoseFrame b, float t)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        CopyFrom(a);
        t = Math.Clamp(t, 0f, 1f);
        Stamp = a.Stamp + (b.Stamp - a.Stamp) * t;
        GameTime = a.GameTime + (b.GameTime - a.GameTime) * t;
        if (t <= 0f) return;

        var bs = b.Solids;
        for (int i = 0; i < _solidCount && i < bs.Length; i++)
        {
            ref var s = ref _solids[i];
            ref readonly var o = ref bs[i];
            if (o.Key != s.Key) continue;
            s.Matrix = BlendMatrix(s.Matrix, o.Matrix, t);
            s.Color = Color.Lerp(s.Color, o.Color, t);
            s.Emission = Color.Lerp(s.Emission, o.Emission, t);
        }
        var bp = b.Sprites;
        for (int i = 0; i < _spriteCount && i < bp.Length; i++)
        {
            ref var s = ref _sprites[i];
            ref readonly var o = ref bp[i];
            if (o.Source != s.Source) continue;
            s.Matrix = BlendMatrix(s.Matrix, o.Matrix, t);
            s.Position = Vector3.Lerp(s.Position, o.Position, t);
            s.Color = Color.Lerp(s.Color, o.Color, t);
        }
        float dt = (float)(GameTime - a.GameTime);
        for (int e = 0; e < _emitterCount; e++)
        {
            ref readonly var em = ref _emitters[e];
            if (!em.WorldSpace) continue;
            for (int i = em.First; i < em.First + em.Count; i++) _positions[i] += _velocities[i] * dt;
        }
    }

    // Element by element: between frames a sixtieth of a second apart the turn is small enough that
    // this reads as the turn itself. A figure turning round (its mirror flipping) is not blended.
    private static Matrix4x4 BlendMatrix(in Matrix4x4 a, in Matrix4x4 b, float t)
    {
        if (a.GetDeterminant() * b.GetDeterminant() < 0f) return t < 0.5f ? a : b;
        return Matrix4x4.Lerp(a, b, t);
    }

    public void Clear()
    {
        _solidCount = _figureCount = _spriteCount = _emitterCount = _particleCount = 0;
        // Nothing of a scene gone by is kept alive through the references.
        Array.Clear(_solids);
        Array.Clear(_figures);
        Array.Clear(_sprites);
        Array.Clear(_emitters);
    }

    private ref Solid NextSolid()
    {
        if (_solidCount == _solids.Length) Array.Resize(ref _solids, _solids.Length * 2);
        return ref _solids[_solidCount++];
    }

    private void GrowParticles(int n)
    {
        if (n <= _positions.Length) return;
        int size = Math.Max(n, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _velocities, size);
        Array.Resize(ref _sizes, size);
        Array.Resize(ref _colors, size);
    }

    private static void Copy<T>(T[] from, int count, ref T[] to, out int toCount)
    {
        if (to.Length < count) Array.Resize(ref to, Math.Max(count, to.Length * 2));
        from.AsSpan(0, count).CopyTo(to);
        toCount = count;
    }
}
