using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;

namespace Pomelin.Tests.Shell.Composition;

/// <summary>An avatar root with the components a placed avatar carries; a VRM avatar also has facial expressions.</summary>
public sealed class TestAvatar
{
    public TestAvatar(string name, bool isVrm)
    {
        Root = new GameObject(name, typeof(BasicBehaviour), typeof(MotionBehaviour), typeof(AvatarAdjuster),
            typeof(AvatarSpawner), typeof(AvatarSizeController));
        if (isVrm)
        {
            Root.AddComponent<FacialExpression>();
        }
    }

    public GameObject Root { get; }

    public AvatarAdjuster Adjuster => Root.GetComponent<AvatarAdjuster>()!;
    public AvatarSpawner Spawner => Root.GetComponent<AvatarSpawner>()!;
    public AvatarSizeController SizeController => Root.GetComponent<AvatarSizeController>()!;
    public BasicBehaviour Basic => Root.GetComponent<BasicBehaviour>()!;
    public MotionBehaviour Motion => Root.GetComponent<MotionBehaviour>()!;
    public FacialExpression? Expression => Root.GetComponent<FacialExpression>();

    /// <summary>What a loader does before it builds the next avatar.</summary>
    public void Destroy() => EngineObject.Destroy(Root);
}
