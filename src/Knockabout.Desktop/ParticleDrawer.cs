using System.Numerics;
using Knockabout.Engine.Rendering;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Particles as billboards facing the camera, blended (or added, for glows), after everything else
/// that is see-through. They test against depth but do not write it, so they never cut each other.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private const int RlQuads = 7;

    private readonly Texture2D _dot;
    private readonly TextureCache _textures;
    private readonly DrawCounter _draws;

    public ParticleDrawer(TextureCache textures, DrawCounter draws)
    {
        _textures = textures;
        _draws = draws;
        var img = Raylib.GenImageGradientRadial(32, 32, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Draw(PoseFrame frame, Vector3 right, Vector3 up)
    {
        Drawn = 0;
        var emitters = frame.Emitters;
        var allPositions = frame.ParticlePositions;
        var allSizes = frame.ParticleSizes;
        var allColors = frame.ParticleColors;
        bool any = false;
        for (int s = 0; s < emitters.Length; s++)
        {
            ref readonly var emitter = ref emitters[s];
            int n = emitter.Count;
            if (n == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                _draws.Flushed();
                Rlgl.DisableDepthMask();
                any = true;
            }
            uint tex = emitter.Picture is { } pic ? _textures.Get(pic).Id : _dot.Id;
            // Blend modes apply when the batch is drawn, so each system with its own mode flushes.
            if (emitter.Additive)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
                _draws.Flushed();
            }
            var positions = allPositions.Slice(emitter.First, n);
            var sizes = allSizes.Slice(emitter.First, n);
            var colors = allColors.Slice(emitter.First, n);
            for (int i = 0; i < n; i++)
            {
                float half = sizes[i] * 0.5f;
                if (half <= 0f) continue;
                var c = SceneDrawer.ToRl(colors[i]);
                if (c.A == 0) continue;
                var p = positions[i];
                var r = right * half;
                var u = up * half;
                Rlgl.CheckRenderBatchLimit(4);
                _draws.Batched(tex, RlQuads);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(RlQuads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(p.X - r.X + u.X, p.Y - r.Y + u.Y, p.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(p.X - r.X - u.X, p.Y - r.Y - u.Y, p.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(p.X + r.X - u.X, p.Y + r.Y - u.Y, p.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(p.X + r.X + u.X, p.Y + r.Y + u.Y, p.Z + r.Z + u.Z);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Drawn++;
            }
            if (emitter.Additive)
            {
                Raylib.EndBlendMode();
                _draws.Flushed();
            }
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            _draws.Flushed();
            Rlgl.EnableDepthMask();
        }
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
