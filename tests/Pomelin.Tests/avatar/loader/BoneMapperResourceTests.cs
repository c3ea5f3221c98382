/*
 * Loads the same humanoid model with and without the app's registered resources, which LoaderScene
 * switches by its constructor argument. Since the file is good in both cases, a refusal can only
 * come from the missing resources.
 */
using Pomelin.Avatar.Humanoid;
using Pomelin.Avatar.Loader;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;
using Pomelin.Shell;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>The bone mapper of model files is the resource "ImportEx/HumanoidMapper/EnsembleMapper" that the app registers.</summary>
public sealed class BoneMapperResourceTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_model_file_is_mapped_by_the_mapper_the_app_registers_and_refused_without_it(bool registeredByTheApp)
    {
        using var scene = new LoaderScene(withAppResources: registeredByTheApp);
        var stored = scene.Store(RepositoryContent.File("Avatars/Orvel/Orvel.glb"));
        var record = new TestRecord { AvatarId = "a", FilePath = stored };

        var (root, _) = scene.Load(LoaderFactory.Create(record), record);

        if (registeredByTheApp)
        {
            scene.AssertNoErrors();
            // A mapped foot bone shows that the mapper ran, not merely that the file was read.
            Assert.NotNull(root!.GetComponent<Animator>()!.GetBoneTransform(HumanoidBone.LeftFoot));
        }
        else
        {
            Assert.Null(root);
            Assert.Equal([ScriptLocalization.Error.AvatarLoadUnexpected + "(E001-10002)"], scene.Errors);
            // The dialog shows just a general code, so the log must name the resource path that
            // was not found.
            Assert.True(scene.Rig.LogSink.Contains(LogLevel.Error, HumanoidMapperAssets.EnsembleMapperPath));
        }
    }
}
