using System.Numerics;
using Pomelin.Avatar.Icon;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Avatar.Adjust;

/// <summary>
/// The way in to the live avatar for screens: placement, size and shader, each forwarded to a companion component on
/// the same object. Of its own it lands the avatar after its first appearance and keeps the shadows fitted to the
/// camera's distance.
/// </summary>
public class AvatarAdjuster : Behaviour
{
    public static readonly float AVATAR_INIT_SCALE = AvatarSizeController.AVATAR_INIT_SCALE;
    public static readonly float RATIO_OF_ROOM_SIZE_TO_INITIAL_SIZE = AvatarSizeController.RATIO_OF_ROOM_SIZE_TO_INITIAL_SIZE;

    public const int ShadowPeriodMilliseconds = 1000;

    private AvatarSpawner? m_Spawner;
    private AvatarIconHelper? m_IconHelper;
    private AvatarSizeController? m_SizeController;
    private AvatarShaderChanger? m_ShaderChanger;
    private AvatarSpecialSpecification? m_SpecialSpecification;
    private string? m_AvatarId;
    private bool m_IsFirstAppearance;

    /// <summary>The id of the avatar on this root; set by the loader that built it. The per-avatar exceptions key on it.</summary>
    public string? AvatarId
    {
        get => m_AvatarId;
        set
        {
            m_AvatarId = value;
            if (m_SpecialSpecification is not null)
            {
                m_SpecialSpecification.AvatarId = value;
            }
        }
    }

    public bool IsTryingRespawn => Spawner.IsTryingRespawn;
    public bool IsManualAdjusting => SizeController.IsManualAdjusting;
    public float MagnificationForInitSize => SizeController.MagnificationForInitSize;
    public bool EnableChangeShader => ShaderChanger.EnableChangeShader;
    public ShaderKind currentShader => ShaderChanger.CurrentShader;
    public bool SpecialSpecOfNoFacialExpression => SpecialSpecification.NoFacialExpression;

    private AvatarSpawner Spawner { get { EnsureCompanions(); return m_Spawner!; } }
    private AvatarSizeController SizeController { get { EnsureCompanions(); return m_SizeController!; } }
    private AvatarShaderChanger ShaderChanger { get { EnsureCompanions(); return m_ShaderChanger!; } }
    private AvatarSpecialSpecification SpecialSpecification { get { EnsureCompanions(); return m_SpecialSpecification!; } }

    protected override void Start()
    {
        EnsureCompanions();
        UpdateShadowQuality().Forget("AvatarAdjuster.UpdateShadowQuality");
    }

    /// <summary>Searches the floor in view; a first spawn also sizes the avatar by its distance when it lands.</summary>
    public Task TryRespawn(bool isFirstSpawn)
    {
        m_IsFirstAppearance = isFirstSpawn;
        return Spawner.TryRespawn();
    }

    public void Respawn(Vector3 point) => Spawner.Respawn(point);

    /// <summary>Room size (with the avatar's own adjustment), then the room's fixed place.</summary>
    public Task StandInTheRoom()
    {
        SizeController.ResizeAsStandingInTheRoom(SpecialSpecification.InitialScaleAdjustmentInAvatarRoom);
        return Spawner.StandInTheRoom();
    }

    public Task StandInInvisiblePosition() => Spawner.StandInInvisiblePosition();

    public void InitializeAvatarSize() => SizeController.InitializeAvatarSize();

    public void ResizeForPomelinSpot(float height, bool isSizeLock) => SizeController.ResizeForPomelinSpot(height, isSizeLock);

    public void EnableManualAdjust(ManualAdjustOption option) => SizeController.EnableManualAdjust(option);

    public void DisableManualAdjust(ManualAdjustOption option) => SizeController.DisableManualAdjust(option);

    public void DisableAvatarSelectIndicator() => SizeController.DisableAvatarSelectIndicator();

    /// <summary>Short legs, as the rig's bone helper measured them; false before the rig has set it up.</summary>
    public bool IsPetit => GetComponent<AvatarBoneHelper>()?.IsPetit ?? false;

    public Transform? GetGrabPoint(HumanoidBone hand) => BoneHelper.GetGrabPoint(hand);

    /// <summary>The bone's height above the avatar root.</summary>
    public float CalculateHeightTo(HumanoidBone bone) => BoneHelper.CalculateHeightTo(bone, Transform.Position.Y);

    private AvatarBoneHelper BoneHelper => GetComponent<AvatarBoneHelper>()
        ?? throw new InvalidOperationException("The avatar's bones have not been set up.");

