using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Net;

/// <summary>
/// The line on an online winner's card that says where fighting again stands: it takes both
/// players, so whoever asked first sees that the other one has not yet, and the other sees the ask.
/// </summary>
public sealed class RematchNote : Behaviour
{
    public const string Waiting = "WAITING FOR THE OTHER PLAYER TO CHOOSE FIGHT AGAIN";
    public const string Asked = "THE OTHER PLAYER WANTS TO FIGHT AGAIN";

    public Text Line = null!;
    private int _shown = -1;

    protected override void Update()
    {
        var feed = MatchFeed.Of(World);
        int side = feed.OnlineSide;
        int state = side == 0 ? 0 : feed.RematchAskedHere ? 1 : feed.RematchAsked(3 - side) ? 2 : 0;
        if (state == _shown) return;
        _shown = state;
        Line.Content = state switch { 1 => Waiting, 2 => Asked, _ => "" };
    }
}
