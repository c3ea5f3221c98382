using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// Draws room faces into RGBA pixels on the CPU, for the camera image where the graphics device draws nothing
/// (headless runs): each quad clipped at the near plane, filled with a depth test, pictures sampled with
/// perspective-correct coordinates (nearest texel). Rows bottom first, as every texture.
/// </summary>
public static class RoomRasterizer
{
    public const float NearPlane = 0.05f;

    private const float EdgeSlack = 1e-4f;

    public static Texture2D Render(IReadOnlyList<RoomFace> faces, CameraView view, int width, int height, Color background)
    {
        ArgumentNullException.ThrowIfNull(faces);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, background.ToColor32());
        // Nearer is larger: 1 / distance along the view, 0 for nothing drawn yet.
        var nearness = new float[width * height];
        var target = new Target(pixels, nearness, width, height);
        var toCamera = Quaternion.Inverse(view.Rotation);
        var tanY = MathF.Tan(SimulatedRoom.Radians(view.VerticalFieldOfViewDegrees) / 2);
        var tanX = tanY * ((float)width / height);
        var polygon = new List<Vertex>(8);
        var clipped = new List<Vertex>(8);
        foreach (var face in faces)
        {
            polygon.Clear();
            var corners = face.Quad.Corners();
            // Corner order of WorldQuad: (-x,-z), (+x,-z), (+x,+z), (-x,+z); pictures run left to right along -X.
            ReadOnlySpan<Vector2> uv = [new(1, 0), new(0, 0), new(0, 1), new(1, 1)];
            for (var i = 0; i < 4; i++)
            {
                polygon.Add(new Vertex(Vector3.Transform(corners[i] - view.Position, toCamera), uv[i]));
            }
            ClipNear(polygon, clipped);
            if (clipped.Count < 3)
            {
                continue;
            }
            var projected = new Projected[clipped.Count];
            for (var i = 0; i < clipped.Count; i++)
            {
                var v = clipped[i];
                var w = 1 / v.Position.Z;
                // The camera's right is its local -X.
                var sx = (0.5f - v.Position.X * w / tanX / 2) * width;
                var sy = (0.5f + v.Position.Y * w / tanY / 2) * height;
                projected[i] = new Projected(sx, sy, w, v.Uv * w);
            }
            var color = face.Color.ToColor32();
            for (var i = 1; i + 1 < projected.Length; i++)
            {
                FillTriangle(target, projected[0], projected[i], projected[i + 1], color, face.Picture);
            }
        }
        var image = new Texture2D(width, height) { Name = "AR camera image" };
        image.SetPixels32(pixels);
        image.Apply();
        return image;
    }

    private static void ClipNear(List<Vertex> input, List<Vertex> output)
    {
        output.Clear();
        for (var i = 0; i < input.Count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % input.Count];
            var aIn = a.Position.Z >= NearPlane;
            var bIn = b.Position.Z >= NearPlane;
            if (aIn)
            {
                output.Add(a);
            }
            if (aIn != bIn)
            {
                var t = (NearPlane - a.Position.Z) / (b.Position.Z - a.Position.Z);
                output.Add(new Vertex(Vector3.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t)));
            }
        }
    }

    private static void FillTriangle(Target target, Projected a, Projected b, Projected c, Color32 color, Texture2D? picture)
    {
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(target.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(target.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                // Barycentric weights; the same sign as the area means inside, whichever way the triangle winds.
                // A little slack keeps the diagonal two triangles of a quad share from dropping pixels.
                var wa = Edge(b, c, px, py) / area;
                var wb = Edge(c, a, px, py) / area;
                var wc = 1 - wa - wb;
                if (wa < -EdgeSlack || wb < -EdgeSlack || wc < -EdgeSlack)
                {
                    continue;
                }
                var near = wa * a.W + wb * b.W + wc * c.W;
                var index = y * target.Width + x;
                if (near <= target.Nearness[index])
                {
                    continue;
                }
                target.Nearness[index] = near;
                target.Pixels[index] = picture is null ? color : Sample(picture, (wa * a.UvOverZ + wb * b.UvOverZ + wc * c.UvOverZ) / near, color);
            }
        }
    }

    private static float Edge(Projected from, Projected to, float x, float y) =>
        (to.X - from.X) * (y - from.Y) - (to.Y - from.Y) * (x - from.X);

    private static Color32 Sample(Texture2D picture, Vector2 uv, Color32 tint)
    {
        var x = Math.Clamp((int)(uv.X * picture.Width), 0, picture.Width - 1);
        var y = Math.Clamp((int)(uv.Y * picture.Height), 0, picture.Height - 1);
        var texel = picture.GetPixel(x, y);
        // A camera image is opaque, as the GPU's opaque draw leaves it.
        return new Color32((byte)(texel.R * tint.R / 255), (byte)(texel.G * tint.G / 255), (byte)(texel.B * tint.B / 255));
    }

    private readonly record struct Vertex(Vector3 Position, Vector2 Uv);

    private readonly record struct Projected(float X, float Y, float W, Vector2 UvOverZ);

    private sealed record Target(Color32[] Pixels, float[] Nearness, int Width, int Height);
}
