using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// Plane detection: one plane per surface of the room, added once enough of its tiles are detected, grown as more
/// are, and updated with small noise on its height and edges in every pass that sees the surface.
/// </summary>
public sealed class ARPlaneManager : ARTrackableManager<ARPlane>
{
    private readonly Dictionary<int, ARPlane> m_BySurface = new();
    private readonly Dictionary<int, int> m_DetectedCountSeen = new();

    internal override bool UsesSurfaces => true;

    internal override void Process(SessionPass pass)
    {
        var session = Session!;
        if (session.Detector is not { } detector || session.Room is not { } room)
        {
            return;
        }
        var minTiles = room.Description.Detection.MinTilesPerPlane;
        for (var i = 0; i < detector.Surfaces.Count; i++)
        {
            var state = detector.Surfaces[i];
            if (state.DetectedCount < minTiles)
            {
                continue;
            }
            var grew = !m_DetectedCountSeen.TryGetValue(i, out var seenCount) || seenCount != state.DetectedCount;
            if (!m_BySurface.TryGetValue(i, out var plane))
            {
                plane = Add("ARPlane", DepthMeshLayer.Index);
                plane.Name = $"ARPlane {plane.TrackableId.Value}";
                plane.SurfaceIndex = i;
                plane.Alignment = state.Surface.Alignment;
                m_BySurface[i] = plane;
            }
            else if (state.SeenThisPass || grew)
            {
                MarkUpdated(plane);
            }
            else
            {
                continue;
            }
            m_DetectedCountSeen[i] = state.DetectedCount;
            plane.TrackingState = state.SeenThisPass ? TrackingState.Tracking : TrackingState.Limited;
            Measure(plane, state, room.Description.Noise, session.PlaneNoise);
            session.DepthColliders?.Build(plane.GameObject, plane.Shape);
        }
    }

    internal override void OnRemovedAll()
    {
        m_BySurface.Clear();
        m_DetectedCountSeen.Clear();
    }

    // What the device would report: the detected rectangle with each edge and the height a little off.
    private static void Measure(ARPlane plane, SurfaceState state, NoiseDescription noise, Random random)
    {
        var (uMin, uMax, vMin, vMax) = state.DetectedRect;
        uMin += UniformNoise.Draw(random, noise.PlaneExtent);
        uMax += UniformNoise.Draw(random, noise.PlaneExtent);
        vMin += UniformNoise.Draw(random, noise.PlaneExtent);
        vMax += UniformNoise.Draw(random, noise.PlaneExtent);
        var height = UniformNoise.Draw(random, noise.PlaneHeight);
        var size = new Vector2(MathF.Max(0.01f, uMax - uMin), MathF.Max(0.01f, vMax - vMin));
        var surface = state.Surface;
        plane.SetMeasurement(surface.PointAt((uMin + uMax) / 2, (vMin + vMax) / 2, height), surface.Rotation, size);
    }
}
