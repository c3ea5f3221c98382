using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Fills the motion box of the world-space panels with its animation buttons: a grid of cells beside the avatar, each
/// with a mannequin, a selection plate behind it, a dimming plate before it and a collider the room's taps hit. Every
/// object is on the panels' layer, which only the world-space interface camera draws.
/// </summary>
public static class MotionBoxLayout
{
    public const int COLUMNS = 2;
    public const int ROWS = 4;
    public const int BUTTON_COUNT = COLUMNS * ROWS;

    /// <summary>A cell's side in metres; a button's own unit, so its mannequin (1 unit tall) fills the cell.</summary>
    public const float CELL_SIZE = 0.13f;

    private static readonly Color s_Selected = new(1f, 0.82f, 0.35f);
    private static readonly Color s_Disabled = new(0.3f, 0.3f, 0.3f, 0.6f);

    /// <summary>Builds the buttons under the box, first row at the top, left to right as the camera sees them.</summary>
    public static List<AnimationButton> Build(GameObject motionBox) => AddButtons(motionBox, BUTTON_COUNT);

    /// <summary>
    /// Grows the box's grid to <paramref name="count"/> buttons, further rows below the first four, and gives them
    /// all in grid order; a box that holds as many already is left as it is.
    /// </summary>
    public static List<AnimationButton> AddButtons(GameObject motionBox, int count)
    {
        ArgumentNullException.ThrowIfNull(motionBox);
        var buttons = Buttons(motionBox);
        for (var i = buttons.Count; i < count; i++)
        {
            buttons.Add(BuildButton(motionBox, $"AnimationButton{i}", CellPosition(i)));
        }
        return buttons;
    }

    /// <summary>The buttons directly under the panel, in grid order.</summary>
    public static List<AnimationButton> Buttons(GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var buttons = new List<AnimationButton>();
        for (var i = 0; i < panel.Transform.ChildCount; i++)
        {
            if (panel.Transform.GetChild(i).GameObject.GetComponent<AnimationButton>() is { } button)
            {
                buttons.Add(button);
            }
        }
        return buttons;
    }

    /// <summary>The centre of cell <paramref name="index"/> in the box; the camera looks along +z, so its right is -x.</summary>
    public static Vector3 CellPosition(int index)
    {
        var column = index % COLUMNS;
        var row = index / COLUMNS;
        return new Vector3(((COLUMNS - 1) / 2f - column) * CELL_SIZE, ((ROWS - 1) / 2f - row) * CELL_SIZE, 0);
    }

    /// <summary>One button of a cell's size at a place of the panel, on the panel's layer.</summary>
    public static AnimationButton BuildButton(GameObject panel, string name, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var layer = panel.Layer;
        var buttonObject = new GameObject(name) { Layer = layer };
        buttonObject.Transform.SetParent(panel.Transform, worldPositionStays: false);
        buttonObject.Transform.LocalPosition = localPosition;
        buttonObject.Transform.LocalScale = new Vector3(CELL_SIZE);
        var button = buttonObject.AddComponent<AnimationButton>();

        var mannequin = IconAvatarAsset.Build();
        mannequin.Transform.SetParent(buttonObject.Transform, worldPositionStays: false);
        button.animationButtonIconAvatar = mannequin.GetComponent<AnimationButtonIconAvatar>();
        // Unfilled, it stands where a motion without a height of its own puts it.
        mannequin.Transform.LocalPosition = new Vector3(0, AnimationButtonIconAvatar.DEFAULT_HEIGHT, 1);
        mannequin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        button.selected = Plate("Selected", buttonObject, new Vector3(0, 0.05f, 1.35f), s_Selected, RenderQueue.Geometry);
        button.disable = Plate("Disable", buttonObject, new Vector3(0, 0.05f, 0.6f), s_Disabled, RenderQueue.Transparent);
        button.selected.SetActive(false);
        button.disable.SetActive(false);

        var collider = buttonObject.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0, 0.05f, 1);
        collider.Size = new Vector3(0.95f, 1.05f, 0.8f);
        SetLayer(buttonObject, layer);
        return button;
    }

    private static GameObject Plate(string name, GameObject parent, Vector3 localPosition, Color color, int queue)
    {
        var renderer = new GameObject(name).AddComponent<MeshRenderer>();
        renderer.Transform.SetParent(parent.Transform, worldPositionStays: false);
        renderer.Transform.LocalPosition = localPosition;
        renderer.Transform.LocalScale = new Vector3(0.92f, 1.02f, 0.02f);
        renderer.SharedMesh = PrimitiveMeshes.Cube();
        renderer.SharedMaterial = new Material(Shader.Find(Shader.UnlitCastShadowName)!) { Color = color, RenderQueue = queue };
        return renderer.GameObject;
    }

    private static void SetLayer(GameObject root, int layer)
    {
        root.Layer = layer;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            SetLayer(root.Transform.GetChild(i).GameObject, layer);
        }
    }
}
