using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>
/// A label that follows a character on screen, mirrored on the left half so it points inwards, its text mirrored back
/// so it still reads normally.
/// </summary>
public sealed class FollowingUI : Behaviour
{
    public static readonly Vector3 FLIPPED = new(-1, 1, 1);

    public RectTransform? canvasRect;
    public Transform? characterTransform;
    public Vector3 offset = new(0.5f, 1.2f, 0);

    [OptionalWiring("the follower's own rectangle, found when it starts")]
    public RectTransform? myRect;

    [OptionalWiring("the label inside, found when it starts; a follower without one has none")]
    public RectTransform? childRect;

    protected override void Start()
    {
        myRect = this.RectTransform();
        childRect = GetComponentInChildren<Label>()?.RectTransform;
    }

    protected override void Update()
    {
        // No character yet is a state of the game; no canvas is a fault of the build.
        if (characterTransform is null || !this.IsWired(canvasRect) || myRect is null)
        {
            return;
        }
        var camera = MainCamera();
        if (camera is null)
        {
            return;
        }
        var world = characterTransform.TransformPoint(offset);
        var (viewport, depth) = camera.View.Project(world);
        if (depth <= 0)
        {
            return;
        }
        var screenPoint = new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height);
        var scale = screenPoint.X < Screen.Width * 0.5f ? FLIPPED : Vector3.One;
        myRect.Transform.LocalScale = scale;
        if (childRect is not null)
        {
            childRect.Transform.LocalScale = scale;
        }
        var local = canvasRect.ScreenToLocal(screenPoint);
        myRect.Transform.LocalPosition = new Vector3(local, 0);
    }

    private static PhoneCamera? MainCamera() =>
        FindObjectsByType<PhoneCamera>().FirstOrDefault(c => c.GameObject.CompareTag(SceneLoader.MAIN_CAMERA_TAG));
}
