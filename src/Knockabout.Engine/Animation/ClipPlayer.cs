using System.Numerics;

namespace Knockabout.Engine.Animation;

/// <summary>
/// Plays single clips on its object, once or looping as each clip says, with their events; no state
/// machine and no blending. It writes only what the playing clip keys, and holds the last pose when
/// a clip that does not loop ends.
/// </summary>
public sealed class ClipPlayer : Component
{
    private PlayerRuntime? _rt;
    private PlayHead _head;

    internal int Slot = -1;

    /// <summary>The clips that can be played by name.</summary>
    public List<Clip> Clips { get; } = [];

    /// <summary>The clip <see cref="Play()"/> plays; the first of <see cref="Clips"/> when not set.</summary>
    public Clip? DefaultClip { get; set; }

    /// <summary>Plays the default clip from its start whenever the player is switched on.</summary>
    public bool PlayOnEnable { get; set; }

    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>The clip playing or played last.</summary>
    public Clip? Current { get; private set; }

    /// <summary>Seconds into the current pass of <see cref="Current"/>.</summary>
    public float Time => _head.Time;

    public bool IsPlayingClip(string name) => IsPlaying && Current?.Name == name;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        var clip = DefaultClip ?? (Clips.Count > 0 ? Clips[0] : null);
        if (clip is null)
        {
            World.Log.WriteOnce($"clip player on '{Name}' has no default clip");
            return false;
        }
        return Play(clip);
    }

    /// <summary>Plays a clip of <see cref="Clips"/> (or the default one) by name from its start.</summary>
    public bool Play(string name)
    {
        if (DefaultClip?.Name == name) return Play(DefaultClip);
        foreach (var c in Clips)
            if (c.Name == name) return Play(c);
        World.Log.WriteOnce($"clip player on '{Name}': no clip '{name}'");
        return false;
    }

    public bool Play(Clip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.Seal();
        Current = clip;
        _head = default;
        IsPlaying = true;
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void OnBecameLive()
    {
        World.Animation.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnBecameDormant() => World.Animation.Remove(this);

    internal override void ResetRuntime()
    {
        Slot = -1;
        _rt = null;
        _head = default;
        IsPlaying = false;
        Current = null;
    }

    // The clips it can play are sealed and given their binding room now; they bind at their first play.
    internal override void PrepareStorage()
    {
        _rt ??= new PlayerRuntime();
        if (DefaultClip is { } d) Reserve(d);
        foreach (var c in Clips) Reserve(c);
    }

    private void Reserve(Clip clip)
    {
        clip.Seal();
        _rt!.Reserve(clip);
        NamedCalls.Prebind(SceneObject, clip);
    }

    internal void Step(float dt, AnimationSystem system)
    {
        var clip = Current;
        if (!IsPlaying || clip is null) return;
        _rt ??= new PlayerRuntime();
        var bound = _rt.For(clip, Transform);
        var targets = bound.Targets;
        var rest = bound.Rest;
        if (dt > 0f) _head.Advance(clip, dt * Speed, this, system);
        var tracks = clip.TrackArray;
        float time = _head.Time;
        for (int k = 0; k < tracks.Length; k++)
        {
            ref readonly var t = ref targets[k];
            if (!t.IsBound) continue;
            var track = tracks[k];
            if (track.Property == TrackProperty.Picture) t.WritePicture(track.PictureAt(time));
            else t.Write(track.Sample(time, rest[k]));
        }
        if (!clip.Loop && ((Speed >= 0f && time >= clip.Length) || (Speed < 0f && time <= 0f))) IsPlaying = false;
    }

    /// <summary>Targets and rest values of each clip, bound the first time the clip plays.</summary>
    private sealed class PlayerRuntime
    {
        private readonly Dictionary<Clip, Binding> _bound = new(ReferenceEqualityComparer.Instance);
        private Clip? _lastClip;
        private Binding? _last;

        public void Reserve(Clip clip)
        {
            if (_bound.ContainsKey(clip)) return;
            int n = clip.TrackArray.Length;
            _bound[clip] = new Binding(new ChannelTarget[n], new Vector4[n]);
        }

        public Binding For(Clip clip, Transform root)
        {
            if (ReferenceEquals(clip, _lastClip)) return _last!;
            if (!_bound.TryGetValue(clip, out var binding))
            {
                Reserve(clip);
                binding = _bound[clip];
            }
            if (!binding.IsBound)
            {
                var tracks = clip.TrackArray;
                for (int i = 0; i < tracks.Length; i++)
                {
                    var t = ChannelTarget.Bind(root, new ChannelKey(tracks[i].Path, tracks[i].Property), "clip player");
                    binding.Targets[i] = t;
                    if (t.IsBound) binding.Rest[i] = t.Read();
                }
                binding.IsBound = true;
            }
            _lastClip = clip;
            _last = binding;
            return binding;
        }
    }

    /// <summary>A clip's targets and rest values; made ahead, bound (rest values read) at the clip's first play.</summary>
    private sealed record Binding(ChannelTarget[] Targets, Vector4[] Rest)
    {
        public bool IsBound;
    }
}
