using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;

namespace Knockabout.Game.Shell;

/// <summary>The menu's sound, music, smooth-edges and screen-shake switches, with their on/off icons.</summary>
public sealed class SettingControl : Behaviour
{
    public AudioSource MenuMusic = null!;
    public AudioSource[] MenuSounds = [];
    public SceneObject SoundOn = null!;
    public SceneObject SoundOff = null!;
    public SceneObject MusicOn = null!;
    public SceneObject MusicOff = null!;
    public SceneObject? SmoothOn;
    public SceneObject? SmoothOff;
    public SceneObject? ShakeOn;
    public SceneObject? ShakeOff;
    public SceneObject? RumbleOn;
    public SceneObject? RumbleOff;
    public int WhatSound;
    public int WhatMusic;

    /// <summary>1 when a landed hit may shake the fight's camera, 0 when the player switched it off.</summary>
    public int WhatShake;

    protected override void Start()
    {
        var found = new List<AudioSource>();
        World.FindObjectsOfType(found);
        MenuSounds = [.. found];
        CheckSettings();
    }

    public void CheckSettings()
    {
        ShowSmooth(SmoothEdges);
        WhatShake = World.Prefs.GetInt(PrefKeys.WhatShake, 1);
        ShowShake(WhatShake != 0);
        ShowRumble(World.Prefs.GetInt(PrefKeys.WhatRumble, 1) != 0);
        WhatSound = World.Prefs.GetInt(PrefKeys.WhatSound, 1);
        if (WhatSound == 1) ShowSound(true);
        if (WhatSound == 0) ShowSound(false);
        WhatMusic = World.Prefs.GetInt(PrefKeys.WhatMusic, 1);
        if (WhatMusic == 1) ShowMusic(true);
        if (WhatMusic == 0)
        {
            ShowMusic(false);
            MenuMusic.Pause();
        }
    }

    public void SoundButton()
    {
        WhatSound = World.Prefs.GetInt(PrefKeys.WhatSound, 1);
        if (WhatSound == 1)
        {
            ShowSound(false);
            World.Prefs.SetInt(PrefKeys.WhatSound, 0);
        }
        else if (WhatSound == 0)
        {
            ShowSound(true);
            World.Prefs.SetInt(PrefKeys.WhatSound, 1);
        }
    }

    public void MusicButton()
    {
        WhatMusic = World.Prefs.GetInt(PrefKeys.WhatMusic, 1);
        if (WhatMusic == 1)
        {
            ShowMusic(false);
            MenuMusic.Pause();
            World.Prefs.SetInt(PrefKeys.WhatMusic, 0);
        }
        else if (WhatMusic == 0)
        {
            ShowMusic(true);
            MenuMusic.Play();
            World.Prefs.SetInt(PrefKeys.WhatMusic, 1);
        }
    }

    /// <summary>
    /// Smooth edges as chosen, or as the window started when no choice was made. The window takes a
    /// new choice when it next opens.
    /// </summary>
    public bool SmoothEdges => RenderWorld.StoredSmoothEdges(World.Prefs) ?? World.Rendering.SmoothEdges;

    public void SmoothButton()
    {
        bool on = !SmoothEdges;
        World.Prefs.SetInt(RenderWorld.SmoothEdgesKey, on ? 1 : 0);
        ShowSmooth(on);
    }

    /// <summary>Switches the camera's shake on landed hits.</summary>
    public void ShakeButton()
    {
        WhatShake = World.Prefs.GetInt(PrefKeys.WhatShake, 1) != 0 ? 0 : 1;
        World.Prefs.SetInt(PrefKeys.WhatShake, WhatShake);
        ShowShake(WhatShake == 1);
    }

    /// <summary>Switches the gamepads' rumble on blows and knock-outs.</summary>
    public void RumbleButton()
    {
        int what = World.Prefs.GetInt(PrefKeys.WhatRumble, 1) != 0 ? 0 : 1;
        World.Prefs.SetInt(PrefKeys.WhatRumble, what);
        ShowRumble(what == 1);
    }

    private void ShowRumble(bool on)
    {
        RumbleOn?.SetActive(on);
        RumbleOff?.SetActive(!on);
    }

    private void ShowShake(bool on)
    {
        ShakeOn?.SetActive(on);
        ShakeOff?.SetActive(!on);
    }

    private void ShowSmooth(bool on)
    {
        // A scene built without the switch (tests, the fight) has no icons to show.
        SmoothOn?.SetActive(on);
        SmoothOff?.SetActive(!on);
    }

    // Icons and the mute flag of every menu sound but the music, which the sound switch never touches.
    private void ShowSound(bool on)
    {
        SoundOn.SetActive(on);
        SoundOff.SetActive(!on);
        foreach (var s in MenuSounds)
            if (s != MenuMusic) s.Mute = !on;
    }

    private void ShowMusic(bool on)
    {
        MusicOn.SetActive(on);
        MusicOff.SetActive(!on);
    }
}
