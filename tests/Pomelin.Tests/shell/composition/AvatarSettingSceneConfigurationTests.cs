/*
 * Checks how AvatarSettingSceneConfiguration hands itself to the screens of its scene and wires up
 * an avatar. The constructor registers a scene built by hand, loads it through SceneManager and
 * runs one frame, so the screens have already received the scope when a test begins. The wiring of
 * an avatar happens only when a test calls one of the Configure methods, and these need an avatar
 * to be there. They reuse one gesture manager below the scope and point it at the current avatar.
 */
using Pomelin.Avatar.Input;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.Motion;

namespace Pomelin.Tests.Shell.Composition;

public class AvatarSettingSceneConfigurationTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly AvatarSettingSceneConfiguration m_Scope;

    public AvatarSettingSceneConfigurationTests()
    {
        Log.SetSinks(new CapturingLogSink());
        SceneManager.Register("Scenes/AvatarSettingScene", _ =>
        {
            var scope = new GameObject("scope", typeof(AvatarSettingSceneConfiguration));
            // The scope passes this camera on to the gesture manager, as a later assertion checks,
            // so it is set while the scene is being built.
            scope.GetComponent<AvatarSettingSceneConfiguration>()!.worldSpaceUiCamera =
                new GameObject("world-space camera").AddComponent<Camera>();
            new GameObject("touch", typeof(TouchHandler));
            // The hub receives its services through the scope; hidden, it does not start.
            new GameObject("hub", typeof(Pomelin.UI.ScreenController.AvatarSettingScreenController)).SetActive(false);
            var screens = new GameObject("screens", typeof(AvatarSelectScreen));
            // Screens that are not shown are inactive, and may sit anywhere in the scene.
            var hidden = new GameObject("hidden screens", typeof(AvatarAddScreen), typeof(MotionSelectScreen));
            hidden.Transform.SetParent(screens.Transform);
            hidden.SetActive(false);
            // This screen sits below the scope while the others hang under a separate object, so a
            // search through just one of the two hierarchies would miss some.
            new GameObject("detail", typeof(MotionShopPackageDetailScreen)).Transform.SetParent(scope.Transform);
        });
        m_Host.RunTask(SceneManager.LoadSceneAsync("Scenes/AvatarSettingScene"));
        m_Host.Step();
        m_Scope = GameObject.Find("scope")!.GetComponent<AvatarSettingSceneConfiguration>()!;
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Every_screen_that_places_an_avatar_receives_the_scope_shown_or_hidden()
    {
        var screens = GameObject.Find("screens")!;
        var hidden = screens.Transform.Find("hidden screens")!.GameObject;

        Assert.Same(m_Scope, screens.GetComponent<AvatarSelectScreen>()!.avatarSettingSceneConfiguration);
        Assert.Same(m_Scope, hidden.GetComponent<AvatarAddScreen>()!.avatarSettingSceneConfiguration);
        Assert.Same(m_Scope, hidden.GetComponent<MotionSelectScreen>()!.avatarSettingSceneConfiguration);
        Assert.Same(m_Scope, GameObject.Find("detail")!.GetComponent<MotionShopPackageDetailScreen>()!.avatarSettingSceneConfiguration);
    }

    [Fact]
    public void The_room_gesture_manager_is_made_once_and_rewired_for_each_avatar()
    {
        // The avatar is not passed to the Configure call; the scope finds it by itself, so it has
        // to exist first.
        var first = new TestAvatar("first", isVrm: true);
        m_Scope.ConfigureOnAvatarSettingScene();
        var manager = Assert.Single(m_Scope.GetComponentsInChildren<AvatarOperationManagerInAvatarSelectScreen>());
        Assert.Same(first.Adjuster, manager.avatarAdjuster);

        // The first avatar is destroyed before the second is made, which leaves one for the scope
        // to find. The other Configure method then has to reuse the manager and swap its
        // avatarAdjuster, not add a second manager with stale links.
        first.Destroy();
        var second = new TestAvatar("second", isVrm: false);
        m_Scope.ConfigureOnAvatarSelectScreen();
        m_Host.Step();

        Assert.Same(manager, Assert.Single(m_Scope.GetComponentsInChildren<AvatarOperationManagerInAvatarSelectScreen>()));
        Assert.Same(second.Adjuster, manager.avatarAdjuster);
        Assert.Same(GameObject.Find("touch")!.GetComponent<TouchHandler>(), manager.touchHandler);
        Assert.Same(m_Scope.worldSpaceUiCamera, manager.worldSpaceUiCamera);
        // No joystick steers the avatar in the room.
        Assert.Null(second.Basic.joystick);
        Assert.Null(second.Motion.joystick);
        // The parts of the avatar must be linked to each other as well, not only to the manager;
        // each has to point at the second avatar's own parts.
        Assert.Same(second.Adjuster, second.Basic.avatarAdjuster);
        Assert.Same(second.Basic, second.Spawner.basicBehaviour);
        Assert.Same(second.Motion, second.SizeController.motionBehaviour);
    }

    [Fact]
    public void A_set_up_without_an_avatar_fails()
    {
        Assert.Throws<InvalidOperationException>(() => m_Scope.ConfigureOnAvatarSettingScene());
        // The failed call must leave no manager behind, so there is never one without an avatar to
        // steer.
        Assert.Empty(m_Scope.GetComponentsInChildren<AvatarOperationManagerInAvatarSelectScreen>());
    }
}
