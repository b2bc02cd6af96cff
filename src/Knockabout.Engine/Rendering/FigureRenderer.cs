using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// One piece of a figure: a primitive placed relative to a bone, drawn with one slot of the figure's
/// material array. A copy of the figure binds its parts to the copy's bones.
/// </summary>
public sealed class FigurePart : ICopyable
{
    /// <summary>The bone the part follows; none means the figure's own object.</summary>
    public Transform? Bone { get; set; }

    public Primitive Primitive { get; set; } = Primitive.Box;

    private Vector3 _offset;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private bool _localStale = true;

    /// <summary>Position in the bone's space.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set { _offset = value; _localStale = true; }
    }

    /// <summary>Rotation in the bone's space.</summary>
    public Quaternion Rotation
    {
        get => _rotation;
        set { _rotation = value; _localStale = true; }
    }

    /// <summary>Size of the primitive along its own axes.</summary>
    public Vector3 Scale
    {
        get => _scale;
        set { _scale = value; _localStale = true; }
    }

    /// <summary>Which slot of <see cref="FigureRenderer.Materials"/> the part draws with.</summary>
    public int MaterialSlot { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>The part touches the ground (a sole): it darkens the floor under it when near.</summary>
    public bool Contact { get; set; }

    /// <summary>The part's matrix in its bone's space (row-vector convention); made again only after a change.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localStale)
            {
                _local = Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_offset);
                _localStale = false;
            }
            return _local;
        }
    }

    object ICopyable.CopyFor(CopyMap map) => new FigurePart
    {
        Bone = Bone is null ? null : map.Map(Bone),
        Primitive = Primitive,
        Offset = Offset,
        Rotation = Rotation,
        Scale = Scale,
        MaterialSlot = MaterialSlot,
        Visible = Visible,
        Contact = Contact,
    };
}

/// <summary>Gives a figure's <see cref="FigureRenderer.DrawShift"/> for the frame in which it is read.</summary>
public interface IDrawShiftSource
{
    Vector3 ShiftFor(FigureRenderer figure);
}

/// <summary>
/// Draws a fighter: many lit parts, each bound to a bone, sharing an array of material slots. Reading
/// <see cref="Materials"/> gives this renderer's own materials; assigning an array swaps what is drawn.
/// </summary>
public sealed class FigureRenderer : Component
{
    /// <summary>Every figure has at least this many material slots.</summary>
    public const int MinSlots = 16;

    private Material[] _materials = NewSlots(MinSlots);
    // The array a swap fills next, made with the renderer so that the first swap of a round allocates nothing.
    private Material[] _spare = new Material[MinSlots];
    private readonly List<FigurePart> _parts = [];

    public IReadOnlyList<FigurePart> Parts => _parts;

    public int SlotCount => _materials.Length;

