using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

/// <summary>
/// The knock-out, again: once "K.O.!" has had its moment, the seconds before the collapse are shown
/// once more, slowed, from low and close, under a REPLAY tag, with the blow's sound slowed as well.
/// It replays what was drawn (a <see cref="PoseTape"/> of recorded frames), never the fight itself:
/// while it plays the fight is not stepped at all, so its clocks, its input and its outcome are what
/// they would have been without it. Any key or click skips it. <see cref="KnockOutDirector"/> runs it
/// from the frame loop.
/// </summary>
public sealed class KnockOutReplay : Behaviour
{
    public GameControl Control = null!;

    /// <summary>The bars, tag and hint over the picture while the replay plays.</summary>
    public SceneObject Overlay = null!;

    /// <summary>The tag's recording dot, which blinks, and the line that fills as the replay goes.</summary>
    public SceneObject? RecordDot;
    public Image? Progress;

    /// <summary>What the replay hides and gives back as it was: the fight's own interface.</summary>
    public SceneObject[] HideWhileShowing = [];

    /// <summary>Sources that play the blow's sounds again, slowed (one per sound of the blow).</summary>
    public AudioSource[] SlowSounds = [];

    /// <summary>Replay speed against the fight's own pace (0.35 is about a third).</summary>
    public float PlaySpeed;

    /// <summary>Replay-clock seconds shown before the blow, and of the fall after it.</summary>
    public float Before, After;

    /// <summary>Real seconds at the start in which presses do not skip (the buttons mashed at the blow).</summary>
    public float SkipGrace;

    /// <summary>Lens height over the floor and height of the point it looks at, in metres.</summary>
    public float ViewHeight, AimHeight;

    /// <summary>Turn of the view about the vertical, in degrees, so the boxers show some depth.</summary>
    public float ViewYaw;

    /// <summary>Vertical field of view in degrees.</summary>
    public float ViewFieldOfView;

    /// <summary>Nearest and farthest the lens stands from the point it looks at; room kept at the sides of the pair (m).</summary>
    public float NearestView, FarthestView, ViewMargin;

    /// <summary>How much closer the lens is at the end than at the start (a fraction), and how fast it follows (per real second).</summary>
    public float PushIn, ViewFollowRate;

    /// <summary>The frames to show, and the frame they are blended into; the director hands over ones that outlive the scene.</summary>
    public PoseTape? Tape { get; set; }

    public PoseFrame Shown { get; set; } = new();
    private readonly AudioClip?[] _blowClips = new AudioClip?[2];
    private readonly float[] _blowVolumes = new float[2];
    private readonly bool[] _hiddenWasActive = new bool[8];
    private FigureRenderer? _figure1, _figure2;

    private double _clock;
    private long _lastFrame = -1;
    private double _lastElapsed;
    private int _seenKnockOuts;
    private bool _pending, _frozen, _soundPlayed;
    private double _blowStamp, _from, _to, _playhead;
    private float _age;
    private Vector3 _focus;
    private float _distance, _yaw;

    /// <summary>True while the replay is on the screen and the fight is held.</summary>
    public bool Showing { get; private set; }

    /// <summary>Replays shown in this scene.</summary>
    public int Shows { get; private set; }

    /// <summary>The replay clock: game seconds, and real seconds through a hit's freeze, so a freeze shows as a hold.</summary>
    public double Clock => _clock;

    /// <summary>Where the replay stands on the replay clock, and the stretch it shows.</summary>
    public double Playhead => _playhead;

    public double From => _from;
    public double To => _to;

    /// <summary>The replay clock at the blow that ended the round.</summary>
    public double BlowStamp => _blowStamp;

    protected override void Start()
    {
        _figure1 = Control.Player1.SceneObject.GetComponent<FigureRenderer>();
        _figure2 = Control.Opponent.SceneObject.GetComponent<FigureRenderer>();
    }

    protected override void OnDisable()
    {
        if (Showing) End(skipped: true);
    }

