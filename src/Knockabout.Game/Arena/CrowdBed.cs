using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Arena;

/// <summary>
/// The crowd between the events: a looped murmur that swells with the fight. It grows as the fighters'
/// health runs down, jumps at every hit and settles again, and fades in and out with the music's
/// fader so a round's load never cuts it off.
/// </summary>
public sealed class CrowdBed : Behaviour
{
    /// <summary>The looping bed.</summary>
    public AudioSource? Bed;

    /// <summary>The scene's music, whose fader the bed follows; <see cref="MusicLevel"/> is its full volume.</summary>
    public AudioSource? Music;
    public float MusicLevel = 1f;

    /// <summary>Volume of the bed at the calmest and at the wildest.</summary>
    public float Calm = 0.15f;
    public float Wild = 0.6f;

    /// <summary>How much of the range one hit adds, and how fast that settles (seconds).</summary>
    public float HitLift = 0.35f;
    public float Settle = 1.6f;

    private readonly List<HealthControl> _fighters = [];
    private readonly List<float> _lastHealth = [];
    private float _excitement, _level;

    /// <summary>Excitement of the crowd just now, 0..1.</summary>
    public float Excitement => Math.Clamp(Tension() + _excitement, 0f, 1f);

    protected override void Start()
    {
        _fighters.Clear();
        World.FindObjectsOfType(_fighters, includeInactive: true);
        _lastHealth.Clear();
        foreach (var f in _fighters) _lastHealth.Add(f.Health);
        _level = Calm;
        if (Bed is not null && !Bed.IsPlaying) Bed.Play();
    }

    protected override void Update()
    {
        if (Bed is null) return;
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < _fighters.Count; i++)
        {
            if (!_fighters[i].IsLive) continue;
            float h = _fighters[i].Health;
            if (h < _lastHealth[i] - 0.01f) _excitement = MathF.Min(1f, _excitement + HitLift);
            _lastHealth[i] = h;
        }
        _excitement *= MathF.Exp(-dt / MathF.Max(0.01f, Settle));

        float target = Calm + (Wild - Calm) * Excitement;
        // Swells quickly, calms slowly, like a crowd.
        float k = 1f - MathF.Exp(-dt / (target > _level ? 0.15f : 1.2f));
        _level += (target - _level) * k;
        float fade = Music is null || MusicLevel <= 0f ? 1f : Math.Clamp(Music.Volume / MusicLevel, 0f, 1f);
        Bed.Volume = _level * fade;
    }

    // Tension: the lower the weaker fighter's health, the louder the hall (health runs 0..100).
    private float Tension()
    {
        float lowest = 100f;
        foreach (var f in _fighters)
            if (f.IsLive) lowest = MathF.Min(lowest, f.Health);
        return 0.5f * (1f - Math.Clamp(lowest, 0f, 100f) / 100f);
    }
}
