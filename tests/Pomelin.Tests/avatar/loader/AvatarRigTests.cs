/*
 * Checks what BaseLoader.SetAvatarProperty adds to a model root: tag, physics body, scale,
 * colliders and behaviours. RigLoader exposes that step without loading a file, and the Rig helper
 * runs it on the scene's host until its task ends. The expected sizes follow from the measured
 * height of the generated avatar, which the rig scales to 0.2.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Physics;
using Pomelin.Shell;

namespace Pomelin.Tests.Avatar.Loader;

public sealed class AvatarRigTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    // Rigs whatever root it is given, as a loader does once its model exists.
    private sealed class RigLoader : BaseLoader
    {
        /// <summary>
        /// The tests hand over a finished root, so a call here would mean that the rigging step
        /// itself tried to load.
        /// </summary>
        public override Task<GameObject?> LoadAsync(IAvatarRecord avatar) => throw new NotSupportedException();

        public Task Rig(GameObject root, bool isVrm)
        {
            // The rig works on RootAvatar, so it must be set before SetAvatarProperty is called.
            RootAvatar = root;
            return SetAvatarProperty(isVrm);
        }
    }

    private void Rig(GameObject root, bool isVrm)
    {
        var task = new RigLoader().Rig(root, isVrm);
        m_Scene.Rig.Host.RunUntil(() => task.IsCompleted, 10);
        // GetResult rethrows a failure of the rig as its own exception type, not wrapped in an
        // AggregateException; the test for a flat model relies on that.
        task.GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rig_adds_body_controller_scale_colliders_and_behaviours_in_order(bool isVrm)
    {
        var avatar = new GeneratedAvatar();

        Rig(avatar.Root, isVrm);

        var root = avatar.Root;
        Assert.Equal("Character", root.Tag);
        var body = root.GetComponent<Rigidbody>()!;
        Assert.Equal((CollisionDetectionMode.ContinuousDynamic, RigidbodyConstraints.FreezeRotation, false),
            (body.CollisionDetectionMode, body.Constraints, body.UseGravity));
        Assert.NotNull(root.GetComponent<Animator>()!.RuntimeController);

        // 0.4 tall: s = 0.2 / 0.4; head 0.33 and feet 0.01 give a body 0.32 tall in the root's units.
        Assert.Equal(new Vector3(0.5f), root.Transform.LocalScale);
        var box = root.GetComponent<BoxCollider>()!;
        AssertNear(new Vector3(0.012f, 0.32f, 0.008f), box.Size);
        // The box stands on the root's origin, so its centre lies at half its height: 0.32 / 2 =
        // 0.16.
        AssertNear(new Vector3(0, 0.16f, 0), box.Center);
        var sphere = root.GetComponent<SphereCollider>()!;
        Assert.Equal(0.024f, sphere.Radius, 4);
        // The sphere rests on top of the box: 0.32 plus the radius 0.024 gives 0.344.
        AssertNear(new Vector3(0, 0.344f, 0), sphere.Center);

        var basic = root.GetComponent<BasicBehaviour>()!;
        Assert.Equal(1f, basic.baseScale, 5);
        Assert.NotNull(basic.playerCamera);
        var move = root.GetComponent<MoveBehaviour>()!;
        Assert.Equal((true, 0.7f, 0.5f), (move.moveByScript, move.jumpHeight, move.jumpIntertialForce));
        Assert.Equal(0.2f, move.smallerThreshold, 5);

        var order = root.GetComponents<Component>().Select(c => c.GetType()).ToList();
        var expected = new List<Type> { typeof(AvatarBoneHelper) };
        if (isVrm)
        {
            expected.Add(typeof(VRMSpringBoneAdjuster));
        }
        expected.AddRange(new[] { typeof(BasicBehaviour), typeof(MoveBehaviour), typeof(MotionBehaviour), typeof(AnimationSoundManager) });
        if (isVrm)
        {
            expected.Add(typeof(FacialExpression));
        }
        expected.Add(typeof(AvatarAdjuster));
        // Filtering by the expected types leaves out the body, colliders and other components, so
        // what is compared is the relative order of the listed ones. A second copy of a listed
        // type would also fail.
        Assert.Equal(expected, order.Where(expected.Contains));
        Assert.Equal(isVrm, root.GetComponent<FacialExpression>() is not null);
        Assert.Equal(isVrm, root.GetComponent<Blinker>() is not null);
        Assert.NotNull(root.GetComponent<AvatarSpawner>());
    }

    /// <summary>
    /// A root scale of 2 makes the model 0.8 tall, so the factor is 0.2 / 0.8 = 0.25 and the final
    /// scale 2 * 0.25 = 0.5. The box is in the root's own units, so its height stays 0.32.
    /// </summary>
    [Fact]
    public void The_rig_multiplies_a_scale_the_root_already_has()
    {
        var avatar = new GeneratedAvatar();
        avatar.Root.Transform.LocalScale = new Vector3(2);

        Rig(avatar.Root, isVrm: false);

        Assert.Equal(new Vector3(0.5f), avatar.Root.Transform.LocalScale);
        AssertNear(new Vector3(0, 0.32f, 0), avatar.Root.GetComponent<BoxCollider>()!.Size with { X = 0, Z = 0 });
    }

    [Fact]
    public void A_model_without_height_fails_the_rig()
    {
        var root = new GameObject("flat");
        root.AddComponent<Animator>();

        var e = Assert.Throws<InvalidOperationException>(() => Rig(root, isVrm: false));
        Assert.Contains("no height", e.Message);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
