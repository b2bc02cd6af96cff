using Knockabout.Engine;

namespace Knockabout.Game.shell;

/// <summary>Puts a set of objects on one named layer at start, so the layer settings apply to all of them.</summary>
public sealed class layerControl : Behaviour
{
    public SceneObject[] bones = [];
    public string layerString = "";

    protected override void Start()
    {
        int layer = World.Layers.NameToLayer(layerString);
        if (layer < 0)
        {
            World.Log.WriteOnce($"no layer named '{layerString}'");
            return;
        }
        foreach (var b in bones) b.Layer = layer;
    }
}
