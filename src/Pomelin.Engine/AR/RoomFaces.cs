using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// Cuts a room into the flat faces the camera image is drawn from: six per box (floor slab, walls, furniture),
/// then one per print. The room's light is baked into each face's colour, so the room looks the same whatever
/// lights the app's own scene.
/// </summary>
public static class RoomFaces
{
    // Each side of a box as a turn of the box's frame that brings local +Y to the side's outward normal.
    private static readonly (string Side, Quaternion Turn, Vector3 Normal)[] s_Sides =
    [
        ("top", Quaternion.Identity, Vector3.UnitY),
        ("bottom", Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), -Vector3.UnitY),
        ("+x", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), Vector3.UnitX),
        ("-x", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), -Vector3.UnitX),
        ("+z", Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), Vector3.UnitZ),
        ("-z", Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), -Vector3.UnitZ),
    ];

    public static IReadOnlyList<RoomFace> Build(SimulatedRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var lighting = room.Description.Lighting;
        var faces = new List<RoomFace>();
        foreach (var box in room.Boxes)
        {
            foreach (var (side, turn, normal) in s_Sides)
            {
                var rotation = box.Rotation * turn;
                var sizeX = MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, turn), box.Size));
                var sizeZ = MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, turn), box.Size));
                var halfDepth = MathF.Abs(Vector3.Dot(normal, box.Size)) / 2;
                var center = box.Center + Vector3.Transform(normal * halfDepth, box.Rotation);
                var quad = new WorldQuad(center, rotation, new Vector2(sizeX, sizeZ));
                faces.Add(new RoomFace($"{box.Name} {side}", quad, Lit(box.Color, quad.Normal, lighting)));
            }
        }
        foreach (var print in room.Prints)
        {
            var quad = new WorldQuad(print.Position, print.Rotation, print.Size);
            // Prints keep their own colours, only dimmed by the light, so black on white stays readable.
            faces.Add(new RoomFace(print.Name, quad, Lit(Color.White, quad.Normal, lighting), print.Image));
        }
        return faces;
    }

    /// <summary>The colour under the room's ambient light and main light, for a surface facing along the normal.</summary>
    public static Color Lit(Color color, Vector3 normal, LightingDescription lighting)
    {
        var ambient = AmbientLight(lighting);
        var direction = new Vector3(lighting.LightDirection[0], lighting.LightDirection[1], lighting.LightDirection[2]);
        var facing = direction.LengthSquared() > 1e-12f ? MathF.Max(0, Vector3.Dot(normal, -Vector3.Normalize(direction))) : 0;
        var direct = MainLight(lighting) * Scale(facing);
        var light = new Color(ambient.R + direct.R, ambient.G + direct.G, ambient.B + direct.B);
        return new Color(MathF.Min(1, color.R * light.R), MathF.Min(1, color.G * light.G), MathF.Min(1, color.B * light.B), color.A);
    }

    /// <summary>The room's ambient light: its colour times its intensity.</summary>
    public static Color AmbientLight(LightingDescription lighting) =>
        ParseColor(lighting.AmbientColor) * Scale(lighting.AmbientIntensity);

    /// <summary>The room's main light at full facing: its colour times its intensity.</summary>
    public static Color MainLight(LightingDescription lighting) =>
        ParseColor(lighting.LightColor) * Scale(lighting.LightIntensity);

    private static Color Scale(float s) => new(s, s, s, 1);

    private static Color ParseColor(string text) => Color.TryParseHtml(text, out var color) ? color : Color.White;
}
