using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;
using Raylib_cs;
using EngineColor = Knockabout.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Knockabout.Desktop;

/// <summary>
/// Draws the 3D part of a frame: lit meshes and figure parts, blob shadows, then everything blended
/// (see-through meshes, sprites, particles) from far to near, then text in the world. What it draws
/// is taken into a <see cref="PoseFrame"/> first, so a recorded frame (a replay) is drawn the same way.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int RlQuads = 7;

    private enum ItemKind : byte { Solid, Sprite }

    private struct DrawItem
    {
        public float Depth;
        public int Order;
        public ItemKind Kind;
        public int Index;
        public int Sub;
    }

    private readonly LitShader _shader;
    private readonly LitBatch _batch;
    private readonly DrawCounter _draws;
    private readonly GpuMeshes _meshes;
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly ParticleDrawer _particles;
    private RlMaterial _material;
    private readonly Texture2D _white;
    private readonly Texture2D _blob;
    private DrawItem[] _items = new DrawItem[64];
    private int[] _solidSprites = new int[64];
    private int _solidSpriteCount;
    private int _itemCount;
    private bool _batchOpen;

    // Per-frame camera facts.
    private Vector3 _camPos, _camForward, _camRight, _camUp;
    private float _focalPixels;
    private ViewFrustum _frustum;

    private readonly PictureAtlas _atlas;
    private readonly OpaqueBounds _opaque = new();
    // Room for a busy fight from the start, so no frame of it grows the arrays.
    private readonly PoseFrame _live = new(256, 16, 192, 64, 640);

    public SceneDrawer(TextureCache textures, PictureAtlas atlas, FontSet fonts, DrawCounter draws)
    {
        _textures = textures;
        _atlas = atlas;
        _fonts = fonts;
        _draws = draws;
        _shader = new LitShader();
        _batch = new LitBatch();
        _meshes = new GpuMeshes();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Diffuse].Texture;

        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(0, 0, 0, 255), new RlColor(0, 0, 0, 0));
        _blob = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_blob, TextureFilter.Bilinear);
        _particles = new ParticleDrawer(textures, atlas, draws);
    }

    /// <summary>Lit draw calls issued in the last frame.</summary>
    public int LitDrawCalls { get; private set; }

    /// <summary>Parts, meshes and sprites left out in the last frame because the camera could not see them.</summary>
    public int Culled { get; private set; }

    /// <summary>Parts written into the batch again in the last frame.</summary>
    public int BatchPartsWritten => _batch.PartsWritten;

    private float _halfHeight;

    /// <summary>Measures the visible part of a sprite's picture ahead of the frame that first draws it.</summary>
    public void PrepareSprite(Picture picture) => _opaque.Of(picture);

    public void Draw(World engine, int width, int height)
    {
        var world = engine.Rendering;
        var cam = world.ActiveCamera;
        LitDrawCalls = 0;
        Culled = 0;
        if (cam is null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }
        Raylib.ClearBackground(ToRl(cam.ClearColor));

        var frame = world.Playback;
        if (frame is null)
        {
            _live.Capture(engine);
            frame = _live;
        }
        var ct = cam.Transform;
        var pose = world.Playback is not null && world.PlaybackView is { } v ? v : new ViewPose(ct.Position, ct.Rotation, cam.FieldOfView);
        _camPos = pose.Position;
        _camForward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        _camRight = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        _camUp = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        _focalPixels = 0.5f * height / MathF.Tan(pose.FieldOfView * (MathF.PI / 360f));
        _halfHeight = 0.5f * height;

        var view = Camera.MakeView(pose.Position, pose.Rotation);
        var projection = Camera.MakeProjection(pose.FieldOfView, (float)width / height, cam.NearClip, cam.FarClip);
        _frustum = ViewFrustum.From(view * projection);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Our view shows +x on the right, a mirror of the graphics card's habit, so windings flip: draw both faces.
        Rlgl.DisableBackfaceCulling();

        _shader.SetLight(world.LightDirection, ToVec3(world.LightColor), ToVec3(world.Ambient));
        _batch.SetLight(world.LightDirection, ToVec3(world.LightColor), ToVec3(world.Ambient));
        _itemCount = 0;
        _batchOpen = false;

        DrawSolids(frame);
        DrawShadows(frame);
        CollectSprites(frame);
        DrawSolidSprites(frame);
        DrawBlended(frame);
        _particles.Draw(frame, _camRight, _camUp);
        // Name tags belong to the live fight, not to a replay of it.
        if (world.Playback is null) DrawLabels(world);

        Raylib.EndMode3D();
        _draws.Flushed();
        Rlgl.EnableBackfaceCulling();
    }

    // Opaque parts go into the batch, see-through ones wait to be drawn from far to near. The room's
    // boxes drop their back faces too: behind the front ones they were a second full-screen layer,
    // shaded in full wherever the far face came first.
    private void DrawSolids(PoseFrame frame)
    {
        _batch.Begin();
        var solids = frame.Solids;
        for (int i = 0; i < solids.Length; i++)
        {
            ref readonly var s = ref solids[i];
            if (!Visible(s.Primitive, s.Color, s.Matrix)) continue;
            if (s.Color.A < 0.999f) AddItem(ItemKind.Solid, i, 0, s.Matrix.Translation, 0);
            // Closed shapes whose backs never show: all but a figure's boxes.
            // A figure's parts move every frame and are written again anyway: their far sides can be left out.
            else Batch(s, cull: s.Figure < 0 || s.Primitive != Primitive.Box, s.Figure >= 0 ? _camPos : null);
        }
        _batch.Draw();
        LitDrawCalls += _batch.DrawCalls;
        for (int i = 0; i < _batch.DrawCalls; i++) _draws.Mesh();
    }

    private bool Visible(Primitive primitive, EngineColor color, in Matrix4x4 m)
    {
        if (color.A <= 0f) return false;
        if (_frustum.Sees(m.Translation, ViewFrustum.Radius(primitive, m))) return true;
        Culled++;
        return false;
    }

    private void Batch(in PoseFrame.Solid s, bool cull, Vector3? eye)
    {
        Texture2D? texture = s.Texture is { } pic ? _textures.Get(pic) : null;
        _batch.Add(s.Key, s.Primitive, s.Matrix, ToRl(s.Color), ToVec3(s.Emission), texture, cull, eye);
    }

    private void DrawLit(in PoseFrame.Solid s)
    {
        if (s.Color.A <= 0f) return;
        FlushBatch();
        ref var map = ref _material.Maps[(int)MaterialMapIndex.Diffuse];
        map.Color = ToRl(s.Color);
        map.Texture = s.Texture is { } pic ? _textures.Get(pic) : _white;
        _shader.SetEmission(ToVec3(s.Emission));
        Raylib.DrawMesh(_meshes[s.Primitive], _material, Matrix4x4.Transpose(s.Matrix));
        LitDrawCalls++;
        _draws.Mesh();
    }

    private void DrawShadows(PoseFrame frame)
    {
        var figures = frame.Figures;
        var solids = frame.Solids;
        bool any = false;
        for (int f = 0; f < figures.Length; f++)
        {
            ref readonly var fig = ref figures[f];
            if (!fig.CastShadow || fig.Count == 0) continue;
            var parts = solids.Slice(fig.First, fig.Count);
            Vector3 sum = Vector3.Zero;
            float lowest = float.MaxValue;
            int n = 0;
            for (int p = 0; p < parts.Length; p++)
            {
                var c = parts[p].Matrix.Translation;
                sum += c;
                lowest = MathF.Min(lowest, c.Y);
                n++;
            }
            if (n == 0) continue;
            var centre = sum / n;
            float height = MathF.Max(0f, lowest - fig.ShadowGroundY);
            // Higher up, the shadow shrinks and fades, which reads as height in a side view.
            float fade = Math.Clamp(1f - height / 3f, 0f, 1f);
            if (fade <= 0f) continue;
            float radius = fig.ShadowRadius * (0.6f + 0.4f * fade);
            if (!any)
            {
                Rlgl.DisableDepthMask();
                any = true;
            }
            float y = fig.ShadowGroundY + 0.015f;
            Quad(_blob.Id, new Vector3(centre.X, y, centre.Z), new Vector3(radius * 2f, 0, 0), new Vector3(0, 0, radius * 1.2f),
                new RlColor((byte)255, (byte)255, (byte)255, (byte)(150 * fade)), false);
            // Tight dark patches where the soles meet the floor: the boxer stands on it, not over it.
            for (int p = 0; p < parts.Length; p++)
            {
                if (!parts[p].Contact) continue;
                var (at, r, dark) = FigureRenderer.ContactShadowOf(parts[p].Matrix, fig.ShadowGroundY);
                if (dark <= 0f) continue;
                var tint = new RlColor((byte)255, (byte)255, (byte)255, (byte)(255 * dark));
                Quad(_blob.Id, new Vector3(at.X, y + 0.005f, at.Z), new Vector3(r * 2.4f, 0, 0), new Vector3(0, 0, r * 1.4f), tint, false);
                // Seen from the side the floor is a thin band, so a flat patch barely shows: a low smudge
                // standing just behind the sole, its lower half sunk under the floor, shows the contact.
                var back = new Vector3(_camForward.X, 0f, _camForward.Z);
                back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) * 0.12f : Vector3.Zero;
                Quad(_blob.Id, new Vector3(at.X, fig.ShadowGroundY, at.Z) + back, _camRight * (r * 4.6f), _camUp * 0.22f, tint, false);
            }
        }
        if (any)
        {
            FlushBatch();
            Rlgl.EnableDepthMask();
        }
    }

    private void CollectSprites(PoseFrame frame)
    {
        _solidSpriteCount = 0;
        var sprites = frame.Sprites;
        for (int i = 0; i < sprites.Length; i++)
        {
            ref readonly var s = ref sprites[i];
            if (s.Color.A <= 0f) continue;
            var m = s.Matrix;
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), new Vector3(m.M21, m.M22, m.M23).LengthSquared());
            if (!_frustum.Sees(m.Translation, 0.5f * s.Size.Length() * MathF.Sqrt(scale)))
            {
                Culled++;
                continue;
            }
            // Opaque sprites need no place among the blended ones: the depth test sorts them out.
            if (s.Color.A8 == 255 && (s.Picture is null || _opaque.IsSolid(s.Picture)))
            {
                if (_solidSpriteCount == _solidSprites.Length) Array.Resize(ref _solidSprites, _solidSprites.Length * 2);
                _solidSprites[_solidSpriteCount++] = i;
            }
            else
            {
                AddItem(ItemKind.Sprite, i, 0, s.Position, s.SortingOrder);
            }
        }
    }

    // Drawn before the blended ones and without blending, which costs a software renderer a read and
    // a mix for every pixel; blended ones behind them are then hidden before they are shaded.
    private void DrawSolidSprites(PoseFrame frame)
    {
        if (_solidSpriteCount == 0) return;
        FlushBatch();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _solidSpriteCount; i++) DrawSprite(frame.Sprites[_solidSprites[i]]);
        FlushBatch();
        Rlgl.EnableColorBlend();
    }

    private void DrawBlended(PoseFrame frame)
    {
        if (_itemCount == 0) return;
        SortFarFirst(_items, _itemCount);
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.Kind == ItemKind.Solid) DrawLit(frame.Solids[it.Index]);
            else DrawSprite(frame.Sprites[it.Index]);
        }
        FlushBatch();
    }

    private void DrawSprite(in PoseFrame.Sprite s)
    {
        var m = s.Matrix;
        var centre = m.Translation;
        Vector3 right, up;
        if (s.Facing == Facing.Billboard)
        {
            var scale = new Vector2(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length());
            right = _camRight * (s.Size.X * scale.X);
            up = _camUp * (s.Size.Y * scale.Y);
        }
        else
        {
            right = new Vector3(m.M11, m.M12, m.M13) * s.Size.X;
            up = new Vector3(m.M21, m.M22, m.M23) * s.Size.Y;
        }
        uint tex = _white.Id;
        Vector4 uv = new(0f, 0f, 1f, 1f);
        if (s.Picture is { } pic)
        {
            // Only the part that is not clear is drawn: the same picture, fewer pixels shaded.
            var b = _opaque.Of(pic);
            if (b.Z <= b.X || b.W <= b.Y) return;
            if (b != new Vector4(0f, 0f, 1f, 1f))
            {
                float left = s.FlipX ? 1f - b.Z : b.X, rightEdge = s.FlipX ? 1f - b.X : b.Z;
                centre += right * (0.5f * (left + rightEdge) - 0.5f) + up * (0.5f - 0.5f * (b.Y + b.W));
                right *= b.Z - b.X;
                up *= b.W - b.Y;
            }
            tex = _atlas.TryGetUv(pic, out var page, out uv) ? page.Id : _textures.Get(pic).Id;
            uv = new Vector4(uv.X + b.X * (uv.Z - uv.X), uv.Y + b.Y * (uv.W - uv.Y), uv.X + b.Z * (uv.Z - uv.X), uv.Y + b.W * (uv.W - uv.Y));
        }
        Quad(tex, centre, right, up, ToRl(s.Color), s.FlipX, uv);
    }

    /// <summary>
    /// A textured quad into the batch: centre, full-width and full-height edge vectors, and the part of
    /// the texture it shows (left, top, right, bottom; all of it when not given).
    /// </summary>
    private void Quad(uint texture, Vector3 centre, Vector3 right, Vector3 up, RlColor color, bool flipX, Vector4? uv = null)
    {
        var hr = right * 0.5f;
        var hu = up * 0.5f;
        var t = uv ?? new Vector4(0f, 0f, 1f, 1f);
        float u0 = flipX ? t.Z : t.X, u1 = flipX ? t.X : t.Z;
        float v0 = t.Y, v1 = t.W;
        Rlgl.CheckRenderBatchLimit(4);
        _draws.Batched(texture, RlQuads);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(centre - hr + hu, u0, v0);
        Vertex(centre - hr - hu, u0, v1);
        Vertex(centre + hr - hu, u1, v1);
        Vertex(centre + hr + hu, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        _batchOpen = true;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawLabels(RenderWorld world)
    {
        var labels = world.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (string.IsNullOrEmpty(l.Text) || l.Color.A <= 0f || l.Size <= 0f) continue;
            var m = world.DrawMatrix(l.Transform);
            var centre = m.Translation;
            float depth = Vector3.Dot(centre - _camPos, _camForward);
            if (depth <= 0.01f) continue;
            Vector3 right, up;
            if (l.Facing == Facing.Billboard)
            {
                right = _camRight * new Vector3(m.M11, m.M12, m.M13).Length();
                up = _camUp * new Vector3(m.M21, m.M22, m.M23).Length();
            }
            else
            {
                right = new Vector3(m.M11, m.M12, m.M13);
                up = new Vector3(m.M21, m.M22, m.M23);
            }
            float worldSize = l.Size;
            float pixels = worldSize * up.Length() * _focalPixels / depth;
            float screenY = _halfHeight - Vector3.Dot(centre - _camPos, _camUp) * _focalPixels / depth;
            float push = world.LabelPush(screenY, 0.5f * pixels);
            if (push > 0f) centre -= _camUp * (push * depth / _focalPixels);
            var font = _fonts.ForSize(pixels);
            if (l.OutlineColor.A > 0f)
            {
                float o = 0.06f * worldSize;
                var oc = ToRl(l.OutlineColor);
                Glyphs(font, l.Text, centre + right * o, right, up, worldSize, oc);
                Glyphs(font, l.Text, centre - right * o, right, up, worldSize, oc);
                Glyphs(font, l.Text, centre + up * o, right, up, worldSize, oc);
                Glyphs(font, l.Text, centre - up * o, right, up, worldSize, oc);
            }
            Glyphs(font, l.Text, centre, right, up, worldSize, ToRl(l.Color));
        }
        FlushBatch();
    }

    /// <summary>Lays out one line of glyphs centred on <paramref name="centre"/> in the plane of right and up.</summary>
    private void Glyphs(Font font, string text, Vector3 centre, Vector3 right, Vector3 up, float worldSize, RlColor color)
    {
        float basePx = font.BaseSize;
        float k = worldSize / basePx;
        float spacing = _fonts.Spacing(basePx);
        float width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            int gi = Raylib.GetGlyphIndex(font, rune.Value);
            float adv = font.Glyphs[gi].AdvanceX;
            width += (adv == 0 ? font.Recs[gi].Width : adv) + spacing;
        }
        width -= spacing;
        float pen = -0.5f * width;
        float top = -0.5f * basePx;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        foreach (var rune in text.EnumerateRunes())
        {
            int gi = Raylib.GetGlyphIndex(font, rune.Value);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float x0 = pen + g.OffsetX - pad, y0 = top + g.OffsetY - pad;
                float w = rec.Width + 2 * pad, h = rec.Height + 2 * pad;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                // Font space runs y down; the world runs y up.
                var a = centre + right * (x0 * k) - up * (y0 * k);
                var b = centre + right * ((x0 + w) * k) - up * ((y0 + h) * k);
                var ax = right * (w * k);
                Rlgl.CheckRenderBatchLimit(4);
                _draws.Batched(font.Texture.Id, RlQuads);
                Rlgl.SetTexture(font.Texture.Id);
                Rlgl.Begin(RlQuads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(a, u0, v0);
                Vertex(b - ax, u0, v1);
                Vertex(b, u1, v1);
                Vertex(a + ax, u1, v0);
                Rlgl.End();
                Rlgl.SetTexture(0);
                _batchOpen = true;
            }
            float adv = g.AdvanceX;
            pen += (adv == 0 ? rec.Width : adv) + spacing;
        }
    }

    // Insertion sort: stable, allocation-free (a sort with a comparer makes a delegate each call),
    // and quick on a few dozen items that hardly change order between frames.
    private static void SortFarFirst(DrawItem[] items, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var key = items[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(items[j], key))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = key;
        }
    }

    private static bool DrawsAfter(in DrawItem a, in DrawItem b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.Order > b.Order);

    private void AddItem(ItemKind kind, int index, int sub, Vector3 position, int order)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new DrawItem
        {
            Kind = kind,
            Index = index,
            Sub = sub,
            Order = order,
            Depth = Vector3.Dot(position - _camPos, _camForward),
        };
    }

    private void FlushBatch()
    {
        if (!_batchOpen) return;
        Rlgl.DrawRenderBatchActive();
        _draws.Flushed();
        _batchOpen = false;
    }

    internal static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Vector3 ToVec3(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _particles.Dispose();
        _batch.Dispose();
        Raylib.UnloadTexture(_blob);
        // The material's shader belongs to LitShader; unload only the maps array raylib allocated.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[(int)MaterialMapIndex.Diffuse].Texture = _white;
        Raylib.UnloadMaterial(_material);
        _meshes.Dispose();
        _shader.Dispose();
    }
}
