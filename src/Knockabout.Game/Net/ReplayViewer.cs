using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;

namespace Knockabout.Game.Net;

/// <summary>
/// The window's frame loop around a replay: Space pauses, Right goes 2x then 4x, Left back to 1x,
/// Escape leaves for the menu. Outside a replay every tick is one plain frame.
/// </summary>
public sealed class ReplayViewer(GameHost host, MatchFeed feed)
{
    public const int MaxSpeed = 4;

    /// <summary>Recorded frames per shown frame: 1, 2 or 4.</summary>
    public int Speed { get; private set; } = 1;

    public bool Paused { get; private set; }

    /// <summary>One shown frame of <paramref name="measured"/> real seconds.</summary>
    public void Tick(float measured)
    {
        if (!feed.Replaying || feed.ReplayOver)
        {
            Speed = 1;
            Paused = false;
            host.RunFrame(measured);
            return;
        }
        if (Paused)
        {
            host.PresentOnly();
        }
        else
        {
            // The extra frames are stepped unseen; the recording sets their times, not the clock.
            for (int i = 1; i < Speed && feed.ReplayFramesLeft > 1; i++) host.StepFrame(measured);
            host.RunFrame(measured);
        }
        var input = host.World.Input;
        bool changed = input.IsKeyDown(Key.Space) || input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.Left);
        if (input.IsKeyDown(Key.Space)) Paused = !Paused;
        if (input.IsKeyDown(Key.Right)) Speed = Math.Min(MaxSpeed, Speed * 2);
        if (input.IsKeyDown(Key.Left)) Speed = 1;
        if (changed && host.World.Find("ReplayTag")?.GetComponent<Text>() is { } tag)
            tag.Content = Paused ? "REPLAY - PAUSED" : Speed > 1 ? $"REPLAY {Speed}X" : "REPLAY";
        if (input.IsKeyDown(Key.Escape))
        {
            feed.CutReplay();
            Paused = false;
            host.World.FindObjectOfType<GameControl>()?.Menu();
        }
    }
}
