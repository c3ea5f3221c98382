using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// The arrow at the edge of the play screen that points toward the avatar while it is out of the camera's view.
/// One loop follows the avatar's place on the screen; two more place the arrow and fill it in steps. Every loop
/// tests the current handle of its kind on each pass, so one stop ends all loops of that kind that are running.
/// </summary>
public class DirectionImageController : Behaviour
{
    /// <summary>Half the size of the view the avatar counts as in, as a fraction of the canvas: 1.5 canvases, centred.</summary>
    public const float IN_VIEW_HALF_EXTENT = 0.75f;

    // Where the arrow stops, as fractions of the canvas from its centre; below the centre it stays clear of the joystick.
    public const float ARROW_BOTTOM = 0.2f;
    public const float ARROW_TOP = 0.425f;
    public const float ARROW_LEFT = 0.425f;
    public const float ARROW_RIGHT = 0.4f;

    public const float ROTATION_RIGHT = 0;
    public const float ROTATION_UP = 90;
    public const float ROTATION_LEFT = 180;
    public const float ROTATION_DOWN = 270;

    public const int IN_VIEW_WAIT_MILLISECONDS = 100;
    public const int EMPTY_ARROW_MILLISECONDS = 100;
    public const int FILL_STEP_MILLISECONDS = 250;
    public const int FILL_STEPS = 3;

    public RectTransform? directionImageRectTransform;
    public Image? directionImage;
    public RectTransform? canvasRectTransform;

    /// <summary>The avatar's place in this controller's rectangle (its pivot is the origin), updated while detection runs.</summary>
    public Vector2 avatarPositionInUICamera;

    private CancellationTokenSource? detecting;
    private CancellationTokenSource? displayingDirectionImage;

    /// <summary>Whether the avatar is within the view around the screen (the arrow hides then).</summary>
    public bool IsAvatarInCamera { get; internal set; }

    /// <summary>Whether a detection loop runs now.</summary>
    internal bool IsDetecting => IsLive(detecting);

    /// <summary>Whether the arrow's loops run now (the arrow itself shows only while the avatar is out of view).</summary>
    internal bool IsDisplayingDirectionImage => IsLive(displayingDirectionImage);

    /// <summary>True starts following the target's place on the screen; false ends every such loop.</summary>
    public void SwitchDetectionEnabled(bool isEnable, Transform? target = null)
    {
        if (isEnable)
        {
            ArgumentNullException.ThrowIfNull(target);
            detecting = new CancellationTokenSource();
            DetectAvatar(target).Forget("DirectionImageController.DetectAvatar");
            return;
        }
        if (IsLive(detecting))
        {
            IsAvatarInCamera = false;
            detecting!.Cancel();
        }
    }

    /// <summary>True starts placing and animating the arrow; false hides it and ends every such loop.</summary>
    public void SetDirectionImageActive(bool isActive)
    {
        if (isActive)
        {
            displayingDirectionImage = new CancellationTokenSource();
            PlaceDirectionImage().Forget("DirectionImageController.PlaceDirectionImage");
            AnimateDirectionImage().Forget("DirectionImageController.AnimateDirectionImage");
            return;
        }
        if (IsLive(displayingDirectionImage))
        {
            ShowArrow(false);
            displayingDirectionImage!.Cancel();
        }
    }

    protected override void OnDestroy()
    {
        SwitchDetectionEnabled(false);
        SetDirectionImageActive(false);
    }

    private static bool IsLive(CancellationTokenSource? handle) => handle is { IsCancellationRequested: false };

    private Vector2 CanvasSize => this.IsWired(canvasRectTransform) ? canvasRectTransform.Rect.Size : Vector2.Zero;

    private async Task DetectAvatar(Transform target)
    {
        var reference = this.RectTransform();
        while (IsLive(detecting))
        {
            if (!target.IsAlive() || !reference.IsAlive())
            {
                return;
            }
            if (Camera.Main is { } camera)
            {
                var screenPoint = camera.WorldToScreenPoint(target.Position);
                var located = LocateAvatar(reference, screenPoint, CanvasSize);
                avatarPositionInUICamera = located.Position;
                IsAvatarInCamera = located.IsInView;
            }
            await Frames.Next(detecting!.Token);
        }
    }

