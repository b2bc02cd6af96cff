using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Gives the pose an object should be drawn at this frame, when that differs from its transform:
/// physics bodies answer with their pose interpolated between the last two steps.
/// </summary>
public interface IDrawPoseSource
{
    /// <summary>True, with the pose to draw, when <paramref name="transform"/> has a pose of its own to offer.</summary>
    bool TryGetDrawPose(Transform transform, out Vector3 position, out Quaternion rotation);
}

/// <summary>
/// The live renderers, cameras and lights that a back end draws, in the order they became live.
/// Headless, it only keeps the lists; nothing here draws.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    /// <summary>Ambient light when no light says otherwise.</summary>
    public static readonly Color DefaultAmbient = new(0.38f, 0.38f, 0.42f);

    /// <summary>The way light travels when the scene has no light: down, to the right and away from the viewer.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    /// <summary>Preference key of the "Smooth edges" setting: 1 on, 0 off; absent, the back end decides.</summary>
    public const string SmoothEdgesKey = "smoothEdges";

    private const int MaxPoseDepth = 16;

    // Sized for a busy scene, so that things coming into view inside a round do not grow the lists.
    private readonly List<MeshRenderer> _meshes = new(2048);
    private readonly List<FigureRenderer> _figures = new(64);
    private readonly List<SpriteRenderer> _sprites = new(512);
    private readonly List<TextLabel> _labels = new(256);
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];

    public RenderWorld(World engine) : base(engine) { }

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public IReadOnlyList<FigureRenderer> Figures => _figures;
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<TextLabel> Labels => _labels;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>Whether the picture is drawn with smooth (multisampled) edges; the back end says when its window opens.</summary>
    public bool SmoothEdges { get; set; }

    /// <summary>
    /// Window pixels from the top that text labels in the world stay below (a screen's own bar along
    /// the top edge); 0 for none. A label that would rise into the band is drawn at its lower edge.
    /// </summary>
    public float LabelTop { get; set; }

    /// <summary>How far down (pixels) a label centred at <paramref name="centreY"/> with the given half height must move to clear <see cref="LabelTop"/>.</summary>
    public float LabelPush(float centreY, float halfHeight) => MathF.Max(0f, LabelTop - (centreY - halfHeight));

    /// <summary>The stored "Smooth edges" choice, or null when none was made (or the stored value is not 0 or 1).</summary>
    public static bool? StoredSmoothEdges(Preferences.IPreferenceStore prefs) =>
        prefs.HasKey(SmoothEdgesKey) ? prefs.GetInt(SmoothEdgesKey) switch { 1 => true, 0 => false, _ => null } : null;

    /// <summary>
    /// A recorded frame to draw instead of the live meshes, figures, sprites and particles (a replay of
    /// the last seconds while the world is held); null draws the world as it is. World labels are
    /// left out while it is set.
    /// </summary>
    public PoseFrame? Playback { get; set; }

    /// <summary>Where the picture is taken from while <see cref="Playback"/> is drawn; null uses the live camera.</summary>
    public ViewPose? PlaybackView { get; set; }

    /// <summary>The camera that is drawn: the first live one, or none (the back end then clears to black).</summary>
    public Camera? ActiveCamera => _cameras.Count > 0 ? _cameras[0] : null;

    /// <summary>The light that counts: the first live one, or none (a default light from above).</summary>
    public DirectionalLight? ActiveLight => _lights.Count > 0 ? _lights[0] : null;

    public Color Ambient => ActiveLight?.Ambient ?? DefaultAmbient;

    public Vector3 LightDirection
    {
        get
        {
            var l = ActiveLight;
            return l is null ? DefaultLightDirection : l.Direction;
        }
    }

    /// <summary>Colour times intensity of the light that counts (white without one).</summary>
    public Color LightColor
    {
        get
        {
            var l = ActiveLight;
            return l is null ? Color.White : l.Color.Scaled(l.Intensity);
        }
    }

    /// <summary>
    /// Where objects with poses of their own between steps get them (physics bodies, by default);
    /// none draws every transform as it is.
    /// </summary>
    public IDrawPoseSource? PoseSource { get; set; } = new BodyDrawPoses();

    /// <summary>
    /// The matrix an object is drawn with this frame (row-vector convention, scale and mirroring
    /// included). An object on or under a body with an interpolated pose follows that pose.
    /// </summary>
    public Matrix4x4 DrawMatrix(Transform transform)
    {
        var world = transform.WorldMatrix;
        var source = PoseSource;
        if (source is null) return world;

        var t = transform;
        for (int depth = 0; t is not null && depth < MaxPoseDepth; depth++, t = t.Parent)
        {
            if (!source.TryGetDrawPose(t, out var p, out var r)) continue;
            var drawn = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
            if (t == transform) return drawn;
            // Keep the object where it sits relative to the body, and move it with the body's drawn pose.
            return Matrix4x4.Invert(t.WorldMatrix, out var inv) ? world * inv * drawn : world;
        }
        return world;
    }

    /// <summary>Number of lit parts drawn by figures and mesh renderers (visible parts only).</summary>
    public int CountLitParts()
    {
        int n = _meshes.Count;
        for (int i = 0; i < _figures.Count; i++)
        {
            var parts = _figures[i].Parts;
            for (int j = 0; j < parts.Count; j++) if (parts[j].Visible) n++;
        }
        return n;
    }

    internal void Add(MeshRenderer r) => _meshes.Add(r);
    internal void Remove(MeshRenderer r) => _meshes.RemoveSame(r);
    internal void Add(FigureRenderer r) => _figures.Add(r);
    internal void Remove(FigureRenderer r) => _figures.RemoveSame(r);
    internal void Add(SpriteRenderer r) => _sprites.Add(r);
    internal void Remove(SpriteRenderer r) => _sprites.RemoveSame(r);
    internal void Add(TextLabel r) => _labels.Add(r);
    internal void Remove(TextLabel r) => _labels.RemoveSame(r);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.RemoveSame(c);
    internal void Add(DirectionalLight l) => _lights.Add(l);
    internal void Remove(DirectionalLight l) => _lights.RemoveSame(l);
}

/// <summary>A camera pose for a picture: where it stands, which way it looks (+z forward, +y up) and its vertical field of view in degrees.</summary>
public readonly record struct ViewPose(Vector3 Position, Quaternion Rotation, float FieldOfView);