    /// <summary>
    /// After each turn of the frame loop: keeps what the fight drew, notes a knock-out, and once its
    /// beat is over starts the replay (when <paramref name="allowed"/>). A replay watched fast runs
    /// several frames a turn; it skims past its knock-outs.
    /// </summary>
    public void AfterFrame(bool allowed)
    {
        var time = World.Time;
        // Only frames that ran count (a paused replay draws without running any); the game time
        // since the last call is what they took.
        if (time.FrameCount == _lastFrame) return;
        double game = _lastFrame < 0 ? 0.0 : time.Elapsed - _lastElapsed;
        long since = _lastFrame;
        if (_lastFrame >= 0 && time.FrameCount - _lastFrame > 1) allowed = false;
        _lastFrame = time.FrameCount;
        _lastElapsed = time.Elapsed;
        _clock += game > 0.0 ? game : time.InHitStop ? time.UnscaledDeltaTime : 0.0;
        if (Tape is { } tape && !_frozen) tape.Record(World, _clock);

        if (Control.KnockOuts != _seenKnockOuts)
        {
            _seenKnockOuts = Control.KnockOuts;
            _pending = true;
            _blowStamp = _clock;
            TakeBlowSounds(since);
        }
        // The tape keeps the blow and the start of the fall, not what comes after the replay.
        if (_pending && _clock >= _blowStamp + After) _frozen = true;
        if (!_pending || Control.InKnockOutBeat) return;
        // Not over the pause panel or an advert: it waits for them to go.
        if (allowed && (Control.Paused || World.Ads.Showing is not null)) return;
        _pending = false;
        if (allowed) Begin();
    }

    /// <summary>One shown frame of the replay, <paramref name="realDt"/> real seconds after the last.</summary>
    public void Step(float realDt)
    {
        if (!Showing) return;
        var input = World.Input;
        // Away from the window it waits where it stands.
        if (!input.HasFocus) return;
        _age += realDt;
        if (_age >= SkipGrace && AnyPress(input))
        {
            End(skipped: true);
            return;
        }
        _playhead += realDt * PlaySpeed;
        if (!_soundPlayed && _playhead >= _blowStamp) PlayBlow();
        if (_playhead >= _to)
        {
            End(skipped: false);
            return;
        }
        Show(realDt);
    }

    private void Begin()
    {
        var tape = Tape;
        if (tape is null || tape.Count < 2) return;
        _from = Math.Max(tape.OldestStamp, _blowStamp - Before);
        _to = Math.Min(tape.NewestStamp, _blowStamp + After);
        if (!(_to > _from)) return;
        _playhead = _from;
        _age = 0f;
        _soundPlayed = false;
        Showing = true;
        Shows++;
        for (int i = 0; i < HideWhileShowing.Length && i < _hiddenWasActive.Length; i++)
        {
            _hiddenWasActive[i] = HideWhileShowing[i].ActiveSelf;
            HideWhileShowing[i].SetActive(false);
        }
        Overlay.SetActive(true);
        Show(0f);
    }

    private void End(bool skipped)
    {
        Showing = false;
        var rendering = World.Rendering;
        rendering.Playback = null;
        rendering.PlaybackView = null;
        Overlay.SetActive(false);
        for (int i = 0; i < HideWhileShowing.Length && i < _hiddenWasActive.Length; i++) HideWhileShowing[i].SetActive(_hiddenWasActive[i]);
        if (skipped)
            foreach (var s in SlowSounds) s.Stop();
    }

    private void Show(float realDt)
    {
        Tape!.Sample(_playhead, Shown);
        var rendering = World.Rendering;
        rendering.Playback = Shown;
        rendering.PlaybackView = View(realDt);
        float done = (float)((_playhead - _from) / (_to - _from));
        if (Progress is not null) Progress.FillAmount = Math.Clamp(done, 0f, 1f);
        RecordDot?.SetActive(_age % 1f < 0.6f);
    }

    // ------------------------------------------------------------------ the lens

