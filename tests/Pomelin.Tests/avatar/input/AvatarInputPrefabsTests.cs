/*
 * Checks what AvatarInputPrefabs makes in code: the winding and size of the ring mesh, and that
 * Register lets ResourceStore load the selection ring and the dust by path. Each test has its own
 * HeadlessHost, disposed before the engine's static state is reset.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Tests.Avatar.Input;

public sealed class AvatarInputPrefabsTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    [Fact]
    public void The_ring_faces_up_and_is_ten_units_across()
    {
        var mesh = AvatarInputPrefabs.RingMesh(4.2f, 5f, 48);
        var vertices = mesh.Vertices;
        var triangles = mesh.GetTriangles(0);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var (a, b, c) = (vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]);
            // The winding order decides the normal: a = (0, 0, 0), b = (0, 0, 1), c = (1, 0, 0)
            // gives (0, 1, 0), which faces up.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {i / 3} faces down");
        }
        // The outer radius of 5 sets the width: 2 x 5 = 10.
        Assert.Equal(10f, mesh.Bounds.Size.X, 3);
        Assert.Equal(10f, mesh.Bounds.Size.Z, 3);
    }

    [Fact]
    public void The_gesture_looks_load_under_their_resource_paths()
    {
        AvatarInputPrefabs.Register();

        var ring = ResourceStore.Load<GameObject>(Pomelin.Avatar.Adjust.AvatarSizeController.SelectionVisualizationPrefab);
        var dust = ResourceStore.Load<GameObject>(AvatarOperationManager.DustResource);

        Assert.NotNull(ring!.GetComponent<SelectionVisualization>());
        Assert.NotNull(ring.GetComponentInChildren<MeshRenderer>(includeInactive: true));
        Assert.NotEmpty(dust!.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }
}
