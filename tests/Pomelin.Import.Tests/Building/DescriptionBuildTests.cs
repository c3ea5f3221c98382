/*
 * Builds a small model description in memory, without a file, and checks which values change when
 * a VRM 0.x model is turned to face forward. The same two-node model is built as VRM 0, as VRM 1
 * and without VRM data, so the expected values differ by one sign. World-space values have to
 * turn, while values local to a node have to stay as given.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Import.Vrm;

namespace Pomelin.Import.Tests.Building;

/// <summary>Hand-made descriptions built into objects: what turning a VRM 0.x model round must and must not change.</summary>
[Collection(EngineCollection.Name)]
public sealed class DescriptionBuildTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Nodes refer to one another by index: node 0 is the root and node 1 its child, so the parent
    /// index and the child list must agree. A null version leaves the VRM part unset.
    /// </summary>
    private static ModelDescription TwoNodeModel(int? vrmVersion)
    {
        var model = new ModelDescription { SourcePath = "model.vrm", Format = ModelFormat.Vrm };
        model.Nodes.Add(new NodeDescription { Name = "top", LocalPosition = new Vector3(1, 2, 3) });
        model.Nodes.Add(new NodeDescription { Name = "child", Parent = 0, LocalPosition = new Vector3(0, 0, 1) });
        model.Nodes[0].Children.Add(1);
        model.RootNodes.Add(0);
        if (vrmVersion is { } v)
        {
            model.Vrm = new VrmDescription { MajorVersion = v };
        }
        var springs = new SpringBoneDescription();
        var spring = new SpringDescription { Name = "hair" };
        // Joint and collider both sit on node 1, below the turned top node. The spring reaches the
        // collider through two indices: group 0, which lists collider 0.
        spring.Joints.Add(new SpringJointDescription(1, 0.1f, 1, 0.5f, Vector3.Normalize(new Vector3(1, -1, 1)), 0.4f));
        springs.Springs.Add(spring);
        springs.Colliders.Add(new ColliderDescription(1, ColliderShape.Sphere, new Vector3(0, 0, 0.2f), 0.1f));
        springs.ColliderGroups.Add(new ColliderGroupDescription("head", new[] { 0 }));
        spring.ColliderGroups.Add(0);
        model.SpringBones = springs;
        return model;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(null, false)]
    public void Only_vrm_0_models_turn_round_and_only_at_their_top_nodes(int? version, bool turned)
    {
        var context = ModelBuilder.Build(TwoNodeModel(version));

        Assert.Equal(turned, context.TurnedToFaceForward);
        // A half turn about Y negates X and Z and keeps Y, so (1, 2, 3) becomes (-1, 2, -3).
        var sign = turned ? -1 : 1;
        Assert.Equal(new Vector3(sign * 1, 2, sign * 3), context.Nodes[0].Transform.Position);
        // Below the top the file's local values stay, so the child moves with its turned parent.
        Assert.Equal(new Vector3(0, 0, 1), context.Nodes[1].Transform.LocalPosition);
        // The child's offset (0, 0, 1) turns to (0, 0, -1) and adds to (-1, 2, -3), giving (-1, 2,
        // -4); unturned it is (1, 2, 4).
        Assert.Equal(new Vector3(sign * 1, 2, sign * 4), context.Nodes[1].Transform.Position);
        var spring = Assert.Single(context.SpringBones);
        // Gravity is a direction in the world with no parent to turn it, so the builder must turn
        // it itself.
        var gravity = Vector3.Normalize(new Vector3(sign, -1, sign));
        Assert.True(Vector3.Distance(gravity, spring.GravityDir) < 1e-5f, $"gravity {spring.GravityDir}");
        var group = Assert.Single(spring.ColliderGroups);
        Assert.Same(context.Nodes[1], group.GameObject);
        // The collider's offset is local to its node and already follows the parent's turn;
        // changing it too would turn it twice.
        Assert.Equal(new Vector3(0, 0, 0.2f), group.Colliders[0].Offset);
    }

    public void Dispose() => m_Host.Dispose();
}
