/*
 * Checks that LayerControl resolves its layer name at start and puts its bones on that layer,
 * falling back to layer 0 for an undefined name.
 */
using Knockabout.Game.Shell;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Shell;

public class LayerControlTests
{
    [Theory]
    [InlineData("Fists1", 2, 9)]
    [InlineData("Fists1", 0, 9)]
    [InlineData("NoSuchLayer", 2, 0)]
    public void Puts_every_bone_on_the_named_layer_at_start(string layerName, int boneCount, int expectedLayer)
    {
        var bones = new List<SceneObject>();
        using var host = SmallWorld.Host(e =>
        {
            e.Layers.Define(9, "Fists1");
            for (int i = 0; i < boneCount; i++) bones.Add(e.CreateObject($"bone{i}"));
            var lc = e.CreateObject("layers").AddComponent<LayerControl>();
            lc.Bones = [.. bones];
            lc.LayerString = layerName;
        });
        // With no bones this loop asserts nothing; that case only needs the start to get through.
        foreach (var b in bones) Assert.Equal(expectedLayer, b.Layer);
    }
}
