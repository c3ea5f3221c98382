using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Physics;

namespace Pomelin.MiniGame;

/// <summary>A platform that carries the avatar standing on it: met from above, the avatar moves with it until they part.</summary>
public class RideableObject : Behaviour, ICollisionHandler
{
    public bool isRiding;
    public GameObject? avatar;
    public Vector3 prePos;

    public void OnCollisionEnter(Collision collision)
    {
        if (!MiniGameTags.IsCharacter(collision) || isRiding || collision.GameObject.GetComponent<BoxCollider>() is not { } box)
        {
            return;
        }
        var (centreY, halfHeight) = VerticalBounds(box);
        // Only from above: the platform's pivot (its top) lies below the avatar's feet.
        if (Transform.Position.Y < centreY - halfHeight)
        {
            isRiding = true;
            avatar = collision.GameObject;
            prePos = Transform.Position;
        }
    }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision)
    {
        if (MiniGameTags.IsCharacter(collision))
        {
            isRiding = false;
            avatar = null;
        }
    }

    protected override void LateUpdate()
    {
        if (!isRiding || !avatar.IsAlive())
        {
            return;
        }
        var now = Transform.Position;
        avatar!.Transform.Position += now - prePos;
        prePos = now;
    }

    /// <summary>The world height of the box's centre and half its height (the avatar stands upright).</summary>
    public static (float CentreY, float HalfHeight) VerticalBounds(BoxCollider box) =>
        (box.Transform.TransformPoint(box.Center).Y, box.Size.Y * Math.Abs(box.Transform.LossyScale.Y) * 0.5f);
}
