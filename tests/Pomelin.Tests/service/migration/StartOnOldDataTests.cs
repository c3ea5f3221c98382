/*
 * Each case stores a fixture of older data, loads the splash scene and runs the host until the AR
 * session and play scenes are the loaded ones. The result is then read from the repositories'
 * static instances. The constructor sets up UI events and registers the scenes first, because the
 * start under test loads scenes and runs their UI.
 */
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Testing;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Service.Controller;

namespace Pomelin.Tests.Service.Migration;

/// <summary>The app's own start (splash and start-up initialiser) on data of older versions, up to the play scene.</summary>
public sealed class StartOnOldDataTests : IDisposable
{
    private readonly StartUpWorld m_World = new();

    public StartOnOldDataTests()
    {
        _ = new UiDriver(m_World.Host);
        // The event system outlives the splash scene, as the app's own does.
        GameObject.DontDestroyOnLoad(EventSystem.Current!.GameObject);
        PomelinScenes.RegisterAll();
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// SequenceEqual makes this strict about count and order: a splash scene that is still loaded,
    /// or the play scene alone, gives false.
    /// </summary>
    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY });

    [Theory]
    [InlineData("1.4.x.json", 7, "5b1f2c9e-0d7a-4c3b-9a51-1f0e2d3c4b5a")]
    [InlineData("pre-1.4.0.json", 4, "5b1f2c9e-0d7a-4c3b-9a51-1f0e2d3c4b5a")]
    [InlineData("pre-1.4.0-missing-setting.json", 3, DefaultOfficialAvatars.QUILL_ID)]
    public void The_app_reaches_the_play_scene_with_the_migrated_library(string fixture, int avatars, string current)
    {
        m_World.Store(fixture);

        m_World.Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_SPLASH_MESSAGE));
        // The finished splash load is not the end of the start, so the host keeps running until
        // the scene list itself shows that play was reached.
        m_World.Host.RunUntilReal(InPlay);

        Assert.False(m_World.StartUpFailed);
        var library = MyAvatarRepository.Instance!;
        Assert.Equal(avatars, library.LoadedMyAvatars!.Count);
        Assert.Equal(current, library.CurrentMyAvatar!.AvatarId);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.MigrationRecord.IsV150Migrated);
        Assert.True(UserSettingRepository.Instance.UserSetting.HasAgreementToTerms);
    }
}
