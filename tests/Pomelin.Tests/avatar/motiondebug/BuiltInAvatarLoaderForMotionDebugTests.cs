/*
 * Loads avatars through the motion debug loader and checks which ones stay alive and which is
 * recorded in the static BaseLoader.RootAvatar. LoaderScene supplies the host, the load helper and
 * the collected errors, and its disposal ends each test.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.MotionDebug;
using Pomelin.Engine;
using Pomelin.Shell;
using Pomelin.Tests.Avatar.Loader;

namespace Pomelin.Tests.Avatar.MotionDebug;

public sealed class BuiltInAvatarLoaderForMotionDebugTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The records share one id, so only the path tells the loads apart.
    /// </summary>
    private static TestRecord Official(string path) => new() { AvatarId = "brightfen-000-0000-0000-000000000001", FilePath = path };

    [Fact]
    public void Earlier_avatars_stay_and_a_failed_load_destroys_none_of_them()
    {
        var loader = new GameObject("MotionDebug").AddComponent<BuiltInAvatarLoaderForMotionDebug>();
        m_Scene.Rig.Host.Step();

        var (first, _) = m_Scene.Load(loader, Official("Avatars/Orvel/Orvel"));
        var (second, _) = m_Scene.Load(loader, Official("Avatars/Vesnia/Vesnia"));
        var (failed, _) = m_Scene.Load(loader, Official("Avatars/Nobody/Nobody"));
        m_Scene.Rig.Host.Step();

        Assert.True(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Null(failed);
        // The failed load leaves no live avatar recorded, although both earlier ones are still in
        // the scene.
        Assert.Null(BaseLoader.RootAvatar);
        Assert.Equal(2, EngineObject.FindObjectsByType<AvatarAdjuster>().Count);
        Assert.Equal([ScriptLocalization.Error.AvatarLoadUnexpected + "(E002-00099)"], m_Scene.Errors);
    }

    [Fact]
    public void Placed_in_a_scene_it_takes_the_avatar_standing_there_as_the_live_one()
    {
        var standing = new GameObject("Standing avatar");
        standing.AddComponent<AvatarAdjuster>();
        // Stepping before the loader exists shows that a standing avatar does not register itself;
        // RootAvatar is set only once the loader has run a frame.
        m_Scene.Rig.Host.Step();
        Assert.Null(BaseLoader.RootAvatar);

        new GameObject("MotionDebug").AddComponent<BuiltInAvatarLoaderForMotionDebug>();
        m_Scene.Rig.Host.Step();

        Assert.Same(standing, BaseLoader.RootAvatar);
    }
}
