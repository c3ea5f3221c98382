using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// One flat rectangle of the room as the camera sees it: a side of a box or a print, with its light already in
/// its colour. A picture spans the quad with its left edge at local +X and its top at local +Z, so it reads
/// the right way round from the side its normal points to.
/// </summary>
public readonly record struct RoomFace(string Name, WorldQuad Quad, Color Color, Texture2D? Picture = null);
