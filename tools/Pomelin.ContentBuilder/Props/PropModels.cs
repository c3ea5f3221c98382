using System.Numerics;
using Pomelin.ContentBuilder.Geometry;
using Pomelin.ContentBuilder.Humanoid;
using Pomelin.ContentBuilder.Models;

namespace Pomelin.ContentBuilder.Props;

/// <summary>The non-character models: skateboard, mannequin, selection ring, dust and the avatar room.</summary>
public static class PropModels
{
    /// <summary>
    /// The rig makes every avatar 0.2 m tall at magnification 1 and the board rides at a world scale of 0.07 times
    /// the magnification, so the board is modelled as a real one under a rider 1.6 m tall, in units of
    /// 0.2 / 1.6 / 0.07 of that rider's metres: the deck is 0.8 m long, half the avatar's height at any size, and
    /// its top stands 0.1 m above the ground.
    /// </summary>
    public const float SkateboardUnitsPerMetre = 0.2f / 1.6f / 0.07f;

    public static IEnumerable<(string RelativePath, Func<byte[]> Make)> Files() => new (string, Func<byte[]>)[]
    {
        ("Vehicles/Skateboard.glb", () => GlbWriter.Write(Skateboard())),
        ("Models/Mannequin.glb", () => GlbWriter.Write(Mannequin())),
        ("Models/SelectionRing.glb", () => GlbWriter.Write(SelectionRing())),
        ("Prefabs/Dust.glb", () => GlbWriter.Write(Dust())),
        ("Models/AvatarRoom/Wall.glb", () => GlbWriter.Write(RoomWall())),
        ("Models/AvatarRoom/Ground.glb", () => GlbWriter.Write(RoomGround())),
    };

    private static VertexSkin Static(Vector3 _) => VertexSkin.Rigid(0);

    /// <summary>Root "Skateboard", its animated child "model_item_skateboard" and below it the "Board" that tricks move.</summary>
    public static ModelDescription Skateboard()
    {
        float u = SkateboardUnitsPerMetre;
        var model = new ModelDescription("Skateboard");
        int root = model.AddNode(new ModelNode("Skateboard", -1, Vector3.Zero));
        int item = model.AddNode(new ModelNode("model_item_skateboard", root, Vector3.Zero));
        int board = model.AddNode(new ModelNode("Board", item, Vector3.Zero));
        model.Materials.Add(new ModelMaterial("Deck", new Vector4(0.98f, 0.56f, 0.69f, 1)));
        model.Materials.Add(new ModelMaterial("Grip", new Vector4(0.18f, 0.18f, 0.22f, 1)) { Roughness = 0.95f });
        model.Materials.Add(new ModelMaterial("Truck", new Vector4(0.75f, 0.77f, 0.8f, 1)) { Metallic = 0.8f, Roughness = 0.35f });
        model.Materials.Add(new ModelMaterial("Wheel", new Vector4(0.98f, 0.9f, 0.55f, 1)) { Roughness = 0.6f });
        var mesh = new ModelMesh("Board", board);
        model.Meshes.Add(mesh);

        float deckTop = 0.1f * u, deckThickness = 0.012f * u, halfLength = 0.4f * u, halfWidth = 0.105f * u;
        // The deck: a flat capsule outline, with kicked-up ends.
        var deck = new List<(Vector3, Vector2)>();
        for (int i = 0; i <= 16; i++)
        {
            float t = -1 + 2f * i / 16;
            float z = t * halfLength;
            float kick = MathF.Max(0, MathF.Abs(t) - 0.75f) / 0.25f;
            float width = halfWidth * MathF.Sqrt(MathF.Max(0.05f, 1 - MathF.Pow(MathF.Max(0, MathF.Abs(t) - 0.7f) / 0.3f, 2)));
            deck.Add((new Vector3(0, deckTop - deckThickness / 2 + kick * kick * 0.05f * u, z), new Vector2(width, deckThickness / 2)));
        }
        Shapes.Tube(mesh.Part("Deck"), deck, 16, Static);
        Shapes.Box(mesh.Part("Grip"), new Vector3(0, deckTop + 0.0005f * u, 0), new Vector3(halfWidth * 1.7f, 0.001f * u, halfLength * 1.4f), Static);
        foreach (float end in new[] { -1f, 1f })
        {
            float z = end * halfLength * 0.62f;
            Shapes.Box(mesh.Part("Truck"), new Vector3(0, deckTop - deckThickness - 0.02f * u, z), new Vector3(0.03f * u, 0.035f * u, 0.03f * u), Static);
            Shapes.Box(mesh.Part("Truck"), new Vector3(0, 0.027f * u, z), new Vector3(0.2f * u, 0.012f * u, 0.012f * u), Static);
            foreach (float side in new[] { -1f, 1f })
            {
                var axle = new Vector3(side * 0.1f * u, 0.027f * u, z);
                Shapes.Tube(mesh.Part("Wheel"), new[]
                {
                    (axle - new Vector3(side * 0.0f, 0, 0), new Vector2(0.027f * u)),
                    (axle + new Vector3(side * 0.032f * u, 0, 0), new Vector2(0.027f * u)),
                }, 14, Static);
            }
        }
        return model;
    }

