/*
 * Rebuilds the room's chunk meshes from the surface detector's tiles on each processing pass.
 * Process has Gather sort the detected tiles into cubes from scratch, then looks each cube up in
 * m_ByCell to decide whether its mesh is added, updated or skipped. The meshes and the last tile
 * counts outlive a pass, keyed by cube, so OnRemovedAll has to clear both dictionaries together.
 * Chunk and Piece live only for one pass and carry the tiles' extents into the world-space quads
 * that a mesh and its collider share.
 */
using System.Numerics;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.AR;

/// <summary>
/// Mesh detection, on devices that offer it: the detected tiles are grouped into cubes of the chunk grid, one mesh
/// per cube, added with its first tile, updated as it grows and, with small height noise, whenever it is in view.
/// On a device without meshes it reports nothing.
/// </summary>
public sealed class ARMeshManager : ARTrackableManager<ARMesh>
{
    private readonly Dictionary<(int, int, int), ARMesh> m_ByCell = new();
    private readonly Dictionary<(int, int, int), int> m_TileCountSeen = new();
    private bool m_WarnedUnsupported;

    internal override bool UsesSurfaces => Session?.IsMeshingSupported ?? false;

    internal override void Process(SessionPass pass)
    {
        var session = Session!;
        if (!session.IsMeshingSupported)
        {
            if (!m_WarnedUnsupported)
            {
                m_WarnedUnsupported = true;
                Log.Warning("AR meshes: this device does not offer meshes; use planes");
            }
            return;
        }
        if (session.Detector is not { } detector || session.Room is not { } room)
        {
            return;
        }
        foreach (var (cell, chunk) in Gather(detector, room.Description.Detection.MeshChunkSize))
        {
            // True for a cube with no recorded count, and for any change in the count, so a mesh
            // out of view is still rebuilt when its tiles change.
            var grew = !m_TileCountSeen.TryGetValue(cell, out var seen) || seen != chunk.TileCount;
            if (!m_ByCell.TryGetValue(cell, out var mesh))
            {
                mesh = Add("ARMesh", DepthMeshLayer.Index);
                mesh.Name = $"ARMesh {mesh.TrackableId.Value}";
                mesh.Cell = cell;
                m_ByCell[cell] = mesh;
            }
            else if (chunk.Seen || grew)
            {
                MarkUpdated(mesh);
            }
            else
            {
                continue;
            }
            m_TileCountSeen[cell] = chunk.TileCount;
            mesh.TrackingState = chunk.Seen ? TrackingState.Tracking : TrackingState.Limited;
            var noise = room.Description.Noise.PlaneHeight;
            // Each piece takes its own draw from the session's generator, so the order of pieces
            // decides which noise each gets. The shape must be set before the collider is built
            // from it.
            mesh.SetShape(chunk.Pieces.Select(p => p.ToQuad(UniformNoise.Draw(session.MeshNoise, noise))).ToArray());
            session.DepthColliders?.Build(mesh.GameObject, mesh.Shape);
        }
    }

    internal override void OnRemovedAll()
    {
        m_ByCell.Clear();
        m_TileCountSeen.Clear();
    }

    // Detected tiles by cube and, within a cube, by surface; in the detector's order, so runs repeat exactly.
    private static Dictionary<(int, int, int), Chunk> Gather(SurfaceDetector detector, float chunkSize)
    {
        var chunks = new Dictionary<(int, int, int), Chunk>();
        foreach (var state in detector.Surfaces)
        {
            foreach (var tile in state.Tiles)
            {
                if (!tile.Detected)
                {
                    continue;
                }
                var c = tile.Center / chunkSize;
                // Floor, not a plain cast, keeps cubes equal in size across the origin: with
                // chunks of 0.5, a centre at -0.2 gives -0.4 and cell -1, where a cast would give
                // 0.
                var cell = ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
                if (!chunks.TryGetValue(cell, out var chunk))
                {
                    chunks[cell] = chunk = new Chunk();
                }
                chunk.Add(state.Surface, tile);
            }
        }
        return chunks;
    }

    private sealed class Chunk
    {
        public List<Piece> Pieces { get; } = new();
        public int TileCount { get; private set; }
        public bool Seen { get; private set; }

        public void Add(RoomSurface surface, in SurfaceTile tile)
        {
            TileCount++;
            // One tile seen in this pass is enough to mark the whole chunk as seen.
            Seen |= tile.SeenThisPass;
            var piece = Pieces.Find(p => ReferenceEquals(p.Surface, surface));
            if (piece is null)
            {
                Pieces.Add(new Piece(surface, tile.UMin, tile.UMax, tile.VMin, tile.VMax));
            }
            else
            {
                piece.Grow(tile);
            }
        }
    }

    // The part of one surface inside one cube, as the rectangle its detected tiles cover.
    private sealed class Piece(RoomSurface surface, float uMin, float uMax, float vMin, float vMax)
    {
        public RoomSurface Surface { get; } = surface;

        public void Grow(in SurfaceTile tile)
        {
            // The rectangle also covers gaps between tiles: U ranges 0 to 1 and 2 to 3 become 0 to
            // 3.
            uMin = MathF.Min(uMin, tile.UMin);
            uMax = MathF.Max(uMax, tile.UMax);
            vMin = MathF.Min(vMin, tile.VMin);
            vMax = MathF.Max(vMax, tile.VMax);
        }

        /// <summary>
        /// The noise shifts only the returned quad and is not kept in the piece.
        /// </summary>
        public WorldQuad ToQuad(float heightNoise) =>
            new(Surface.PointAt((uMin + uMax) / 2, (vMin + vMax) / 2, heightNoise), Surface.Rotation,
                new Vector2(uMax - uMin, vMax - vMin));
    }
}
