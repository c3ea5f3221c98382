using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Avatar.Loader;

/// <summary>Base of the avatar loaders: holds the one live avatar, which outlives scenes until the next load.</summary>
public abstract class BaseLoader : IAvatarLoader
{
    public const string CharacterTag = "Character";

    /// <summary>Files above this size get a slower self-advancing progress bar, so it creeps between step reports.</summary>
    public const long SlowProgressFileSize = 26214400;

    public const int SlowProgressBarSpeed = 1;

    private static GameObject? s_RootAvatar;

    static BaseLoader()
    {
        StaticState.Register(() => s_RootAvatar = null);
    }

    /// <summary>The root of the one live avatar, or none. Set as soon as a new model exists, before its rig.</summary>
    public static GameObject? RootAvatar
    {
        get => s_RootAvatar.IsAlive() ? s_RootAvatar : null;
        set => s_RootAvatar = value;
    }

    public abstract Task<GameObject?> LoadAsync(IAvatarRecord avatar);

    /// <summary>The id of the record being loaded; the rig hands it to the avatar's adjuster, whose per-avatar exceptions key on it.</summary>
    protected string? LoadingAvatarId { get; set; }

    /// <summary>
    /// Builds the avatar rig on <see cref="RootAvatar"/>; <paramref name="isVrm"/> for VRM models. The model must
    /// bring a humanoid animator; its exceptions reach the calling loader, which reports them under its own code.
    /// </summary>
    protected async Task SetAvatarProperty(bool isVrm)
    {
        var root = RootAvatar ?? throw new InvalidOperationException("There is no avatar root to rig.");
        root.Tag = CharacterTag;

        var body = root.GetOrAddComponent<Rigidbody>();
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.UseGravity = false;

        var animator = root.GetComponent<Animator>()
            ?? throw new InvalidOperationException("The avatar model has no animator.");
        root.GetOrAddComponent<AvatarBoneHelper>().SetUp(animator);
        animator.RuntimeController = ResourceStore.Load<RuntimeAnimatorController>(CharacterControllerAsset.ResourcePath)
            ?? throw new InvalidOperationException($"The animator controller \"{CharacterControllerAsset.ResourcePath}\" is missing.");
        if (isVrm)
        {
            root.AddComponent<VRMSpringBoneAdjuster>();
        }

        await Frames.Next();

        var transform = root.Transform;
        var bounds = MeasureBounds(root);
        if (bounds.Size.Y <= 0)
        {
            throw new InvalidOperationException("The avatar model has no height: its renderers' bounds are flat or empty.");
        }
        // The importer's root may already carry a scale: the rig multiplies it, so the model ends up AVATAR_INIT_SCALE tall.
        var s = AvatarAdjuster.AVATAR_INIT_SCALE / bounds.Size.Y;
        var unscaledLocal = transform.LocalScale;
        var rootPosition = transform.Position;
        var unscaledLossy = transform.LossyScale;
        transform.LocalScale = unscaledLocal * s;

        var head = RequireBone(animator, HumanoidBone.Head).Position.Y;
        var feet = (RequireBone(animator, HumanoidBone.LeftFoot).Position.Y
            + RequireBone(animator, HumanoidBone.RightFoot).Position.Y) / 2;
        var lossyY = transform.LossyScale.Y;
        var rootHeight = transform.Position.Y;
        var h = (head - feet) / lossyY;

        // Bounds in the root's own units, measured before the scale was applied.
        var localCenter = (bounds.Center - rootPosition) / unscaledLossy;
        var localSize = bounds.Size / unscaledLossy;
        var centerHeight = feet >= rootHeight ? h * 0.5f : (feet - rootHeight) / lossyY + h * 0.5f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(localSize.X * 0.1f, h, localSize.Z * 0.1f);
        box.Center = new Vector3(localCenter.X, centerHeight, localCenter.Z);

        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = localSize.X * 0.2f;
        sphere.Center = new Vector3(0, h + sphere.Radius, 0);

        var basic = root.AddComponent<BasicBehaviour>();
        basic.playerCamera = Camera.Main?.Transform;
        basic.baseScale = transform.LocalScale.X * AvatarAdjuster.RATIO_OF_ROOM_SIZE_TO_INITIAL_SIZE;

        var move = root.AddComponent<MoveBehaviour>();
        move.moveByScript = true;
        move.jumpHeight = 0.7f;
        move.jumpIntertialForce = 0.5f;
        move.smallerThreshold = s * 0.4f;

        root.AddComponent<MotionBehaviour>();
        // The motion behaviour takes its services with the scene's per-avatar wiring; these two take theirs now.
        SingletonServices.Inject(root.AddComponent<ExtendedMoveBehaviour>()).Init(animator, basic, move, root.GetComponent<MotionBehaviour>()!);
        SingletonServices.Inject(root.AddComponent<AnimationSoundManager>());

        if (isVrm)
        {
            var blinker = root.GetOrAddComponent<Blinker>();
            var proxy = root.GetOrAddComponent<BlendShapeProxy>();
            root.AddComponent<FacialExpression>().SetUpBlendShapeProxy(proxy, blinker);
        }

        root.AddComponent<AvatarAdjuster>().AvatarId = LoadingAvatarId;

        await Frames.Next();
        GameObject.DontDestroyOnLoad(root);
    }

    /// <summary>Destroys the live avatar, if any, and clears <see cref="RootAvatar"/>; each load begins with it.</summary>
    protected static void DestroyRootAvatar()
    {
        if (RootAvatar is { } previous)
        {
            EngineObject.Destroy(previous);
        }
        RootAvatar = null;
    }

    /// <summary>Shows the progress bar; large files get the slow self-advance.</summary>
    protected static void ShowProgress(long? fileSize)
    {
        if (Loading.Instance is not { } loading)
        {
            return;
        }
        if (fileSize is { } size)
        {
            loading.ProgressBarSpeed = size <= SlowProgressFileSize ? Loading.DEFAULT_PROGRESS_BAR_SPEED : SlowProgressBarSpeed;
        }
        loading.ShowLoading(false);
    }

    protected static void SetProgress(float progress) => Loading.Instance?.SetProgress(progress);

    protected static void DismissProgress() => Loading.Instance?.DismissLoading();

    /// <summary>
    /// The one failure path of every loader: the overlay goes first, the partly built avatar is destroyed (a
    /// half-rigged root must not stay live), then the error is shown with the loader's code.
    /// </summary>
    protected static void ReportFailure(string message, string errorCode, Exception? exception)
    {
        DismissProgress();
        DestroyRootAvatar();
        Log.Error($"Avatar load failed ({errorCode}): {exception?.Message}");
        Dialog.Instance?.ShowError(message, errorCode, exception);
    }

    /// <summary>The world bounds of every renderer under the root, root included.</summary>
    internal static Bounds MeasureBounds(GameObject root)
    {
        var renderers = root.GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0)
        {
            return default;
        }
        var bounds = renderers[0].Bounds;
        for (var i = 1; i < renderers.Length; i++)
        {
            bounds = bounds.Encapsulate(renderers[i].Bounds);
        }
        return bounds;
    }

    private static Transform RequireBone(Animator animator, HumanoidBone bone) =>
        animator.GetBoneTransform(bone) ?? throw new InvalidOperationException($"The avatar model has no {bone} bone.");
}
