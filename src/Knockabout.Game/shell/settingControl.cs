/*
 * Keeps the menu's two audio switches in step with the stored preferences, where 1 is on, 0 is off
 * and a missing key counts as on. Start gathers the audio sources before checkSettings runs,
 * because ShowSound mutes only what that list holds. Each button method reads its preference
 * again, shows the opposite state and stores it.
 */
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Game.common;

namespace Knockabout.Game.shell;

/// <summary>The menu's sound and music switches, with their on/off icons.</summary>
public sealed class settingControl : Behaviour
{
    public AudioSource? menuMusic;
    public AudioSource[] menuSounds = [];
    public SceneObject? soundOn;
    public SceneObject? soundOff;
    public SceneObject? musicOn;
    public SceneObject? musicOff;
    /// <summary>
    /// Last value read from the preferences; the buttons store the flipped value without updating
    /// this field.
    /// </summary>
    public int whatSound;
    public int whatMusic;

    protected override void Start()
    {
        var found = new List<AudioSource>();
        World.FindObjectsOfType(found);
        menuSounds = [.. found];
        checkSettings();
    }

    public void checkSettings()
    {
        whatSound = World.Prefs.GetInt(PrefKeys.WhatSound, 1);
        if (whatSound == 1) ShowSound(true);
        if (whatSound == 0) ShowSound(false);
        whatMusic = World.Prefs.GetInt(PrefKeys.WhatMusic, 1);
        if (whatMusic == 1) ShowMusic(true);
        if (whatMusic == 0)
        {
            ShowMusic(false);
            // Only the off case touches playback here; a stored 1 changes the icons and leaves the
            // music source as it is.
            menuMusic!.Pause();
        }
    }

    public void soundButton()
    {
        whatSound = World.Prefs.GetInt(PrefKeys.WhatSound, 1);
        if (whatSound == 1)
        {
            ShowSound(false);
            World.Prefs.SetInt(PrefKeys.WhatSound, 0);
        }
        else if (whatSound == 0)
        {
            ShowSound(true);
            World.Prefs.SetInt(PrefKeys.WhatSound, 1);
        }
    }

    public void musicButton()
    {
        whatMusic = World.Prefs.GetInt(PrefKeys.WhatMusic, 1);
        if (whatMusic == 1)
        {
            ShowMusic(false);
            menuMusic!.Pause();
            World.Prefs.SetInt(PrefKeys.WhatMusic, 0);
        }
        else if (whatMusic == 0)
        {
            ShowMusic(true);
            menuMusic!.Play();
            World.Prefs.SetInt(PrefKeys.WhatMusic, 1);
        }
    }

    // Icons and the mute flag of every menu sound but the music, which the sound switch never touches.
    private void ShowSound(bool on)
    {
        soundOn!.SetActive(on);
        soundOff!.SetActive(!on);
        // Start fills this list once, so a source created later is not reached by the switch.
        foreach (var s in menuSounds)
            if (s != menuMusic) s.Mute = !on;
    }

    private void ShowMusic(bool on)
    {
        musicOn!.SetActive(on);
        musicOff!.SetActive(!on);
    }
}