    /// <summary>
    /// The avatar's place in the reference rectangle and whether it counts as in view. A point behind the camera
    /// comes out of the projection mirrored about the screen's centre, so it is mirrored back about the
    /// rectangle's centre; such an avatar is never in view, and one nearly straight behind is pushed out to the
    /// view's edge along its direction (straight down when it has none), so the arrow still shows.
    /// </summary>
    internal static (Vector2 Position, bool IsInView) LocateAvatar(RectTransform reference, Vector3 screenPoint, Vector2 canvasSize)
    {
        var local = reference.ScreenToLocal(new Vector2(screenPoint.X, screenPoint.Y));
        var half = canvasSize * IN_VIEW_HALF_EXTENT;
        var isWithin = MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
        if (screenPoint.Z >= 0)
        {
            return (local, isWithin);
        }
        var centre = reference.Rect.Center;
        var mirrored = 2 * centre - local;
        return (isWithin ? PushOutOfView(mirrored, half) : mirrored, false);
    }

    private static Vector2 PushOutOfView(Vector2 point, Vector2 half)
    {
        if (half.X <= 0 || half.Y <= 0)
        {
            return point;
        }
        var reach = MathF.Max(MathF.Abs(point.X) / half.X, MathF.Abs(point.Y) / half.Y);
        return reach < 1e-4f ? new Vector2(0, -half.Y) : point / reach;
    }

    private async Task PlaceDirectionImage()
    {
        var rotation = ROTATION_RIGHT;
        while (IsLive(displayingDirectionImage))
        {
            var token = displayingDirectionImage!.Token;
            if (IsAvatarInCamera)
            {
                ShowArrow(false);
                await Clock.Delay(IN_VIEW_WAIT_MILLISECONDS, token: token);
                continue;
            }
            var arrowWidth = this.IsWired(directionImageRectTransform) ? directionImageRectTransform.Rect.Width : 0;
            (avatarPositionInUICamera, rotation) = ClampToEdge(avatarPositionInUICamera, CanvasSize, arrowWidth, rotation);
            if (this.IsWired(directionImageRectTransform))
            {
                var arrow = directionImageRectTransform.Transform;
                arrow.LocalPosition = new Vector3(avatarPositionInUICamera, 0);
                arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180);
            }
            ShowArrow(true);
            await Frames.Next(token);
        }
    }

    /// <summary>
    /// Keeps the arrow inside its bounds and turns it toward the side it was stopped at; a horizontal stop decides
    /// the turn over a vertical one. Inside the bounds the last turn stays.
    /// </summary>
    internal static (Vector2 Position, float Rotation) ClampToEdge(Vector2 point, Vector2 canvasSize, float arrowWidth, float rotation)
    {
        var (x, y) = (point.X, point.Y);
        var (width, height) = (canvasSize.X, canvasSize.Y);
        var halfArrow = arrowWidth / 2;
        if (y < -ARROW_BOTTOM * height)
        {
            rotation = ROTATION_DOWN;
            y = halfArrow - ARROW_BOTTOM * height;
        }
        else if (y > ARROW_TOP * height)
        {
            rotation = ROTATION_UP;
            y = ARROW_TOP * height - halfArrow;
        }
        if (x < -ARROW_LEFT * width)
        {
            rotation = ROTATION_LEFT;
            x = halfArrow - ARROW_LEFT * width;
        }
        else if (x > ARROW_RIGHT * width)
        {
            rotation = ROTATION_RIGHT;
            x = ARROW_RIGHT * width - halfArrow;
        }
        return (new Vector2(x, y), rotation);
    }

    private async Task AnimateDirectionImage()
    {
        while (IsLive(displayingDirectionImage))
        {
            SetFill(0);
            await Clock.Delay(EMPTY_ARROW_MILLISECONDS, token: displayingDirectionImage!.Token);
            for (var step = 1; step <= FILL_STEPS; step++)
            {
                if (!IsLive(displayingDirectionImage))
                {
                    return;
                }
                SetFill((float)step / FILL_STEPS);
                await Clock.Delay(FILL_STEP_MILLISECONDS, token: displayingDirectionImage!.Token);
            }
        }
    }

    private void SetFill(float amount)
    {
        if (this.IsWired(directionImage))
        {
            directionImage.FillAmount = amount;
        }
    }

    private void ShowArrow(bool show)
    {
        // At the scene's end the arrow may already be gone.
        if (this.IsWired(directionImageRectTransform) && directionImageRectTransform.IsAlive()
            && directionImageRectTransform.GameObject.ActiveSelf != show)
        {
            directionImageRectTransform.GameObject.SetActive(show);
        }
    }
}
