using Knockabout.Engine;

namespace Knockabout.Game.Net;

/// <summary>The fight's buttons as one frame saw them: each bit is a press that went down in that frame.</summary>
[Flags]
public enum MatchButtons : byte
{
    None = 0,
    Jump1 = 1,
    Punch1 = 2,
    Jump2 = 4,
    Punch2 = 8,

    /// <summary>The Escape key (the phone's back button): pauses and resumes.</summary>
    Escape = 16,
}

/// <summary>A panel control that changes the fight, at most one per frame.</summary>
public enum MatchChoice : byte
{
    None = 0,
    Pause,
    Resume,
    FightAgain,
    Menu,

    /// <summary>The card after an advert that gives game time back.</summary>
    Go,
}

/// <summary>
/// Everything a fight reads from outside in one frame: the frame's time step, both sides' presses,
/// Escape and a panel choice; the first frame of a fight also carries its start values. Live play
/// fills it from the devices, a replay from its file, online play from the network.
/// </summary>
public readonly record struct MatchInput(float DeltaTime, MatchButtons Buttons = MatchButtons.None,
    MatchChoice Choice = MatchChoice.None, MatchStart? Start = null)
{
    public bool Has(MatchButtons b) => (Buttons & b) != 0;

    /// <summary>The same frame without its start values (what repeats from frame to frame).</summary>
    public MatchInput WithoutStart => this with { Start = null };
}

/// <summary>
/// What a fight starts from: the seed of the game's random source and where its sequence stood,
/// every stored value the fight reads, and the clocks (a fight started from the menu begins at
/// whatever time and draw the menu reached).
/// </summary>
public sealed record MatchStart(
    int Seed,
    int InBot,
    int P1Rounds,
    int P2Rounds,
    int WhatRoom,
    int WhatBack,
    int WhatColor,
    int Punchness,
    int Jumpness,
    int LastPunchness,
    GameClock Clock,
    RandomState Random);
