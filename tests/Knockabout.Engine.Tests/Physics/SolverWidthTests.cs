/*
 * Runs one crowded scene under different lane widths and checks that the width changes only how
 * contacts are packed, not the result. Heap builds the scene, with Slide keeping it disturbed. One
 * test compares the state hash after 150 steps; the other reads the contact blocks after each step
 * and checks how colours, lanes and bodies are shared out.
 */
using System.Numerics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Physics.Samples;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>
/// The solver works colour by colour in lanes of 1, 4 or 8. A colour's constraints share no moving body, so
/// the lanes must give the bits of the one-lane path, on any processor.
/// </summary>
public class SolverWidthTests
{
    /// <summary>Ragdolls into a heap of boxes: joints, friction, bounce, a kinematic pusher shared by many contacts.</summary>
    private static GameHost Heap(SolverWidth width)
    {
        var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            RagdollSample.Wall(e, -2f, facesRight: true);
            RagdollSample.Wall(e, 2f, facesRight: false);
            // Each ragdoll starts higher and turned differently, so they land at different times
            // and the set of contacts keeps changing.
            for (int i = 0; i < 3; i++)
                RagdollSample.Build(e, new Vector3(-1f + 0.8f * i, 1.5f + 1.2f * i, 0.1f * i),
                    Quaternion.CreateFromYawPitchRoll(0.7f * i, 0.3f * i, 0.5f + i), name: $"ragdoll{i}");
            for (int i = 0; i < 24; i++)
            {
                // Four layers of six boxes: i % 6 picks the column and i / 6 the layer, so box 13
                // sits at x = -0.7, y = 1.2.
                var box = PhysicsScene.Box(e, $"box{i}", new Vector3(-1.2f + 0.5f * (i % 6), 0.3f + 0.45f * (i / 6), 0.02f * i), new Vector3(0.4f));
                box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f * i, 0f);
                box.GetComponent<BoxCollider>()!.Restitution = i % 3 == 0 ? 0.6f : 0f;
                if (i % 5 == 0) box.GetComponent<BoxCollider>()!.Friction = 0f;
            }
            var pusher = PhysicsScene.Box(e, "pusher", new Vector3(-1.7f, 0.3f, 0f), new Vector3(0.2f, 0.6f, 1.5f));
            pusher.IsKinematic = true;
            pusher.SceneObject.AddComponent<Slide>();
        });
        // The width is set before the caller takes its steps, so all the steps of a run use the
        // same one.
        host.World.Physics.LaneWidth = width;
        return host;
    }

    /// <summary>Moves its kinematic body across the floor and back, so it pushes the heap every step.</summary>
    private sealed class Slide : Behaviour
    {
        private float _t;

        protected override void FixedUpdate()
        {
            _t += PhysicsScene.Step;
            // Sets the position from the summed step time alone, so each run gets the same path: x
            // swings between -2.5 and -0.9.
            Transform.Position = new Vector3(-1.7f + 0.8f * MathF.Sin(_t * 2f), 0.3f, 0f);
        }
    }

    [Fact]
    public void Every_lane_width_gives_the_bits_of_the_one_lane_path()
    {
        ulong Run(SolverWidth w)
        {
            using var host = Heap(w);
            host.Steps(150);
            return host.World.Physics.StateHash();
        }
        // The one-lane run is the reference. Each run builds a fresh host, so the hashes can
        // differ only through the width.
        ulong scalar = Run(SolverWidth.Scalar);
        Assert.Equal(scalar, Run(SolverWidth.Four));
        Assert.Equal(scalar, Run(SolverWidth.Eight));
        Assert.Equal(scalar, Run(SolverWidth.Auto));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void A_colour_moves_each_body_at_most_once_and_every_contact_has_one_lane(int width)
    {
        using var host = Heap((SolverWidth)width);
        var physics = host.World.Physics;
        for (int step = 0; step < 60; step++)
        {
            host.Steps(1);
            // Keyed by colour and not by block, because the blocks of one colour together may move
            // a body only once. Both sets start afresh each step.
            var moved = new Dictionary<int, HashSet<int>>();
            var pairs = new HashSet<int>();
            int lanes = 0;
            for (int i = 0; i < physics.ContactBlockCount; i++)
            {
                var blk = physics.ContactBlockAt(i);
                // A colour's tail may take narrower blocks; the overflow goes one by one.
                Assert.Contains(blk.Width, blk.Colour == ConstraintGraph.Overflow ? [1] : new[] { 1, 4, width });
                if (!moved.TryGetValue(blk.Colour, out var bodies)) moved[blk.Colour] = bodies = [];
                for (int l = 0; l < blk.Width; l++)
                {
                    var (a, b, writeA, writeB, pair) = physics.ContactLane(blk.Lane + l);
                    // A negative pair marks a lane that only fills up its block. It must write to
                    // neither body, and it is left out of the count.
                    if (pair < 0) { Assert.False(writeA || writeB, "padding moves nothing"); continue; }
                    Assert.True(pairs.Add(pair), "a contact in two lanes");
                    lanes++;
                    if (blk.Colour == ConstraintGraph.Overflow) continue;
                    // Only written bodies count, so contacts of one colour may share a body that
                    // they do not move, such as the kinematic pusher.
                    if (writeA) Assert.True(bodies.Add(a), $"colour {blk.Colour} moves body {a} twice");
                    if (writeB) Assert.True(bodies.Add(b), $"colour {blk.Colour} moves body {b} twice");
                }
            }
            // Together with the duplicate check on pairs, this shows that no solved contact was
            // left without a lane.
            Assert.Equal(physics.SolvedContactCount, lanes);
        }
    }
}