    /// <summary>
    /// The small figure of the animation buttons: the humanoid skeleton with a plain body in two material slots,
    /// eyes and body, so a button can colour it by the motion's kind.
    /// </summary>
    public static ModelDescription Mannequin()
    {
        var style = new CharacterStyle
        {
            Name = "Mannequin", Author = "Pomelin", Height = 1.0f, HeadShare = 0.26f, LegShare = 0.5f,
            ShoulderWidth = 0.26f, HipWidth = 0.16f, Hair = HairStyle.None,
            SkinColor = Vector3.One, HairColor = Vector3.One, TopColor = Vector3.One, BottomColor = Vector3.One, ShoeColor = Vector3.One,
            EyeColor = new Vector3(0.18f, 0.2f, 0.3f),
        };
        var humanoid = HumanoidGenerator.Generate(style);
        var source = humanoid.Model;
        var model = new ModelDescription("Mannequin");
        model.Nodes.AddRange(source.Nodes.Where(n => n.Name != "Face"));
        model.Joints.AddRange(source.Joints);
        model.Materials.Add(new ModelMaterial("Eyes", new Vector4(style.EyeColor, 1)));
        model.Materials.Add(new ModelMaterial("Body", new Vector4(0.95f, 0.95f, 0.95f, 1)));
        var body = new ModelMesh("Body", model.NodeIndex("Body"));
        model.Meshes.Add(body);
        // Slot order as the buttons expect it: eyes first, then body.
        body.Part("Eyes");
        body.Part("Body");
        foreach (var part in source.Meshes.SelectMany(m => m.Parts))
        {
            // Eyes keep their slot; highlights, brows and mouth are left off the plain figure.
            string? slot = part.Material switch
            {
                Palette.Eye => "Eyes",
                Palette.EyeHighlight or Palette.Brow or Palette.Mouth => null,
                _ => "Body",
            };
            if (slot is not null)
            {
                Append(body.Part(slot), part);
            }
        }
        return model;
    }

    public static ModelDescription SelectionRing()
    {
        var model = new ModelDescription("SelectionRing");
        int root = model.AddNode(new ModelNode("SelectionRing", -1, Vector3.Zero));
        model.Materials.Add(new ModelMaterial("Ring", new Vector4(1f, 0.56f, 0.69f, 0.85f)) { Unlit = true });
        var mesh = new ModelMesh("SelectionRing", root);
        model.Meshes.Add(mesh);
        Shapes.FlatRing(mesh.Part("Ring"), Vector3.Zero, 0.42f, 0.5f, 64, 0.005f);
        return model;
    }

