using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.Engine.Bundles.Scenes;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.ContentBuilder.Spots;

/// <summary>Pieces the demo spot scenes share: boxes with a picture, texts, buttons and full-view canvases.</summary>
public static class SpotSceneParts
{
    public static JsonArray White => Colour(1, 1, 1, 1);

    /// <summary>A visible box whose collider matches it; <paramref name="top"/> is where its upper face lies, relative to the parent.</summary>
    public static int Slab(SceneDescriptionWriter scene, int parent, string name, Vector3 centreOfTop, Vector3 size, JsonArray colour,
        string? layer = null)
    {
        // The pivot sits 3 cm under the top face: a body standing on a box sinks into it by a centimetre or two.
        var pivot = centreOfTop - new Vector3(0, 0.03f, 0);
        var slab = scene.Object(name, parent: parent, position: pivot, layer: layer);
        scene.Component(slab, "boxCollider", ("size", Vector(size)), ("center", Vector(new Vector3(0, 0.03f - size.Y / 2, 0))));
        var look = scene.Object(name + "Look", parent: slab, position: new Vector3(0, 0.03f - size.Y / 2, 0), scale: size);
        scene.Component(look, "meshRenderer", ("mesh", "cube"), ("color", colour));
        return slab;
    }

    public static int Canvas(SceneDescriptionWriter scene, string name, int? parent = null)
    {
        var canvas = scene.Object(name, parent: parent);
        // Laid out on a 540 x 960 portrait screen.
        scene.Component(canvas, "canvas", ("sortingOrder", 5))
            .Component(canvas, "canvasScaler", ("referenceWidth", 540), ("referenceHeight", 960))
            .Component(canvas, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)), ("sizeDelta", Vector(Vector2.Zero)));
        return canvas;
    }

    /// <summary>A text box anchored to a point of its parent (0..1 each way), at an offset in pixels.</summary>
    public static int Text(SceneDescriptionWriter scene, int parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize, JsonArray colour, bool active = true)
    {
        var id = scene.Object(name, parent: parent, active: active);
        scene.Component(id, "rectangle", ("anchorMin", Vector(anchor)), ("anchorMax", Vector(anchor)), ("anchoredPosition", Vector(offset)),
                ("sizeDelta", Vector(size)))
            .Component(id, "text", ("text", text), ("fontSize", fontSize), ("color", colour), ("alignment", "MiddleCenter"));
        return id;
    }

    /// <summary>A coloured panel anchored to a point of its parent.</summary>
    public static int Panel(SceneDescriptionWriter scene, int parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, JsonArray colour,
        bool active = true)
    {
        var id = scene.Object(name, parent: parent, active: active);
        scene.Component(id, "rectangle", ("anchorMin", Vector(anchor)), ("anchorMax", Vector(anchor)), ("anchoredPosition", Vector(offset)),
                ("sizeDelta", Vector(size)))
            .Component(id, "image", ("color", colour));
        return id;
    }

    /// <summary>A labelled button near the bottom of the view, calling the bindings made for its id; extra components go on it first.</summary>
    public static int Button(SceneDescriptionWriter scene, int parent, string name, string label, Vector2 offset, JsonArray colour,
        Func<int, JsonArray> bindings, params string[] components)
    {
        var button = Panel(scene, parent, name, new Vector2(0.5f, 0), offset, new Vector2(170, 64), colour);
        foreach (var component in components)
        {
            scene.Component(button, component);
        }
        scene.Component(button, "button", ("onClick", bindings(button)));
        Text(scene, button, name + "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 64), 30, White);
        return button;
    }
}