    /// <summary>
    /// A fresh array of this renderer's own materials (never shared with another renderer): recolour
    /// one and the figure changes; put other materials in the array and assign it back to swap them.
    /// </summary>
    public Material[] Materials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            int count = Math.Max(MinSlots, value.Length);
            var old = _materials;
            var next = _spare.Length == count ? _spare : new Material[count];
            // Our own instances stay ours; anything else is copied so that no other renderer shares it.
            for (int i = 0; i < count; i++)
                next[i] = i < value.Length && value[i] is { } m && Array.IndexOf(old, m) >= 0 ? m : null!;
            // The copies (and the plain materials of empty slots) reuse our own instances that left the
            // array, so swapping a look in and out (the bonus) allocates nothing.
            int free = 0;
            for (int i = 0; i < count; i++)
            {
                if (next[i] is not null) continue;
                var src = i < value.Length ? value[i] : null;
                Material? reuse = null;
                for (; free < old.Length && reuse is null; free++)
                    if (Array.IndexOf(next, old[free]) < 0) reuse = old[free];
                var own = reuse ?? new Material();
                own.Color = src?.Color ?? Color.White;
                own.Texture = src?.Texture;
                own.Emission = src?.Emission ?? Color.Black;
                next[i] = own;
            }
            _spare = old;
            _materials = next;
        }
    }

    /// <summary>The material a slot draws with now (this renderer's own instance).</summary>
    public Material GetMaterial(int slot) => _materials[slot];

    /// <summary>Puts a copy of <paramref name="material"/> into one slot.</summary>
    public void SetMaterial(int slot, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _materials[slot] = Array.IndexOf(_materials, material) >= 0 ? material : material.Clone();
    }

    /// <summary>A soft round shadow on the ground under the figure.</summary>
    public bool CastShadow { get; set; } = true;

    /// <summary>Radius of the shadow in metres when the figure stands on the ground.</summary>
    public float ShadowRadius { get; set; } = 0.6f;

    /// <summary>Height of the ground the shadow lies on.</summary>
    public float ShadowGroundY { get; set; }

    /// <summary>Height above the ground (m) from which a contact part starts to darken the floor.</summary>
    public const float ContactReach = 0.3f;

    /// <summary>Strongest darkening of a contact shadow, when its part stands on the ground.</summary>
    public const float ContactDarkness = 0.8f;

    /// <summary>
    /// The contact shadow of a part as drawn this frame: where on the floor, how wide (radius in
    /// metres) and how dark (0..1); darkness 0 when the part is not a contact part or is off the ground.
    /// </summary>
    public (Vector3 At, float Radius, float Darkness) ContactShadow(FigurePart part)
    {
        if (!part.Contact || !part.Visible || !CastShadow) return (default, 0f, 0f);
        return ContactShadowOf(PartMatrix(part), ShadowGroundY);
    }

    /// <summary>The contact shadow of a contact part drawn with matrix <paramref name="m"/> over a floor at <paramref name="groundY"/>.</summary>
    public static (Vector3 At, float Radius, float Darkness) ContactShadowOf(in Matrix4x4 m, float groundY)
    {
        var c = m.Translation;
        // The lowest point of the part: its centre less half its drawn height.
        float half = 0.5f * new Vector3(m.M21, m.M22, m.M23).Length();
        float height = MathF.Max(0f, c.Y - half - groundY);
        float near = Math.Clamp(1f - height / ContactReach, 0f, 1f);
        float length = new Vector3(m.M31, m.M32, m.M33).Length();
        return (new Vector3(c.X, groundY, c.Z), 0.5f * MathF.Max(length, 0.1f) * (1.1f - 0.3f * near), ContactDarkness * near * near);
    }

    /// <summary>Adds a part bound to <paramref name="bone"/>; the slot must exist.</summary>
    public FigurePart AddPart(Transform? bone, Primitive primitive, Vector3 offset, Vector3 scale, int slot = 0,
        Quaternion? rotation = null)
    {
        if ((uint)slot >= (uint)_materials.Length) throw new ArgumentOutOfRangeException(nameof(slot));
        var part = new FigurePart
        {
            Bone = bone,
            Primitive = primitive,
            Offset = offset,
            Scale = scale,
            MaterialSlot = slot,
            Rotation = rotation ?? Quaternion.Identity,
        };
        _parts.Add(part);
        return part;
    }

    public void ClearParts() => _parts.Clear();

    /// <summary>The material a part draws with; a slot out of range falls back to slot 0.</summary>
    public Material MaterialOf(FigurePart part) =>
        (uint)part.MaterialSlot < (uint)_materials.Length ? _materials[part.MaterialSlot] : _materials[0];

    /// <summary>World matrix of a part as it is drawn this frame (interpolated bone pose when available).</summary>
    public Matrix4x4 PartMatrix(FigurePart part)
    {
        var m = part.LocalMatrix * World.Rendering.DrawMatrix(part.Bone ?? Transform);
        if (DrawShift != Vector3.Zero) m.Translation += DrawShift;
        return m;
    }

    private Vector3 _drawShift;
    private long _shiftFrame = -1;

    /// <summary>
    /// Moves the whole drawn figure (not its bodies), e.g. to keep it out of a wall it leans into. With a
    /// <see cref="ShiftSource"/> it is worked out when first read in a frame, so a figure that nothing
    /// draws (a headless fight) costs nothing; a value set holds for the frame it is set in.
    /// </summary>
    public Vector3 DrawShift
    {
        get
        {
            if (ShiftSource is { } source && _shiftFrame != World.Time.FrameCount && (source is not Component c || c.IsLive))
            {
                _shiftFrame = World.Time.FrameCount;
                _drawShift = source.ShiftFor(this);
            }
            return _drawShift;
        }
        set
        {
            _drawShift = value;
            if (ShiftSource is not null) _shiftFrame = World.Time.FrameCount;
        }
    }

    /// <summary>Works out <see cref="DrawShift"/> from the figure's drawn pose when it is read.</summary>
    public IDrawShiftSource? ShiftSource { get; set; }

    /// <summary>Left and right edges of the drawn figure on the world x axis, without <see cref="DrawShift"/>.</summary>
    public (float Min, float Max) DrawnExtentX()
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        var rendering = World.Rendering;
        // Parts come bone by bone: each bone's drawn matrix is worked out once.
        Transform? bone = null;
        var boneMatrix = Matrix4x4.Identity;
        foreach (var part in _parts)
        {
            if (!part.Visible) continue;
            var b = part.Bone ?? Transform;
            if (!ReferenceEquals(b, bone))
            {
                bone = b;
                boneMatrix = rendering.DrawMatrix(b);
            }
            var m = part.LocalMatrix * boneMatrix;
            // Half the unit primitive's reach along x: each scaled axis contributes its x part.
            float half = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31));
            lo = MathF.Min(lo, m.M41 - half);
            hi = MathF.Max(hi, m.M41 + half);
        }
        return (lo, hi);
    }

    protected internal override void OnBecameLive() => World.Rendering.Add(this);

    protected internal override void OnBecameDormant() => World.Rendering.Remove(this);

    private static Material[] NewSlots(int count)
    {
        var a = new Material[count];
        for (int i = 0; i < count; i++) a[i] = new Material();
        return a;
    }
}
