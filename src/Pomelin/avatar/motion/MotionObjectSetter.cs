using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;

namespace Pomelin.Avatar.Motion;

/// <summary>
/// The props of the running motion: reads the bundle's "MotionObject" list, places each prop through its loader and
/// keeps them until the motion stops. One bad prop is logged and skipped; the others are still placed.
/// </summary>
public class MotionObjectSetter : Behaviour, IMotionProps
{
    public const string ObjectMotionState = "ObjectMotion";

    private readonly int m_AnimationSpeed = Animator.StringToHash("AnimationSpeed");
    private List<MotionObject> m_MotionObjects = new();

    /// <summary>The running motion's records, each with its placed object.</summary>
    public IReadOnlyList<MotionObject> MotionObjects => m_MotionObjects;

    /// <summary>Places the bundle's props and starts the animated ones; the props of an earlier motion are destroyed first.</summary>
    void IMotionProps.LoadMotionObjects(AssetBundle? bundle, Animator avatarAnimator)
    {
        Clear();
        m_MotionObjects = LoadMotionObjects(bundle, avatarAnimator);
        foreach (var record in AnimatedProps())
        {
            PropAnimator(record)?.Play(ObjectMotionState, 0);
        }
    }

    /// <summary>The bundle's records with their placed objects; a record whose prop could not be placed has none.</summary>
    public List<MotionObject> LoadMotionObjects(AssetBundle? bundle, Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (bundle is null)
        {
            return new List<MotionObject>();
        }
        var json = MotionHelper.LoadJsonOfMotionObjects(bundle);
        if (string.IsNullOrEmpty(json))
        {
            return new List<MotionObject>();
        }
        List<MotionObject> records;
        try
        {
            records = JsonProfile.StoredDocument.Deserialize<List<MotionObject>>(json) ?? new List<MotionObject>();
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException)
        {
            Log.Error("AssetBundleのstart.jsonの読み込みに失敗しました。オブジェクトを生成せずに継続処理しています。");
            Log.Exception(e);
            return new List<MotionObject>();
        }
        records.RemoveAll(r => r is null);
        var adjuster = GetComponent<AvatarAdjuster>();
        // Petit avatars (short legs, as the rig measured them) get the records' petit variants.
        var isPetit = adjuster.IsAlive() && adjuster!.IsPetit;
        foreach (var record in records)
        {
            var used = isPetit && record.Petit is not null ? record.Petit : record;
            try
            {
                if (used.hasBonePosition && !Enum.IsDefined((HumanoidBone)used.BonePositionInt))
                {
                    Log.Warning($"The prop '{used.PrefabName}' names the bone {used.BonePositionInt}, which is no humanoid bone; it is skipped.");
                    continue;
                }
                var loader = LoaderFactory.Create(used.LoaderClassName);
                record.Loaded = loader.Load(used, bundle, animator, adjuster);
                record.LoadedFrom = used;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"The prop '{used.PrefabName}' of the bundle '{bundle.Name}' could not be placed; the motion plays without it.");
                Log.Exception(e);
            }
        }
        return records;
    }

    public void SetAnimationSpeed(float speed)
    {
        foreach (var record in AnimatedProps())
        {
            PropAnimator(record)?.SetFloat(m_AnimationSpeed, speed);
        }
    }

    public void Clear()
    {
        foreach (var record in m_MotionObjects)
        {
            if (record.Loaded.IsAlive())
            {
                Destroy(record.Loaded!);
            }
            record.Loaded = null;
            record.LoadedFrom = null;
        }
        m_MotionObjects = new List<MotionObject>();
    }

    public void MoveOutsideObjects(float yDegrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDegrees * MathF.PI / 180f);
        foreach (var prop in OutsideObjects())
        {
            prop.Transform.Rotation = Quaternion.Normalize(turn * prop.Transform.Rotation);
        }
    }

    public void ResizeOutsideObjects(float magnification)
    {
        foreach (var prop in OutsideObjects())
        {
            prop.Transform.LocalScale *= magnification;
        }
    }

    protected override void OnDestroy() => Clear();

    // The flags of the record that was placed, so a petit variant standing outside is resized even when its outer
    // record is held on a bone.
    private IEnumerable<GameObject> OutsideObjects() =>
        m_MotionObjects.Where(r => r.Loaded.IsAlive() && r.LoadedFrom?.IsOutside == true).Select(r => r.Loaded!);

    private IEnumerable<MotionObject> AnimatedProps() => m_MotionObjects.Where(r => r.LoadedFrom?.HasAnimator == true);

    private static Animator? PropAnimator(MotionObject record) =>
        record.Loaded.IsAlive() ? record.Loaded!.GetComponentInChildren<Animator>(includeInactive: false) : null;
}