    /// <summary>A few soft puffs kicked up at the feet (about 0.3 m across).</summary>
    public static ModelDescription Dust()
    {
        var model = new ModelDescription("Dust");
        int root = model.AddNode(new ModelNode("Dust", -1, Vector3.Zero));
        model.Materials.Add(new ModelMaterial("Dust", new Vector4(0.92f, 0.9f, 0.86f, 0.6f)) { Roughness = 1 });
        var mesh = new ModelMesh("Dust", root);
        model.Meshes.Add(mesh);
        var random = new Seeded(101);
        for (int i = 0; i < 7; i++)
        {
            float angle = 2 * MathF.PI * i / 7 + random.NextSigned() * 0.3f;
            float distance = 0.06f + random.NextFloat() * 0.08f;
            float size = 0.03f + random.NextFloat() * 0.035f;
            var center = new Vector3(MathF.Sin(angle) * distance, size * 0.8f, MathF.Cos(angle) * distance);
            Shapes.Ellipsoid(mesh.Part("Dust"), center, new Vector3(size, size * 0.8f, size), 6, 10, Static);
        }
        return model;
    }

    /// <summary>A curved backdrop (a cove from the floor up the back wall) that the room paints in the avatar's colour.</summary>
    public static ModelDescription RoomWall()
    {
        var model = new ModelDescription("AvatarRoomWall");
        int root = model.AddNode(new ModelNode("Wall", -1, Vector3.Zero));
        model.Materials.Add(new ModelMaterial("Wall", new Vector4(1, 1, 1, 1)) { Roughness = 1 });
        var mesh = new ModelMesh("Wall", root);
        model.Meshes.Add(mesh);
        var part = mesh.Part("Wall");
        const int across = 24, up = 16;
        const float width = 12, height = 6, radius = 1.5f, back = -3;
        for (int j = 0; j <= up; j++)
        {
            // Arc length along the profile: a quarter circle from the floor into the wall, then straight up.
            float s = (float)j / up * (radius * MathF.PI / 2 + height - radius);
            Vector3 point, normal;
            if (s < radius * MathF.PI / 2)
            {
                float a = s / radius;
                point = new Vector3(0, radius - radius * MathF.Cos(a), back + radius - radius * MathF.Sin(a));
                normal = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            }
            else
            {
                point = new Vector3(0, radius + (s - radius * MathF.PI / 2), back);
                normal = Vector3.UnitZ;
            }
            for (int i = 0; i <= across; i++)
            {
                float x = -width / 2 + width * i / across;
                part.AddVertex(point + new Vector3(x, 0, 0), normal, VertexSkin.Rigid(0));
            }
        }
        for (int j = 0; j < up; j++)
        {
            for (int i = 0; i < across; i++)
            {
                int a = j * (across + 1) + i, b = a + across + 1;
                part.AddTriangle(a, a + 1, b);
                part.AddTriangle(a + 1, b + 1, b);
            }
        }
        return model;
    }

    public static ModelDescription RoomGround()
    {
        var model = new ModelDescription("AvatarRoomGround");
        int root = model.AddNode(new ModelNode("Ground", -1, Vector3.Zero));
        model.Materials.Add(new ModelMaterial("Ground", new Vector4(0.97f, 0.96f, 0.95f, 1)) { Roughness = 1 });
        var mesh = new ModelMesh("Ground", root);
        model.Meshes.Add(mesh);
        Shapes.FlatRing(mesh.Part("Ground"), Vector3.Zero, 0.0f, 6f, 48, 0);
        return model;
    }

    private static void Append(MeshPart target, MeshPart source)
    {
        int offset = target.VertexCount;
        for (int i = 0; i < source.VertexCount; i++)
        {
            target.AddVertex(source.Positions[i], source.Normals[i], source.Skin[i]);
        }
        for (int i = 0; i < source.Indices.Count; i += 3)
        {
            target.AddTriangle(offset + source.Indices[i], offset + source.Indices[i + 1], offset + source.Indices[i + 2]);
        }
    }
}
