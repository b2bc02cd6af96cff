/*
 * Covers calling a behaviour's methods by name through SceneObject.SendMessage. A name is turned
 * into a method name by raising its first letter, then looked up on the object's behaviours,
 * private methods included, and called with the optional argument. Listener writes down what
 * reached it, so the tests compare that list, or the world's log when nothing answered.
 */
namespace Knockabout.Engine.Tests.Core;

public class NamedCallTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = [];
        // Called as "playStep1", "setLevel" and "whisper": the given names, first letter lowered.
        public void PlayStep1() => Heard.Add("step");
        public void SetLevel(int level) => Heard.Add($"level {level}");
        private void Whisper(string what) => Heard.Add($"whisper {what}");
        public void RightOpen() => Heard.Add("right open");
        public void TakeRecord(float[] record) { record[0] += 1f; Heard.Add($"record {record.Length}"); }
    }

    [Fact]
    public void Messages_reach_public_and_private_operations_with_their_argument()
    {
        Listener l = null!;
        using var host = TestWorld.Host(e => l = e.CreateObject("fighter").AddComponent<Listener>());
        l.SceneObject.SendMessage("playStep1");
        l.SceneObject.SendMessage("setLevel", 3);
        l.SceneObject.SendMessage("whisper", "psst");
        // A name that already starts with a capital is used as it is.
        l.SceneObject.SendMessage("RightOpen");
        // A record travels as the sender's own array: the receiver's change shows to the sender.
        float[] record = [1f, 2f, 3f];
        l.SceneObject.SendMessage("takeRecord", record);
        Assert.Equal(["step", "level 3", "whisper psst", "right open", "record 3"], l.Heard);
        Assert.Equal(2f, record[0]);
    }

    /// <summary>
    /// The empty name has no first letter to raise and must come back empty instead of failing on
    /// an index.
    /// </summary>
    [Theory]
    [InlineData("playStep1", "PlayStep1")]
    [InlineData("RightOpen", "RightOpen")]
    [InlineData("a", "A")]
    [InlineData("", "")]
    public void A_called_name_reaches_the_method_with_its_first_letter_raised(string called, string method) =>
        Assert.Equal(method, NamedCalls.MethodName(called));

    [Fact]
    public void An_unknown_operation_is_logged_once_unless_no_receiver_is_required()
    {
        Listener l = null!;
        using var host = TestWorld.Host(e => l = e.CreateObject("fighter").AddComponent<Listener>());
        // The quiet call goes first on purpose: it must log nothing, and it must not mark the name
        // as already reported, or the next call would stay silent too.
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
        // Only the component is switched off and its object stays active, so the message has to
        // skip the behaviour itself.
        l.Enabled = false;
        l.SceneObject.SendMessage("playStep1", requireReceiver: false);
        Assert.Empty(l.Heard);
    }
}