    // Low and close, turned a little toward the middle of the ring, framing both boxers and pushing
    // in as the replay goes. The point it looks at glides after them on real time; the distance
    // pulls back at once whenever a boxer would leave the picture, and eases in otherwise.
    private ViewPose View(float realDt)
    {
        Span<Vector3> low = stackalloc Vector3[2];
        Span<Vector3> high = stackalloc Vector3[2];
        int n = 0;
        if (Extent(_figure1, out low[n], out high[n])) n++;
        if (Extent(_figure2, out low[n], out high[n])) n++;
        var min = new Vector3(-1f, 0f, 0f);
        var max = new Vector3(1f, 2f, 0f);
        if (n > 0)
        {
            min = new Vector3(float.PositiveInfinity);
            max = new Vector3(float.NegativeInfinity);
            for (int i = 0; i < n; i++)
            {
                min = Vector3.Min(min, low[i]);
                max = Vector3.Max(max, high[i]);
            }
        }
        var target = new Vector3(0.5f * (min.X + max.X), MathF.Max(AimHeight, 0.5f * (min.Y + max.Y)), 0f);
        bool first = realDt <= 0f;
        if (first)
        {
            _focus = target;
            // Turned toward the middle of the ring, so a pair by a wall is seen against the hall, not the wall's end.
            _yaw = (target.X < 0f ? -1f : 1f) * ViewYaw * (MathF.PI / 180f);
        }
        else
        {
            _focus += (target - _focus) * (1f - MathF.Exp(-ViewFollowRate * realDt));
        }

        var window = World.Input.WindowSize;
        float aspect = window.X > 0f && window.Y > 0f ? window.X / window.Y : 16f / 9f;
        float tanV = MathF.Tan(ViewFieldOfView * (MathF.PI / 360f));
        float tanH = tanV * aspect;
        // Far enough that both boxers and a margin fit around where the lens looks now.
        float across = MathF.Max(max.X - _focus.X, _focus.X - min.X) + ViewMargin;
        float upDown = MathF.Max(max.Y - _focus.Y, _focus.Y - min.Y) + ViewMargin;
        float fit = MathF.Max(across / tanH, upDown / tanV);
        float done = (float)Math.Clamp((_playhead - _from) / (_to - _from), 0.0, 1.0);
        float wanted = Math.Clamp(MathF.Max(fit, NearestView * (1f - PushIn * done)), 0f, FarthestView);
        if (first || wanted > _distance) _distance = wanted;
        else _distance += (wanted - _distance) * (1f - MathF.Exp(-ViewFollowRate * realDt));

        var eye = _focus + new Vector3(-MathF.Sin(_yaw), 0f, -MathF.Cos(_yaw)) * _distance;
        eye.Y = ViewHeight;
        return new ViewPose(eye, MathX.LookRotation(_focus - eye, Vector3.UnitY), ViewFieldOfView);
    }

    // The drawn extent of a boxer in the frame shown: lowest and highest corner of its parts' centres.
    private bool Extent(FigureRenderer? figure, out Vector3 low, out Vector3 high)
    {
        low = high = default;
        if (figure is null) return false;
        int f = Shown.FigureOf(figure);
        if (f < 0) return false;
        var fig = Shown.Figures[f];
        if (fig.Count == 0) return false;
        low = new Vector3(float.PositiveInfinity);
        high = new Vector3(float.NegativeInfinity);
        foreach (var s in Shown.Solids.Slice(fig.First, fig.Count))
        {
            var c = s.Matrix.Translation;
            low = Vector3.Min(low, c);
            high = Vector3.Max(high, c);
        }
        return true;
    }

    // ------------------------------------------------------------------ the blow's sound

    // The loser's hit and groan, the last they made since frame <paramref name="since"/>: the blow's
    // own sounds, which play again, slowed.
    private void TakeBlowSounds(long since)
    {
        Array.Clear(_blowClips);
        if (Control.KnockedOut is not { } loser) return;
        var log = World.Audio.PlayLog;
        int n = 0;
        for (int i = log.Count - 1; i >= 0 && log[i].Frame >= since && n < _blowClips.Length; i--)
        {
            var source = Among(loser.HitSounds, log[i].Source) ?? Among(loser.AhhSounds, log[i].Source);
            if (source?.Clip is null) continue;
            _blowVolumes[n] = source.Volume;
            _blowClips[n++] = source.Clip;
        }
    }

    private static AudioSource? Among(AudioSource[] sources, string name)
    {
        foreach (var s in sources)
            if (s.Name == name) return s;
        return null;
    }

    private void PlayBlow()
    {
        _soundPlayed = true;
        for (int i = 0; i < _blowClips.Length && i < SlowSounds.Length; i++)
        {
            if (_blowClips[i] is not { } clip) continue;
            var s = SlowSounds[i];
            s.Clip = clip;
            s.Volume = _blowVolumes[i];
            s.Pitch = PlaySpeed;
            s.Play();
        }
    }

    // ------------------------------------------------------------------ skipping

    /// <summary>Any key (but the full-screen toggle), pad button or click that went down this frame.</summary>
    public static bool AnyPress(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.PointerDown) return true;
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (k != Key.F11 && input.IsKeyDown(k)) return true;
        for (int pad = 0; pad < InputState.MaxPads; pad++)
            for (var b = PadButton.A; b < PadButton.Count; b++)
                if (input.IsPadButtonDown(pad, b)) return true;
        return false;
    }
}
