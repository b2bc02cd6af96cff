namespace Knockabout.Engine.Particles;

/// <summary>
/// Steps every live particle system on game time, after the late updates. Read side:
/// <see cref="Systems"/>, each with its particles (see <see cref="ParticleSystem"/>).
/// </summary>
public sealed class ParticleWorld : EngineSystem
{
    // Sized ahead: effects come and go all through a round.
    private readonly List<ParticleSystem> _systems = new(512);
    private readonly List<ParticleSystem> _scratch = new(64);
    private uint _seeds;

    public ParticleWorld(World engine) : base(engine) { }

    /// <summary>Live systems, in the order they became live.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>Particles alive across every system.</summary>
    public int TotalParticles
    {
        get
        {
            int n = 0;
            foreach (var s in _systems) n += s.ParticleCount;
            return n;
        }
    }

    internal void Register(ParticleSystem s) => _systems.Add(s);

    internal void Unregister(ParticleSystem s) => _systems.RemoveSame(s);

    internal List<ParticleSystem> Scratch()
    {
        _scratch.Clear();
        return _scratch;
    }

    // Seeds follow from the engine's seed and the order in which effects first need one, so a
    // replay draws the same particles without taking numbers from the game's own random source.
    internal int NextSeed()
    {
        uint x = (uint)World.Random.Seed * 0x9E3779B1u + ++_seeds * 0x85EBCA77u;
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        return (int)x;
    }

    protected internal override void LateFrame(float dt, float unscaledDt)
    {
        if (!(dt > 0f)) return;
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.NeedsStep) s.Step(dt);
        }
    }
}
