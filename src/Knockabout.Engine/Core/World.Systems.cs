using Knockabout.Engine.Ads;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Engine;

public sealed partial class World
{
    public PhysicsWorld Physics { get; private set; } = null!;
    public UiSystem UI { get; private set; } = null!;
    public AnimationSystem Animation { get; private set; } = null!;
    public ParticleWorld Particles { get; private set; } = null!;
    public AudioSystem Audio { get; private set; } = null!;
    public RenderWorld Rendering { get; private set; } = null!;

    /// <summary>The advertising package (house network, offline).</summary>
    public AdService Ads { get; private set; } = null!;

    // The order here is the order in which the systems run within each phase.
    private void CreateSystems()
    {
        AddSystem(Physics = new PhysicsWorld(this));
        // Before the UI, so the advert screens it changes are laid out in the same frame.
        AddSystem(Ads = new AdService(this));
        AddSystem(UI = new UiSystem(this));
        AddSystem(Animation = new AnimationSystem(this));
        AddSystem(Particles = new ParticleWorld(this));
        AddSystem(Audio = new AudioSystem(this));
        AddSystem(Rendering = new RenderWorld(this));
    }
}
