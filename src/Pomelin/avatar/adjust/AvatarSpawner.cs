using System.Numerics;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;

namespace Pomelin.Avatar.Adjust;

/// <summary>
/// Places the avatar: on the detected floor where the camera looks (searched again when it falls out of the world), at a
/// tapped point, at its fixed place in the avatar room, or parked out of sight behind and below the camera.
/// </summary>
public class AvatarSpawner : Behaviour
{
    public const int RespawnIntervalMilliseconds = 200;
    public const int RespawnTimeoutMilliseconds = 20000;
    public const float FallHeight = -20f;

    /// <summary>Above the hit point, so the avatar drops onto the floor rather than into it.</summary>
    public const float SpawnHeightAboveFloor = 0.5f;

    /// <summary>Where every avatar stands in the avatar room, and which way it faces.</summary>
    public static readonly Vector3 RoomPosition = new(-5f, 0f, 0f);
    public const float RoomYawDegrees = 190f;
    public const float RoomFootClearance = 0.05f;

    [Inject] public BasicBehaviour? basicBehaviour;

    private CancellationTokenSource? m_TryingRespawn;
    private bool m_Started;

    /// <summary>Called with the point of every respawn (not raised by the spawn height).</summary>
    public Action<Vector3>? OnSpawned { get; set; }

    /// <summary>A floor search is running.</summary>
    public bool IsTryingRespawn => m_TryingRespawn is { IsCancellationRequested: false };

    private Rigidbody Rigid =>
        GetComponent<Rigidbody>() ?? throw new InvalidOperationException("The avatar has no rigid body.");

    protected override void Start() => m_Started = true;

    protected override void Update()
    {
        if (!IsTryingRespawn && Transform.Position.Y < FallHeight)
        {
            TryRespawn().Forget("AvatarSpawner.TryRespawn after a fall");
        }
    }

    /// <summary>
    /// Casts a ray along the camera's view every 200 ms for up to 20 s and respawns on the first depth-mesh hit; with
    /// none the avatar is parked out of sight. Cancelled (and the task with it) by a respawn or a room placement.
    /// </summary>
    public async Task TryRespawn()
    {
        // A new search replaces the current one without cancelling it: both loops watch the new source.
        m_TryingRespawn = new CancellationTokenSource();
        // The avatar left the world, so a jump it was in will not land.
        EndJumpWait();
        var found = false;
        for (var i = 0; i < RespawnTimeoutMilliseconds / RespawnIntervalMilliseconds; i++)
        {
            if (FindFloorInView() is { } point)
            {
                Respawn(point);
                found = true;
                break;
            }
            await Clock.Delay(RespawnIntervalMilliseconds, token: m_TryingRespawn.Token);
            m_TryingRespawn.Token.ThrowIfCancellationRequested();
        }
        m_TryingRespawn.Cancel();
        if (!found)
        {
            await StandInInvisiblePosition();
        }
    }

    /// <summary>Stands the avatar just above the point, facing the camera, with gravity on; a jump wait ends.</summary>
    public void Respawn(Vector3 point)
    {
        m_TryingRespawn?.Cancel();
        EndJumpWait();
        Transform.Position = point + Vector3.UnitY * SpawnHeightAboveFloor;
        var camera = Camera.Main;
        if (camera is not null)
        {
            var position = Transform.Position;
            var target = camera.Transform.Position with { Y = position.Y };
            if (Vector3.DistanceSquared(target, position) > 1e-12f)
            {
                Transform.LookAt(target);
            }
        }
        var rigid = Rigid;
        rigid.UseGravity = true;
        rigid.Velocity = Vector3.Zero;
        // The standing avatar keeps facing the camera rather than turning back to where it last walked.
        if (camera is not null && Locomotion is { } locomotion)
        {
            locomotion.SetLastDirection(camera.Transform.Position - Transform.Position);
        }
        OnSpawned?.Invoke(point);
    }

    /// <summary>The avatar room's fixed place: x -5, z 0, yaw 190°, feet just above the ground; gravity on.</summary>
    public async Task StandInTheRoom()
    {
        m_TryingRespawn?.Cancel();
        await WaitUntilStarted();
        var animator = GetComponent<Animator>() ?? throw new InvalidOperationException("The avatar has no animator.");
        var leftFoot = Bone(animator, HumanoidBone.LeftFoot);
        var rightFoot = Bone(animator, HumanoidBone.RightFoot);
        var footOffset = MathF.Abs(MathF.Min(leftFoot.Position.Y, rightFoot.Position.Y) - Transform.Position.Y)
            + RoomFootClearance;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, RoomYawDegrees * MathF.PI / 180f);
        Transform.Position = RoomPosition with { Y = footOffset };
        Transform.Rotation = rotation;
        Rigid.UseGravity = true;
        // So the idle avatar keeps facing this way.
        Locomotion?.SetLastDirection(Vector3.Transform(Vector3.UnitZ, rotation));
    }

    /// <summary>Parks the avatar 1 m behind and 2 m below the camera, weightless and still. No search is cancelled.</summary>
    public async Task StandInInvisiblePosition()
    {
        await WaitUntilStarted();
        var rigid = Rigid;
        rigid.UseGravity = false;
        rigid.Velocity = Vector3.Zero;
        var camera = Camera.Main ?? throw new InvalidOperationException("No main camera to park the avatar behind.");
        Transform.Position = camera.Transform.Position - camera.Transform.Forward - 2f * Vector3.UnitY;
        Transform.Rotation = Quaternion.Identity;
    }

    // The scene's container hands the avatar's locomotion over; until it has, the one on this object is the same.
    private BasicBehaviour? Locomotion => basicBehaviour.IsAlive() ? basicBehaviour : GetComponent<BasicBehaviour>();

    private void EndJumpWait() => GetComponent<ExtendedMoveBehaviour>()?.EndJumpWait();

    // No wait once started: a parking a frame late would let the fall check start another search meanwhile.
    private Task WaitUntilStarted() =>
        m_Started ? Task.CompletedTask : Wait.Until(() => m_Started, DestroyCancellationToken);

    // Only the detected floor counts: a ray that first meets anything else (the avatar itself, say) is a miss.
    private static Vector3? FindFloorInView()
    {
        var camera = Camera.Main;
        var depthMesh = LayerMask.NameToLayer(DepthMeshLayer.Name);
        if (camera is null || depthMesh < 0)
        {
            return null;
        }
        var view = camera.Transform;
        if (Physics.Raycast(view.Position, view.Forward, out var hit) && hit.Collider.GameObject.Layer == depthMesh)
        {
            return hit.Point;
        }
        return null;
    }

    private static Transform Bone(Animator animator, HumanoidBone bone) =>
        animator.GetBoneTransform(bone) ?? throw new InvalidOperationException($"The avatar has no {bone} bone.");
}
