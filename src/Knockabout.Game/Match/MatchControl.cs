using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Fighter;
using Knockabout.Game.Shell;

namespace Knockabout.Game.Match;

/// <summary>
/// What the two scene controllers share: the fight behind the menu and the real one both hand the
/// fighters their sounds, start them with one "Upper" guard, feed the bot and say on which side
/// player 1 stands. A fighter asks its one <see cref="Match"/> for effects, sounds and sides,
/// whichever scene it is in.
/// </summary>
public abstract class MatchControl : EffectPoolControl
{
    public float GameTime;
    public Animator MusicAnimator = null!;
    public bool InBot;
    public SceneObject GoPanel = null!;
    public ClipPlayer LoadingAnim = null!;
    public AudioSource? GroundJumpSound1;
    public AudioSource GroundJumpSound2 = null!;
    public AudioSource? AirJumpSound1;
    public AudioSource AirJumpSound2 = null!;
    public AudioSource? WallJumpSound1;
    public AudioSource? WallJumpSound2;
    public AudioSource[] PunchSounds1 = [];
    public AudioSource[] PunchSounds2 = [];
    public AudioSource[] HitSounds1 = [];
    public AudioSource[] HitSounds2 = [];
    public AudioSource[] AhhSounds1 = [];
    public AudioSource[] AhhSounds2 = [];
    public AdManager? Adsmanager;

    /// <summary>True once the fight (or the demonstration) has started.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>This round's "Upper" guard, 1 to the number of guards.</summary>
    public int UpperInt { get; private set; }

    /// <summary>The fighter on player 1's side.</summary>
    protected abstract PlayerController? First { get; }

    /// <summary>The fighter facing player 1, or null while nobody does.</summary>
    protected abstract PlayerController? Second { get; }

    /// <summary>1 when player 1 stands at greater x than the opponent, -1 when at less or equal x, 0 without an opponent.</summary>
    public int WherePl1()
    {
        var a = First;
        var b = Second;
        if (a is null || b is null) return 0;
        return Helpers.SideOfPlayer1(a.Transform.Position.X, b.Transform.Position.X);
    }

    /// <summary>Player 1 above the opponent by more than half a unit.</summary>
    internal bool UpPl() => First is { } a && Second is { } b && a.Transform.Position.Y > b.Transform.Position.Y + 0.5f;

    /// <summary>A clean hit has landed on <paramref name="struck"/> in zone <paramref name="whatLevel"/>: the scene's chance to give it weight.</summary>
    public virtual void HitLanded(PlayerController struck, int whatLevel) { }

    /// <summary>Gives each side its set of sounds: side 1 the first set, every fighter of side 2 the second.</summary>
    protected void HandOutSounds(PlayerController side1, params PlayerController[] side2)
    {
        side1.GroundJumpSound = GroundJumpSound1;
        side1.AirJumpSound = AirJumpSound1;
        side1.WallJumpSound = WallJumpSound1;
        side1.PunchSounds = PunchSounds1;
        side1.HitSounds = HitSounds1;
        side1.AhhSounds = AhhSounds1;
        foreach (var p in side2)
        {
            p.GroundJumpSound = GroundJumpSound2;
            p.AirJumpSound = AirJumpSound2;
            p.WallJumpSound = WallJumpSound2;
            p.PunchSounds = PunchSounds2;
            p.HitSounds = HitSounds2;
            p.AhhSounds = AhhSounds2;
        }
    }

    /// <summary>Draws this round's guard and starts both fighters with it.</summary>
    protected void StartFighters(PlayerController first, PlayerController? second)
    {
        UpperInt = World.Random.Range(1, BoxerAnimator.GuardCount + 1);
        IsStarted = true;
        first.StartGame();
        first.Animator.SetInteger(BoxerAnimator.Upper, UpperInt);
        if (second is null) return;
        second.StartGame();
        second.Animator.SetInteger(BoxerAnimator.Upper, UpperInt);
    }

    /// <summary>Tells the bot where player 1 is: distance, side and height.</summary>
    protected void FeedBot()
    {
        if (First is not { } player || Second is not { Botcontroller: { } bot } botFighter) return;
        bot.WhatDistance = Vector3.Distance(player.Transform.Position, botFighter.Transform.Position);
        bot.WherePl1 = WherePl1();
        bot.UpPl = UpPl();
    }

    /// <summary>Claims the advert manager for this scene.</summary>
    protected void TakeAdverts()
    {
        Adsmanager = World.FindObjectOfType<AdManager>();
        if (Adsmanager is null) return;
        Adsmanager.Menucontrol = this as MenuControl;
        Adsmanager.Gamecontrol = this as GameControl;
    }

    public void AfterAds() => GoPanel.SetActive(true);
}
