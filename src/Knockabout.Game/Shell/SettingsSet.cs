using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Shell;

/// <summary>Applies the stored sound and music switches to the fight scene; it has no buttons.</summary>
public sealed class SettingsSet : Behaviour
{
    public AudioSource SceneMusic = null!;

    /// <summary>Where the fight theme carries on from; without one the music starts at the top.</summary>
    public ThemePlace? Place;
    public AudioSource[] SceneSounds = [];
    public int WhatSound;
    public int WhatMusic;

    private readonly List<AudioSource> _found = new(256);
    private AudioSource[] _spare = [];
    private readonly Action _waitSounds;

    public SettingsSet() => _waitSounds = WaitSounds;

    protected override void Start()
    {
        // Counted now, while the scene loads, so the gathering a second later can fill an array made here.
        _found.Clear();
        World.FindObjectsOfType(_found);
        _spare = new AudioSource[_found.Count];
        _found.Clear();
        CheckSettings();
    }

    public void CheckSettings()
    {
        Invoke(_waitSounds, 1f);
        WhatMusic = World.Prefs.GetInt(PrefKeys.WhatMusic, 1);
        if (WhatMusic == 1)
        {
            // From the theme's place in the fight (the top in a new one), also when it was already playing.
            if (Place is not null) Place.Resume(SceneMusic);
            else
            {
                SceneMusic.Stop();
                SceneMusic.Play();
            }
        }
        if (WhatMusic == 0) SceneMusic.Stop();
    }

    // Gathered a second after the check, so the objects switched on at set-up are included.
    private void WaitSounds()
    {
        _found.Clear();
        World.FindObjectsOfType(_found);
        if (_spare.Length == _found.Count)
        {
            _found.CopyTo(_spare);
            SceneSounds = _spare;
            _spare = [];
        }
        else SceneSounds = [.. _found];
        WhatSound = World.Prefs.GetInt(PrefKeys.WhatSound, 1);
        if (WhatSound == 1) SetMute(false);
        if (WhatSound == 0) SetMute(true);
    }

    private void SetMute(bool mute)
    {
        foreach (var s in SceneSounds)
            if (s != SceneMusic) s.Mute = mute;
    }
}
