using System.Numerics;
using Knockabout.Engine.Rendering;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Particles as billboards facing the camera, blended (or added, for glows), after everything else
/// that is see-through. They test against depth but do not write it, so they never cut each other.
/// </summary>
/// <remarks>
/// The effects' pictures come from the atlas, so systems one after another in the same blend go in
/// one draw call whatever their pictures.
/// </remarks>
internal sealed class ParticleDrawer : IDisposable
{
    private const int RlQuads = 7;

    private readonly Texture2D _dot;
    private readonly TextureCache _textures;
    private readonly PictureAtlas _atlas;
    private readonly DrawCounter _draws;

    public ParticleDrawer(TextureCache textures, PictureAtlas atlas, DrawCounter draws)
    {
        _textures = textures;
        _atlas = atlas;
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
        bool any = false, additive = false;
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
            uint tex = _dot.Id;
            var uv = new Vector4(0f, 0f, 1f, 1f);
            if (emitter.Picture is { } pic)
            {
                tex = _atlas.TryGetUv(pic, out var page, out uv) ? page.Id : _textures.Get(pic).Id;
            }
            float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
            // Blend modes apply when the batch is drawn, so a change of mode flushes; systems in a row
            // of the same mode share the batch.
            if (emitter.Additive != additive)
            {
                if (emitter.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
                else Raylib.EndBlendMode();
                _draws.Flushed();
                additive = emitter.Additive;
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
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p.X - r.X + u.X, p.Y - r.Y + u.Y, p.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p.X - r.X - u.X, p.Y - r.Y - u.Y, p.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p.X + r.X - u.X, p.Y + r.Y - u.Y, p.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p.X + r.X + u.X, p.Y + r.Y + u.Y, p.Z + r.Z + u.Z);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Drawn++;
            }
        }
        if (additive)
        {
            Raylib.EndBlendMode();
            _draws.Flushed();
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
