using Knockabout.Game.Arena;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Scenes;

public class SoundStageTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_sides_sounds_come_from_where_its_boxer_stands(bool inBot)
    {
        using var w = GameWorld.Fight(inBot);
        w.Run(0.5f);
        var c = w.Find<GameControl>();
        var stage = w.Find<SoundStage>();
        // Player 1 starts on the left, the opponent on the right, and the camera between them.
        Assert.All(c.HitSounds1.Concat(c.PunchSounds1), s => Assert.InRange(s.Pan, -stage.Width, -0.05f));
        Assert.All(c.HitSounds2.Concat(c.AhhSounds2), s => Assert.InRange(s.Pan, 0.05f, stage.Width));
        // Shared sounds stay in the middle.
        Assert.Equal(0f, c.GongSound!.Pan);
    }
}
