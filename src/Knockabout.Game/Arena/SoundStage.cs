using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Arena;

/// <summary>
/// Puts each side's sounds where its fighter stands on the screen: the punches, hits, grunts and jumps
/// of the boxer by the left wall come a little from the left. Gently, so nothing leaves one speaker.
/// </summary>
public sealed class SoundStage : Behaviour
{
    public PlayerController? Side1;

    /// <summary>Side 2 is whichever of player 2's fighter and the bot's is in the ring.</summary>
    public PlayerController? Side2;
    public PlayerController? Side2Bot;

    /// <summary>The screen's centre follows this (the camera); none means the ring's centre.</summary>
    public Transform? View;

    public AudioSource[] Sounds1 = [];
    public AudioSource[] Sounds2 = [];

    /// <summary>Distance from the centre that counts as the screen's edge, and the pan there.</summary>
    public float HalfWidth = 5f;
    public float Width = 0.35f;

    protected override void LateUpdate()
    {
        float centre = View?.Position.X ?? 0f;
        Place(Sounds1, Side1, centre);
        Place(Sounds2, Side2 is { SceneObject.ActiveInHierarchy: true } ? Side2 : Side2Bot, centre);
    }

    private void Place(AudioSource[] sounds, PlayerController? fighter, float centre)
    {
        if (fighter is null || !fighter.SceneObject.ActiveInHierarchy) return;
        float pan = Math.Clamp((fighter.Transform.Position.X - centre) / MathF.Max(0.1f, HalfWidth), -1f, 1f) * Width;
        foreach (var s in sounds) s.Pan = pan;
    }
}
