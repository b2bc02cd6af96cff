/*
 * Checks how a FigureRenderer, which draws parts hung on bones, handles its materials, part
 * matrices, copies, lit-part count and contact shadows. Most tests start from Figure(), which
 * builds a root with one arm bone and one part, and hand the Setup to a using so that its host is
 * disposed. The copy test builds its own template instead. Changes to bones and materials are read
 * back through the renderer, mostly without running a frame.
 */
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Rendering;

public class FigureRendererTests
{
    /// <summary>A fighter with one arm bone and one part on it, slot 0 red.</summary>
    private sealed class Setup(Hosting.GameHost host, FigureRenderer figure, Transform bone) : IDisposable
    {
        public Hosting.GameHost Host { get; } = host;
        public FigureRenderer Figure { get; } = figure;
        public Transform Bone { get; } = bone;
        public void Dispose() => Host.Dispose();
    }

    private static Setup Figure()
    {
        FigureRenderer fig = null!;
        Transform bone = null!;
        var host = TestWorld.Host(e =>
        {
            var root = e.CreateObject("fighter");
            bone = e.CreateObject("arm", root.Transform).Transform;
            bone.LocalPosition = new Vector3(0.5f, 1f, 0f);
            fig = root.AddComponent<FigureRenderer>();
            fig.SetMaterial(0, new Material(Color.Red));
            // The offset is in the bone's space: the bone at x = 0.5 plus 0.25 puts the part's
            // centre at x = 0.75.
            fig.AddPart(bone, Primitive.Capsule, new Vector3(0.25f, 0f, 0f), new Vector3(0.2f, 0.4f, 0.2f), slot: 0);
        });
        return new Setup(host, fig, bone);
    }

    [Fact]
    public void Reading_the_materials_gives_the_renderers_own_instances_in_a_fresh_array_of_at_least_16_slots()
    {
        using var s = Figure();
        var fig = s.Figure;
        var mats = fig.Materials;
        Assert.True(mats.Length >= FigureRenderer.MinSlots);
        // The array is new on each read but the materials in it are not. So changing a material
        // acts on the figure at once, while replacing an array entry does not.
        Assert.NotSame(mats, fig.Materials);
        Assert.Same(fig.GetMaterial(0), mats[0]);

        // Recolouring a material read from the array recolours the figure.
        mats[0].Color = Color.Green;
        Assert.Equal(Color.Green, fig.MaterialOf(fig.Parts[0]).Color);

        // Putting another material in the array changes nothing until the array is assigned back.
        var bonus = new Material(Color.Yellow, null, new Color(0.5f, 0.4f, 0f));
        // Slot 15 is the last of the 16, so it exists although no part uses it.
        mats[15] = bonus;
        Assert.NotEqual(Color.Yellow, fig.GetMaterial(15).Color);
        fig.Materials = mats;
        Assert.Equal(Color.Yellow, fig.GetMaterial(15).Color);
        Assert.Equal(new Color(0.5f, 0.4f, 0f), fig.GetMaterial(15).Emission);
        // Assigning the array back keeps a material the figure already owns as the same instance;
        // only the outside one was copied.
        Assert.Same(mats[0], fig.GetMaterial(0));

        // The figure took its own copy of the outside material: changing that one later leaves the figure.
        Assert.NotSame(bonus, fig.GetMaterial(15));
        bonus.Color = Color.Black;
        Assert.Equal(Color.Yellow, fig.GetMaterial(15).Color);
    }

    [Fact]
    public void A_short_array_keeps_16_slots_and_a_part_on_a_missing_slot_draws_with_slot_0()
    {
        using var s = Figure();
        var (fig, bone) = (s.Figure, s.Bone);
        // One material is assigned, yet the slot count must not fall below the minimum, so that
        // the higher slots can still be read.
        fig.Materials = [new Material(Color.Blue)];
        Assert.Equal(FigureRenderer.MinSlots, fig.SlotCount);
        Assert.Equal(Color.Blue, fig.GetMaterial(0).Color);
        Assert.Throws<ArgumentOutOfRangeException>(() => fig.AddPart(bone, Primitive.Box, Vector3.Zero, Vector3.One, slot: 99));

        // AddPart refuses a slot out of range, but a slot number set on the part afterwards is
        // accepted. MaterialOf then has to fall back to slot 0 when the part is drawn.
        fig.Parts[0].MaterialSlot = 40;
        Assert.Same(fig.GetMaterial(0), fig.MaterialOf(fig.Parts[0]));
    }

