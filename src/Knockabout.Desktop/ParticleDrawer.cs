using System.Numerics;
using Knockabout.Engine;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>Particles as soft round billboards, blended, after the other see-through things.</summary>
internal sealed class ParticleDrawer : IDisposable
{
    private readonly Texture2D _dot;

    public ParticleDrawer()
    {
        var img = Raylib.GenImageGradientRadial(32, 32, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void Draw(GameEngine engine, Vector3 right, Vector3 up, Vector3 camPos, Vector3 camForward)
    {
        _ = engine; _ = right; _ = up; _ = camPos; _ = camForward;
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
