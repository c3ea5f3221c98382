using System.Numerics;
using System.Text.Json.Nodes;

namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>
/// Writes a scene description from code, in the form <see cref="SceneDescriptionReader"/> reads: objects get ids in
/// the order they are added, components take their fields as JSON values made with the helpers below.
/// </summary>
public sealed class SceneDescriptionWriter
{
    private readonly JsonArray m_Objects = new();
    private readonly Dictionary<int, JsonArray> m_Components = new();

    /// <summary>Adds an object and gives its id; the parent must have been added before it.</summary>
    public int Object(string name, int? parent = null, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null,
        string? layer = null, string? tag = null, bool active = true)
    {
        var id = m_Objects.Count + 1;
        var components = new JsonArray();
        var node = new JsonObject { ["id"] = id, ["name"] = name };
        if (parent is { } p)
        {
            node["parent"] = p;
        }
        if (!active)
        {
            node["active"] = false;
        }
        if (tag is not null)
        {
            node["tag"] = tag;
        }
        if (layer is not null)
        {
            node["layer"] = layer;
        }
        if (position is { } at)
        {
            node["position"] = Vector(at);
        }
        if (rotation is { } r)
        {
            node["rotation"] = new JsonArray(r.X, r.Y, r.Z, r.W);
        }
        if (scale is { } s)
        {
            node["scale"] = Vector(s);
        }
        node["components"] = components;
        m_Objects.Add(node);
        m_Components[id] = components;
        return id;
    }

    /// <summary>Adds a component of the table's <paramref name="type"/> with its fields to an object.</summary>
    public SceneDescriptionWriter Component(int objectId, string type, params (string Name, JsonNode? Value)[] fields)
    {
        var node = new JsonObject { ["type"] = type };
        foreach (var (name, value) in fields)
        {
            node[name] = value;
        }
        m_Components[objectId].Add(node);
        return this;
    }

    public string ToJson() => new JsonObject { ["objects"] = m_Objects.DeepClone() }.ToJsonString();

    public byte[] ToBytes() => System.Text.Encoding.UTF8.GetBytes(ToJson());

    public static JsonArray Vector(Vector3 v) => new(v.X, v.Y, v.Z);

    public static JsonArray Vector(Vector2 v) => new(v.X, v.Y);

    public static JsonArray Colour(float r, float g, float b, float a = 1) => new(r, g, b, a);

    public static JsonObject ObjectReference(int objectId) => new() { ["object"] = objectId };

    public static JsonObject ComponentReference(int objectId, string component) =>
        new() { ["object"] = objectId, ["component"] = component };

    public static JsonObject Asset(string name) => new() { ["asset"] = name };

    public static JsonArray Bindings(params (int ObjectId, string Component, string Method)[] calls) =>
        new(calls.Select(c => (JsonNode)new JsonObject { ["object"] = c.ObjectId, ["component"] = c.Component, ["method"] = c.Method }).ToArray());
}