    [Fact]
    public void A_part_follows_its_bone_and_a_mirrored_figure_draws_it_on_the_other_side()
    {
        using var s = Figure();
        var (fig, bone) = (s.Figure, s.Bone);
        var part = fig.Parts[0];
        Assert.True(Vector3.Distance(new Vector3(0.75f, 1f, 0f), fig.PartMatrix(part).Translation) < 1e-5f);

        // The matrix is asked for again after the move with no frame in between, so it must come
        // from the bone's present place.
        bone.LocalPosition = new Vector3(0.5f, 2f, 0f);
        Assert.True(Vector3.Distance(new Vector3(0.75f, 2f, 0f), fig.PartMatrix(part).Translation) < 1e-5f);

        // Facing the other way: the fighter's object is mirrored along x.
        fig.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var m = fig.PartMatrix(part);
        Assert.True(Vector3.Distance(new Vector3(-0.75f, 2f, 0f), m.Translation) < 1e-5f);
        // A negative determinant means the matrix reverses handedness, which also reverses the
        // winding of the triangles.
        Assert.True(m.GetDeterminant() < 0f, "a mirrored part draws with a mirrored matrix");
        // The part's own size survives the mirror: 0.2 across, 0.4 tall.
        Assert.Equal(0.2f, new Vector3(m.M11, m.M12, m.M13).Length(), 4);
        Assert.Equal(0.4f, new Vector3(m.M21, m.M22, m.M23).Length(), 4);
    }

    [Fact]
    public void A_copy_of_a_fighter_draws_with_its_own_bones_and_its_own_materials()
    {
        SceneObject template = null!;
        using var host = TestWorld.Host(e =>
        {
            template = e.CreateObject("template");
            var bone = e.CreateObject("arm", template.Transform).Transform;
            bone.LocalPosition = new Vector3(0f, 1f, 0f);
            var fig = template.AddComponent<FigureRenderer>();
            fig.SetMaterial(3, new Material(Color.Red));
            fig.AddPart(bone, Primitive.Sphere, Vector3.Zero, Vector3.One, slot: 3);
            template.AddComponent<MeshRenderer>().Set(Primitive.Box, Color.Red);
            // The template is switched off, so its figure must stay out of the rendering list. The
            // copy is switched on before that list is read.
            template.SetActive(false);
        });
        var copy = host.World.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        copy.SetActive(true);
        var figCopy = copy.GetComponent<FigureRenderer>()!;
        var figTemplate = template.GetComponent<FigureRenderer>()!;

        // The copied part must point to the arm under the copy. If it kept the template's bone,
        // the copy would be drawn at the template's pose.
        Assert.Same(copy.Transform.Find("arm"), figCopy.Parts[0].Bone);
        Assert.NotSame(figTemplate.Parts[0], figCopy.Parts[0]);
        // The copy's root at x = 10 plus the arm at y = 1.
        Assert.True(Vector3.Distance(new Vector3(10f, 1f, 0f), figCopy.PartMatrix(figCopy.Parts[0]).Translation) < 1e-5f);

        // Recolouring the copy must leave the template red, for the figure's slots and the mesh
        // renderer alike.
        figCopy.GetMaterial(3).Color = Color.Blue;
        copy.GetComponent<MeshRenderer>()!.Color = Color.Blue;
        Assert.Equal(Color.Red, figTemplate.GetMaterial(3).Color);
        Assert.Equal(Color.Red, template.GetComponent<MeshRenderer>()!.Color);

        Assert.Contains(figCopy, host.World.Rendering.Figures);
        Assert.DoesNotContain(figTemplate, host.World.Rendering.Figures);
    }

    [Fact]
    public void Lit_parts_count_visible_figure_parts_and_mesh_renderers()
    {
        using var s = Figure();
        var (fig, bone) = (s.Figure, s.Bone);
        fig.AddPart(bone, Primitive.Box, Vector3.Zero, Vector3.One).Visible = false;
        fig.AddPart(bone, Primitive.Box, Vector3.Zero, Vector3.One);
        fig.SceneObject.AddComponent<MeshRenderer>();
        // The first capsule, the second box and the mesh renderer make 3; the hidden box is not
        // counted.
        Assert.Equal(3, s.Host.World.Rendering.CountLitParts());
    }

    [Theory]
    [InlineData(0.01f, true, 0.7f, 1f)]   // a sole on the floor: dark
    [InlineData(0.15f, true, 0.1f, 0.5f)] // lifting off: fading
    [InlineData(0.5f, true, 0f, 0f)]      // in the air: none
    [InlineData(0.01f, false, 0f, 0f)]    // not a contact part: none
    public void A_contact_part_darkens_the_floor_under_it_only_near_the_ground(float height, bool contact, float min, float max)
    {
        using var s = Figure();
        // The part has no offset, so this is the height of its centre. The sole is 0.02 thick, so
        // at 0.01 its underside is exactly at y = 0.
        s.Bone.LocalPosition = new Vector3(0.5f, height, 0f);
        var sole = s.Figure.AddPart(s.Bone, Primitive.Box, Vector3.Zero, new Vector3(0.12f, 0.02f, 0.26f));
        sole.Contact = contact;
        // A frame runs after the bone and the contact flag are set and before the shadow is read.
        s.Host.RunFrames(1);
        var (at, radius, dark) = s.Figure.ContactShadow(sole);
        Assert.InRange(dark, min, max);
        // With no darkness there is no shadow to place, so position and radius are checked only
        // when there is one.
        if (dark > 0f)
        {
            Assert.Equal(s.Figure.ShadowGroundY, at.Y);
            Assert.InRange(radius, 0.05f, 0.3f);
        }
    }
}
