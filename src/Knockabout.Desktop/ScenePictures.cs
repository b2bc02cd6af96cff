using Knockabout.Engine;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Desktop;

/// <summary>
/// Every picture a scene's objects draw with, inactive objects and templates included, each once: what
/// the scene may show later (an effect, the bonus item, another room) goes to the graphics card while
/// it loads instead of in the frame of a round that first shows it.
/// </summary>
internal sealed class ScenePictures
{
    private readonly HashSet<Picture> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Picture> _shared = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Picture> _lit = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sprites' pictures: the atlas's when small enough, and their visible part is measured.</summary>
    public List<Picture> Sprites { get; } = [];

    /// <summary>Effects' and UI images' pictures: the atlas's when small enough.</summary>
    public List<Picture> Shared { get; } = [];

    /// <summary>Lit meshes' and figures' textures: each a texture of its own.</summary>
    public List<Picture> Lit { get; } = [];

    public void Collect(World engine)
    {
        Sprites.Clear();
        Shared.Clear();
        Lit.Clear();
        _sprites.Clear();
        _shared.Clear();
        _lit.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case SpriteRenderer r:
                        Add(Sprites, _sprites, r.Picture);
                        break;
                    case ParticleSystem ps:
                        Add(Shared, _shared, ps.Settings?.Picture);
                        break;
                    case Image image:
                        Add(Shared, _shared, image.Picture);
                        break;
                    case MeshRenderer m:
                        Add(Lit, _lit, m.Material.Texture);
                        break;
                    case FigureRenderer f:
                        for (int s = 0; s < f.SlotCount; s++) Add(Lit, _lit, f.GetMaterial(s)?.Texture);
                        break;
                }
            }
        }
    }

    private static void Add(List<Picture> into, HashSet<Picture> seen, Picture? picture)
    {
        if (picture is null || picture.Width <= 0 || picture.Height <= 0) return;
        if (seen.Add(picture)) into.Add(picture);
    }
}
