using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>The detection state of one surface: its tiles and the rectangle its detected tiles cover.</summary>
internal sealed class SurfaceState
{
    public SurfaceState(RoomSurface surface, float tileSize, Random random)
    {
        Surface = surface;
        var columns = (int)MathF.Ceiling(surface.Size.X / tileSize - 1e-4f);
        var rows = (int)MathF.Ceiling(surface.Size.Y / tileSize - 1e-4f);
        Tiles = new SurfaceTile[columns * rows];
        var u0 = -surface.Size.X / 2;
        var v0 = -surface.Size.Y / 2;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var uMin = u0 + column * tileSize;
                var vMin = v0 + row * tileSize;
                var uMax = MathF.Min(uMin + tileSize, surface.Size.X / 2);
                var vMax = MathF.Min(vMin + tileSize, surface.Size.Y / 2);
                Tiles[row * columns + column] = new SurfaceTile
                {
                    UMin = uMin, UMax = uMax, VMin = vMin, VMax = vMax,
                    Center = surface.PointAt((uMin + uMax) / 2, (vMin + vMax) / 2),
                    Spread = 0.75f + 0.5f * (float)random.NextDouble(),
                };
            }
        }
    }

    public RoomSurface Surface { get; }
    public SurfaceTile[] Tiles { get; }

    /// <summary>Whether any tile was in sight in the last pass.</summary>
    public bool SeenThisPass { get; set; }

    public int DetectedCount { get; private set; }

    /// <summary>The rectangle (in the surface's u, v) that the detected tiles cover.</summary>
    public (float UMin, float UMax, float VMin, float VMax) DetectedRect { get; private set; }

    public void AddDetected(in SurfaceTile tile)
    {
        DetectedRect = DetectedCount == 0
            ? (tile.UMin, tile.UMax, tile.VMin, tile.VMax)
            : (MathF.Min(DetectedRect.UMin, tile.UMin), MathF.Max(DetectedRect.UMax, tile.UMax),
                MathF.Min(DetectedRect.VMin, tile.VMin), MathF.Max(DetectedRect.VMax, tile.VMax));
        DetectedCount++;
    }

    public void Clear()
    {
        SeenThisPass = false;
        DetectedCount = 0;
        DetectedRect = default;
        for (var i = 0; i < Tiles.Length; i++)
        {
            Tiles[i].Progress = 0;
            Tiles[i].Detected = false;
            Tiles[i].SeenThisPass = false;
        }
    }
}

/// <summary>A square piece of a surface (smaller at the edges).</summary>
internal struct SurfaceTile
{
    public float UMin, UMax, VMin, VMax;
    public Vector3 Center;

    /// <summary>This tile's seeded factor on the time it needs, 0.75 to 1.25.</summary>
    public float Spread;

    /// <summary>0 to 1: how far it is to being detected.</summary>
    public float Progress;

    public bool Detected;
    public bool SeenThisPass;
}
