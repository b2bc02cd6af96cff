// The operations keep the lower-case names that animation events and messages use in the game.
#pragma warning disable IDE1006

namespace Knockabout.Engine.Tests.Core;

public class NamedCallTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = [];
        public void playStep1() => Heard.Add("step");
        public void setLevel(int level) => Heard.Add($"level {level}");
        private void whisper(string what) => Heard.Add($"whisper {what}");
    }

    [Fact]
    public void Messages_reach_public_and_private_operations_with_their_argument()
    {
        Listener l = null!;
        using var host = TestWorld.Host(e => l = e.CreateObject("fighter").AddComponent<Listener>());
        l.SceneObject.SendMessage("playStep1");
        l.SceneObject.SendMessage("setLevel", 3);
        l.SceneObject.SendMessage("whisper", "psst");
        Assert.Equal(["step", "level 3", "whisper psst"], l.Heard);
    }

    [Fact]
    public void An_unknown_operation_is_logged_once_unless_no_receiver_is_required()
    {
        Listener l = null!;
        using var host = TestWorld.Host(e => l = e.CreateObject("fighter").AddComponent<Listener>());
        l.SceneObject.SendMessage("nothingHere", requireReceiver: false);
        Assert.Empty(host.World.Log.Lines);
        l.SceneObject.SendMessage("nothingHere");
        l.SceneObject.SendMessage("nothingHere");
        Assert.Single(host.World.Log.Lines);
    }

    [Fact]
    public void A_disabled_behaviour_hears_nothing()
    {
        Listener l = null!;
        using var host = TestWorld.Host(e => l = e.CreateObject("fighter").AddComponent<Listener>());
        l.Enabled = false;
        l.SceneObject.SendMessage("playStep1", requireReceiver: false);
        Assert.Empty(l.Heard);
    }
}
