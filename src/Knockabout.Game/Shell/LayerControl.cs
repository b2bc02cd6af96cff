using Knockabout.Engine;

namespace Knockabout.Game.Shell;

/// <summary>Puts a set of objects on one named layer at start, so the layer settings apply to all of them.</summary>
public sealed class LayerControl : Behaviour
{
    public SceneObject[] Bones = [];
    public string LayerString = "";

    protected override void Start()
    {
        int layer = World.Layers.NameToLayer(LayerString);
        if (layer < 0)
        {
            World.Log.WriteOnce($"no layer named '{LayerString}'");
            return;
        }
        foreach (var b in Bones) b.Layer = layer;
    }
}
