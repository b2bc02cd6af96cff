using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Game.common;

namespace Knockabout.Game.shell;

/// <summary>Applies the stored sound and music switches to the fight scene; it has no buttons.</summary>
public sealed class settingsSet : Behaviour
{
    public AudioSource? sceneMusic;
    public AudioSource[] sceneSounds = [];
    public int whatSound;
    public int whatMusic;

    private readonly List<AudioSource> _found = [];

    protected override void Start() => checkSettings();

    public void checkSettings()
    {
        Invoke(waitSounds, 1f);
        whatMusic = World.Prefs.GetInt(PrefKeys.WhatMusic, 1);
        if (whatMusic == 1)
        {
            // From the beginning, also when it was already playing.
            sceneMusic!.Stop();
            sceneMusic.Play();
        }
        if (whatMusic == 0) sceneMusic!.Stop();
    }

    // Gathered a second after the check, so the objects switched on at set-up are included.
    private void waitSounds()
    {
        _found.Clear();
        World.FindObjectsOfType(_found);
        sceneSounds = [.. _found];
        whatSound = World.Prefs.GetInt(PrefKeys.WhatSound, 1);
        if (whatSound == 1) SetMute(false);
        if (whatSound == 0) SetMute(true);
    }

    private void SetMute(bool mute)
    {
        foreach (var s in sceneSounds)
            if (s != sceneMusic) s.Mute = mute;
    }
}
