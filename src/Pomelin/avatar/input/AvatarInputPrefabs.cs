using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Avatar.Input;

/// <summary>
/// The code-built looks of the avatar's gestures: the ring under a selected avatar and the puff of dust where a tap
/// sends it, under the resource paths the size controller and the gesture manager load.
/// </summary>
public static class AvatarInputPrefabs
{
    // The size controller scales the ring by 0.012 at the initial avatar size: a ring 10 units across is then 0.12 m,
    // a little wider than the avatar's stance.
    public const float RING_OUTER_RADIUS = 5f;
    public const float RING_INNER_RADIUS = 4.2f;
    private const int RingSegments = 48;

    // A puff at magnification 1 (an avatar 0.2 m tall): a few grey balls spread about 4 cm.
    private const int DustBalls = 6;
    private const float DustSpread = 0.02f;
    private const float DustBallRadius = 0.008f;

    private static readonly Color s_RingColor = new(1f, 0.62f, 0.2f);
    private static readonly Color s_DustColor = new(0.85f, 0.83f, 0.8f);

    public static void Register()
    {
        ResourceStore.RegisterPrefab(AvatarSizeController.SelectionVisualizationPrefab, BuildSelectionRing);
        ResourceStore.RegisterPrefab(AvatarOperationManager.DustResource, BuildDust);
    }

    public static GameObject BuildSelectionRing()
    {
        var root = new GameObject("SelectionVisualization");
        root.AddComponent<SelectionVisualization>();
        var ring = new GameObject("Ring");
        ring.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Just over the floor, so the floor does not hide it.
        ring.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.SharedMesh = RingMesh(RING_INNER_RADIUS, RING_OUTER_RADIUS, RingSegments);
        renderer.SharedMaterial = new Material(Shader.Standard) { Color = s_RingColor };
        return root;
    }

    public static GameObject BuildDust()
    {
        var root = new GameObject("Dust");
        root.AddComponent<DustPuff>();
        var mesh = PrimitiveMeshes.Sphere(DustBallRadius, longitudes: 12, latitudes: 6);
        var material = new Material(Shader.Standard) { Color = s_DustColor };
        for (var i = 0; i < DustBalls; i++)
        {
            var angle = MathF.Tau * i / DustBalls;
            var ball = new GameObject("Ball" + i);
            ball.Transform.SetParent(root.Transform, worldPositionStays: false);
            ball.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * DustSpread, 0, MathF.Sin(angle) * DustSpread);
            var renderer = ball.AddComponent<MeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.SharedMaterial = material;
        }
        return root;
    }

    /// <summary>A flat ring in the XZ plane facing up.</summary>
    public static Mesh RingMesh(float innerRadius, float outerRadius, int segments)
    {
        var vertices = new Vector3[(segments + 1) * 2];
        var normals = new Vector3[vertices.Length];
        var triangles = new int[segments * 6];
        for (var i = 0; i <= segments; i++)
        {
            var angle = MathF.Tau * i / segments;
            var direction = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            vertices[i * 2] = direction * innerRadius;
            vertices[i * 2 + 1] = direction * outerRadius;
            normals[i * 2] = normals[i * 2 + 1] = Vector3.UnitY;
        }
        for (var i = 0; i < segments; i++)
        {
            var (a, b, c, d) = (i * 2, i * 2 + 1, i * 2 + 2, i * 2 + 3);
            // Counter-clockwise seen from above.
            triangles[i * 6] = a;
            triangles[i * 6 + 1] = c;
            triangles[i * 6 + 2] = b;
            triangles[i * 6 + 3] = b;
            triangles[i * 6 + 4] = c;
            triangles[i * 6 + 5] = d;
        }
        var mesh = new Mesh { Name = "SelectionRing" };
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }
}
