using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Arena;

/// <summary>
/// The weight of a landed hit: a freeze of game time (longer for the head), a shake of the lens
/// scaled by the zone, a white flash on the struck fighter; the final blow freezes longer and
/// then plays a beat of slow motion as the ragdoll flies. The shake and the flash live on real
/// time and touch only what is drawn; the freeze and the slow motion hold game time, which the
/// shield and every timer of the fight count, so the rules stay the same.
/// </summary>
public sealed class ImpactFeel : Behaviour
{
    /// <summary>The lens the shake moves, about its resting place on the rig.</summary>
    public SceneObject? Lens;

    /// <summary>Real seconds of freeze for a head hit, for a chest or middle hit, and for the final blow.</summary>
    public float HeadStop, BodyStop, FinalStop;

    /// <summary>Shake amplitude in metres at the lens by zone (head, chest, middle) and for the final blow.</summary>
    public float HeadShake, ChestShake, MiddleShake, FinalShake;

    /// <summary>Real seconds a shake takes to die away, and how many times a second it swings.</summary>
    public float ShakeTime, ShakeRate;

    /// <summary>Real seconds of the flash on the struck fighter, and its strength at its start (0..1).</summary>
    public float FlashTime, FlashStrength;

    /// <summary>The game-time scale of the slow motion after the final blow, and how many real seconds it lasts.</summary>
    public float SlowScale, SlowTime;

    /// <summary>The fighters whose figures flash; filled by the scene.</summary>
    public PlayerController[] Fighters = [];

    private Vector3 _lensRest;
    private float _shakeAmp;
    private double _shakeStart = double.NegativeInfinity;
    private float _shakeSeed;

    // One flash per fighter: its materials and what they glowed with before.
    private Material[][] _materials = [];
    private Color[][] _rest = [];
    private double[] _flashStart = [];
    private bool[] _flashing = [];

    private double _slowUntil = double.NegativeInfinity;
    private bool _slowing;
    private float _slowFrom = 1f;

    /// <summary>True while the final blow's slow motion holds the scale down.</summary>
    public bool InSlowMotion => _slowing;

    /// <summary>False when the player has switched the shake off in the settings.</summary>
    public bool ShakeOn => World.Prefs.GetInt(PrefKeys.WhatShake, 1) == 1;

    protected override void Start()
    {
        if (Lens is not null) _lensRest = Lens.Transform.LocalPosition;
        int n = Fighters.Length;
        _materials = new Material[n][];
        _rest = new Color[n][];
        _flashStart = new double[n];
        _flashing = new bool[n];
        var figures = new List<FigureRenderer>();
        for (int i = 0; i < n; i++)
        {
            figures.Clear();
            Fighters[i].SceneObject.GetComponentsInChildren(figures, includeInactive: true);
            var mats = new List<Material>();
            foreach (var f in figures)
                for (int s = 0; s < f.SlotCount; s++)
                    if (!mats.Contains(f.GetMaterial(s))) mats.Add(f.GetMaterial(s));
            _materials[i] = [.. mats];
            _rest[i] = new Color[mats.Count];
        }
    }

    /// <summary>A clean hit on <paramref name="struck"/> in zone 1 head, 2 chest or 3 middle.</summary>
    public void Hit(PlayerController struck, int whatLevel)
    {
        World.Time.HitStop(whatLevel == 1 ? HeadStop : BodyStop);
        Shake(whatLevel switch { 1 => HeadShake, 2 => ChestShake, _ => MiddleShake });
        Flash(struck);
    }

    /// <summary>The blow that ended the round: a long freeze, a big shake, then slow motion.</summary>
    public void FinalBlow(PlayerController struck)
    {
        World.Time.HitStop(FinalStop);
        Shake(FinalShake);
        Flash(struck);
        _slowFrom = World.Time.Scale;
        _slowing = true;
        _slowUntil = World.Time.UnscaledElapsed + FinalStop + SlowTime;
        World.Time.Scale = _slowFrom * SlowScale;
    }

    private void Shake(float amplitude)
    {
        double now = World.Time.UnscaledElapsed;
        // A new hit while the last one still shakes takes over only if it is the bigger one now.
        if (amplitude < CurrentShake(now)) return;
        _shakeAmp = amplitude;
        _shakeStart = now;
        _shakeSeed = (float)(now * 7.31 % 100.0);
    }

    private float CurrentShake(double now)
    {
        float age = (float)(now - _shakeStart);
        if (!(ShakeTime > 0f) || age >= ShakeTime) return 0f;
        float left = 1f - age / ShakeTime;
        return _shakeAmp * left * left;
    }

    private void Flash(PlayerController struck)
    {
        int i = Array.IndexOf(Fighters, struck);
        if (i < 0) return;
        var mats = _materials[i];
        if (!_flashing[i])
            for (int m = 0; m < mats.Length; m++) _rest[i][m] = mats[m].Emission;
        _flashing[i] = true;
        _flashStart[i] = World.Time.UnscaledElapsed;
    }

    protected override void LateUpdate()
    {
        double now = World.Time.UnscaledElapsed;
        ShakeLens(now);
        for (int i = 0; i < _flashing.Length; i++)
            if (_flashing[i]) GlowStep(i, now);
        if (_slowing && now >= _slowUntil) EndSlowMotion();
    }

    private void ShakeLens(double now)
    {
        if (Lens is null) return;
        float amp = ShakeOn ? CurrentShake(now) : 0f;
        if (amp <= 0f)
        {
            Lens.Transform.LocalPosition = _lensRest;
            return;
        }
        // Two incommensurate swings per axis: a jolt that never repeats the same figure, and no
        // draw from the game's random source, which the fight's own draws must have to themselves.
        float t = (float)(now - _shakeStart) * ShakeRate * MathF.Tau + _shakeSeed;
        float x = MathF.Sin(t) * 0.7f + MathF.Sin(t * 2.37f + 1.3f) * 0.3f;
        float y = MathF.Sin(t * 1.13f + 2.1f) * 0.7f + MathF.Sin(t * 2.91f + 0.4f) * 0.3f;
        Lens.Transform.LocalPosition = _lensRest + new Vector3(x * amp, y * amp, 0f);
    }

    private void GlowStep(int i, double now)
    {
        var mats = _materials[i];
        float age = (float)(now - _flashStart[i]);
        if (!(FlashTime > 0f) || age >= FlashTime)
        {
            for (int m = 0; m < mats.Length; m++) mats[m].Emission = _rest[i][m];
            _flashing[i] = false;
            return;
        }
        float k = FlashStrength * (1f - age / FlashTime);
        for (int m = 0; m < mats.Length; m++)
        {
            var r = _rest[i][m];
            mats[m].Emission = new Color(r.R + (1f - r.R) * k, r.G + (1f - r.G) * k, r.B + (1f - r.B) * k, 1f);
        }
    }

    private void EndSlowMotion()
    {
        _slowing = false;
        // The pause (scale 0) or a control that set the scale itself has the last word.
        if (World.Time.Scale == _slowFrom * SlowScale) World.Time.Scale = _slowFrom;
    }
}
