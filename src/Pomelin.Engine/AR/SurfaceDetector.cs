using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// What the device has learnt of the room's surfaces: each surface is cut into tiles, and a tile becomes detected
/// once it has been seen long enough — in view, in range, facing the camera and not hidden by a box. Near tiles are
/// learnt faster than far ones, each with a seeded spread, so surfaces appear in the order a person would expect as
/// the camera pans. Planes and meshes are both grown from these tiles.
/// </summary>
internal sealed class SurfaceDetector
{
    // Surfaces seen at a grazing angle teach nothing.
    private static readonly float s_MinFacing = MathF.Cos(SimulatedRoom.Radians(78f));

    private readonly SimulatedRoom m_Room;
    private readonly DetectionDescription m_Settings;
    private readonly SurfaceState[] m_Surfaces;
    private double m_RunSeconds;

    public SurfaceDetector(SimulatedRoom room, Random random)
    {
        m_Room = room;
        m_Settings = room.Description.Detection;
        m_Surfaces = room.Surfaces.Select(s => new SurfaceState(s, m_Settings.TileSize, random)).ToArray();
    }

    public IReadOnlyList<SurfaceState> Surfaces => m_Surfaces;

    /// <summary>One detection pass of <paramref name="seconds"/> seen from this view.</summary>
    public void Observe(CameraView view, float seconds)
    {
        m_RunSeconds += seconds;
        var canLearn = !m_Settings.NeverDetect && m_RunSeconds >= m_Settings.DelaySeconds;
        foreach (var surface in m_Surfaces)
        {
            surface.SeenThisPass = false;
            for (var i = 0; i < surface.Tiles.Length; i++)
            {
                ref var tile = ref surface.Tiles[i];
                tile.SeenThisPass = canLearn && Sees(view, surface.Surface, tile.Center);
                if (!tile.SeenThisPass)
                {
                    continue;
                }
                surface.SeenThisPass = true;
                if (tile.Detected)
                {
                    continue;
                }
                var distance = Vector3.Distance(view.Position, tile.Center);
                var needed = m_Settings.ObserveSeconds * (1 + 2 * distance / m_Settings.MaxRange) * tile.Spread;
                tile.Progress += needed <= 0 ? 1 : seconds / needed;
                if (tile.Progress >= 1)
                {
                    tile.Detected = true;
                    surface.AddDetected(tile);
                }
            }
        }
    }

    /// <summary>Forgets everything learnt, as a session reset does.</summary>
    public void Clear()
    {
        m_RunSeconds = 0;
        foreach (var surface in m_Surfaces)
        {
            surface.Clear();
        }
    }

    private bool Sees(CameraView view, RoomSurface surface, Vector3 point)
    {
        var toCamera = view.Position - point;
        var distance = toCamera.Length();
        if (distance > m_Settings.MaxRange || distance < 0.05f)
        {
            return false;
        }
        if (Vector3.Dot(surface.Normal, toCamera / distance) < s_MinFacing)
        {
            return false;
        }
        return view.Sees(point) && (surface.IsFalsePlane || !m_Room.IsBlocked(view.Position, point));
    }
}