    /// <summary>Downloads the catalogue's icon for this avatar into the data folder and gives its full path.</summary>
    public async Task<string> DownloadIcon(string url) => (await IconHelper.DownloadIcon(url)).FullName;

    /// <summary>Paints the avatar room in the avatar's colour, photographs the avatar there and gives the icon's path.</summary>
    public async Task<string> TakeIconPhoto(BasicColor color)
    {
        if (FindFirstObjectByType<AvatarRoom>() is { } room)
        {
            room.Switch(color);
        }
        return (await IconHelper.TakeIconPhoto()).FullName;
    }

    private AvatarIconHelper IconHelper { get { EnsureCompanions(); return m_IconHelper!; } }

    /// <summary>Hands the model's renderers (skinned and plain) to the shader switcher.</summary>
    public void SetRenderersForShader(Renderer[]? renderers) => ShaderChanger.Init(renderers);

    public Task UpdateShader(ShaderKind kind) => ShaderChanger.UpdateShader(kind);

    /// <summary>
    /// The first shader of a model-file avatar: the one stored with its library record, else vertex colours for a
    /// vertex-colour model, unlit for a model the loader's texture fix marked, else standard. A stored kind without a
    /// shader (none, or a number this version does not know) counts as no stored choice.
    /// </summary>
    public void ApplyProperShader(string avatarId, bool isRealAvatarSan)
    {
        var record = AvatarLibrary.Current.LoadedAvatars.FirstOrDefault(a => a.AvatarId == avatarId);
        ShaderKind kind;
        if (record is not null && IsSwitchableKind(record.Shader))
        {
            kind = record.Shader;
        }
        else if (ShaderChanger.ShouldUseVertexColor())
        {
            kind = ShaderKind.VertexColor;
        }
        else
        {
            kind = isRealAvatarSan ? ShaderKind.Unlit : ShaderKind.Standard;
        }
        ShaderChanger.ApplyShader(kind);
    }

    private static bool IsSwitchableKind(ShaderKind kind) =>
        kind is ShaderKind.Standard or ShaderKind.Unlit or ShaderKind.MToon or ShaderKind.VertexColor;

    // Reuses companions already on the object, so a root set up by hand keeps the ones it has.
    private void EnsureCompanions()
    {
        if (m_Spawner is not null)
        {
            return;
        }
        m_Spawner = GetOrAddComponent<AvatarSpawner>();
        m_Spawner.OnSpawned = OnSpawned;
        m_IconHelper = GetOrAddComponent<AvatarIconHelper>();
        m_IconHelper.FileDownloader ??= (url, fileName) => Pomelin.Service.Factory.DownloadHelper.DownloadFile(url, fileName);
        m_SizeController = GetOrAddComponent<AvatarSizeController>();
        m_ShaderChanger = GetOrAddComponent<AvatarShaderChanger>();
        m_SpecialSpecification = GetOrAddComponent<AvatarSpecialSpecification>();
        m_SpecialSpecification.AvatarId = m_AvatarId;
    }

    private void OnSpawned(Vector3 point) => Land(point).Forget("AvatarAdjuster.OnSpawned");

    // Every respawn ends the running motion. Only the first appearance sizes the avatar by its distance and, on foot,
    // plays a landing motion once it touches the ground.
    private async Task Land(Vector3 point)
    {
        var motion = GetComponent<MotionBehaviour>();
        motion?.StopMotion();
        if (!m_IsFirstAppearance)
        {
            return;
        }
        m_IsFirstAppearance = false;
        SizeController.ResizeDependOnPosition(point);
        var mode = GetComponent<ExtendedMoveBehaviour>()?.CurrentMoveMotion ?? ExtendedMoveBehaviour.ExtendedMove.NoExtended;
        if (mode != ExtendedMoveBehaviour.ExtendedMove.NoExtended || motion is null
            || GetComponent<BasicBehaviour>() is not { } locomotion)
        {
            return;
        }
        await Wait.Until(locomotion.IsGrounded, DestroyCancellationToken);
        motion.Motion(new MotionCommand(LandingMotion.Pick(Random.Shared.NextDouble())));
    }

    // The shadows reach just past the avatar and are sharpest when the camera is close.
    private async Task UpdateShadowQuality()
    {
        var token = DestroyCancellationToken;
        while (!token.IsCancellationRequested)
        {
            if (Camera.Main is { } camera)
            {
                var distance = Vector3.Distance(camera.Transform.Position, Transform.Position) + 1f;
                ShadowSettings.Distance = distance;
                ShadowSettings.Resolution = distance < 3f ? ShadowResolution.VeryHigh : ShadowResolution.High;
            }
            await Clock.Delay(ShadowPeriodMilliseconds, token: token);
        }
    }
}
