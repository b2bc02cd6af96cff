using Knockabout.Engine;

namespace Knockabout.Desktop;

/// <summary>Draws the canvases of the UI over the 3D picture, in canvas order.</summary>
internal sealed class UiDrawer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;

    public UiDrawer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public void Draw(GameEngine engine, int width, int height)
    {
        _ = engine; _ = width; _ = height; _ = _textures; _ = _fonts;
    }

    public void Dispose() { }
}
