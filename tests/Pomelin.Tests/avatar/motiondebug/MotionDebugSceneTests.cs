/*
 * Opens the motion debug scene on a headless host and checks that the official avatars stand in a
 * row and play the motion the fake web service offers. The constructor installs the test bundles,
 * term table, prefabs, controller and scene that loading relies on, so it must finish before
 * OpenScene. A test first serves a package, then opens the scene and runs frames until the motion
 * count or an error log shows that the download has ended. Disposing the test bed closes each
 * test.
 */
using System.Numerics;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Motion;
using Pomelin.Avatar.MotionDebug;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Service.Factory;
using Pomelin.Shell;
using Pomelin.Tests.Service.Entity;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Avatar.MotionDebug;

public sealed class MotionDebugSceneTests : IDisposable
{
    private static readonly TermTable s_Terms = TermTable.ReadFile(RepositoryContent.File("Localization/terms.json"));

    private readonly WebAppTestBed m_Bed = new(frameMilliseconds: 20);

    public MotionDebugSceneTests()
    {
        MotionTestBundles.Install(m_Bed);
        LocalizationService.SetTable(s_Terms);
        ShellPrefabs.RegisterAll();
        CharacterControllerAsset.Register();
        Pomelin.Avatar.Humanoid.HumanoidMapperAssets.RegisterEnsemble();
        MotionDebugScene.Register();
    }

    public void Dispose() => m_Bed.Dispose();

    private void ServeGuitarPackage(string packageId = MotionDebugHelper.MotionPackageId) =>
        GuitarPackage.Serve(m_Bed.Service, packageId);

    /// <summary>
    /// Runs frames until the scene load completes, ten at most, then returns the scene's helper. It
    /// does not wait for the motions, so callers must do that themselves, and the package has to be
    /// served beforehand.
    /// </summary>
    private MotionDebugHelper OpenScene()
    {
        var opened = m_Bed.Host.Start(() => SceneManager.LoadSceneAsync(MotionDebugScene.ScenePath));
        m_Bed.Host.RunUntil(() => opened.IsCompleted, maxFrames: 10);
        return EngineObject.FindFirstObjectByType<MotionDebugHelper>()!;
    }

    /// <summary>
    /// Sorted by X, so that an index is the avatar's place in the row whatever order the search
    /// returns.
    /// </summary>
    private static List<MotionBehaviour> Players() =>
        EngineObject.FindObjectsByType<MotionBehaviour>().OrderBy(p => p.Transform.Position.X).ToList();

    private bool Logged(string text) =>
        m_Bed.LogSink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_scene_stands_the_four_official_avatars_in_a_row_and_plays_the_served_guitar_motion_on_all()
    {
        ServeGuitarPackage();
        var helper = OpenScene();

        // The download runs beside the frames, so this waits in real time; the further steps then
        // let the started motion reach the animator.
        m_Bed.Host.RunUntilReal(() => helper.motionSettingCount == 1);
        m_Bed.Host.Step(3);

        Assert.Equal(1, helper.motionSettingCount);
        var players = Players();
        Assert.Equal(4, players.Count);
        var records = DefaultOfficialAvatars.DeepCopy();
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            // Places are 0.2 apart and centred on zero: -0.3, -0.1, 0.1 and 0.3 for the four
            // indices.
            Assert.True(Vector3.Distance(new Vector3(i * 0.2f - 0.3f, 0, 0), player.Transform.Position) < 1e-4f,
                $"avatar {i} stands at {player.Transform.Position}");
            Assert.Equal(("MotionSetting0", MotionBehaviour.State.Playing), (player.CurrentMotionName, player.AnimationState.Value));
            var animator = player.GetComponent<Animator>()!;
            Assert.True(animator.GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER).IsName("MotionSetting0"));
            // The served clip is played by overriding the controller's "fall" clip, so that is the
            // key to look under.
            var clip = Assert.IsType<AnimatorOverrideController>(animator.RuntimeController)["fall"];
            Assert.Equal("Guitar", clip?.Name);
            // The served bundle's prop sits on the head.
            var hat = Assert.Single(((MotionObjectSetter)player.GetComponent<IMotionProps>()!).MotionObjects).Loaded!;
            Assert.Same(animator.GetBoneTransform(HumanoidBone.Head), hat.Transform.Parent);
        }
        // The index in the records serves as the index in the row, which holds because avatars are
        // placed in record order.
        var vesnia = records.FindIndex(r => r.FilePath!.StartsWith("Avatars/Vesnia/Vesnia", StringComparison.Ordinal));
        Assert.Equal(Quaternion.Identity, players[vesnia].Transform.Rotation);
        // The last avatar loaded is the live one; the earlier ones stay.
        Assert.Same(players[3].GameObject, BaseLoader.RootAvatar);
        // Four avatars play the motion, yet its bundle is requested once.
        Assert.Equal(1, MotionTestBundles.RequestsFor(m_Bed, GuitarPackage.BundleFile));
        Assert.DoesNotContain(m_Bed.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_catalogue_without_the_package_ends_the_check_with_an_error_and_no_motion()
    {
        // The package is served under another id, so the catalogue is not empty but lacks the one
        // the scene asks for.
        ServeGuitarPackage(packageId: "00000000-0000-4000-8000-000000000000");
        var helper = OpenScene();

        // The motion count stays at zero here, so the logged error is the signal that the check
        // has ended.
        m_Bed.Host.RunUntilReal(() => Logged(MotionDebugHelper.MotionPackageId));

        Assert.True(Logged($"The motion package {MotionDebugHelper.MotionPackageId} is not in the catalogue."));
        Assert.Equal(0, helper.motionSettingCount);
        Assert.Equal(4, Players().Count);
        Assert.All(Players(), p => Assert.True(p.IsIdle));
    }
}
