/*
 * Tests how placing an avatar joins it to the play scene's joystick, touch handler and buttons.
 * The constructor registers a small version of the scene, loads it on a headless host and steps
 * one frame, so a test begins with a scope and a play screen but no avatar. A test then builds a
 * TestAvatar, calls ConfigureOnPlayScreen on the scope and reads the references back from the
 * scene's components. The scope gets no avatar as an argument, so the avatar must exist before the
 * call.
 */
using Pomelin.Avatar.Input;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;

namespace Pomelin.Tests.Shell.Composition;

public class PlaySceneConfigurationTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly PlaySceneConfiguration m_Scope;
    private readonly GameObject m_Screen;

    public PlaySceneConfigurationTests()
    {
        Log.SetSinks(new CapturingLogSink());
        // The builder runs when the scene is loaded further down, so the object names given here
        // must match the names the lookups use after the load.
        SceneManager.Register("Scenes/PlayScene", _ =>
        {
            new GameObject("scope", typeof(PlaySceneConfiguration));
            new GameObject("touch", typeof(TouchHandler));
            new GameObject("play screen", typeof(PlayScreen), typeof(TouchingJoystick), typeof(MotionButtonsController),
                typeof(FacialExpressionController));
            // The scene's controller, chooser, tutorial, video capture and speech bubble are registered too; asleep here, so they do not start the scene's flow.
            var asleep = new GameObject("controller");
            // Switched off before the components go on, so that none of them is ever added to an
            // active object.
            asleep.SetActive(false);
            asleep.AddComponent<PlayScreenController>();
            asleep.AddComponent<TakeWalkWithDialog>();
            asleep.AddComponent<Pomelin.Play.Tutorial.TutorialController>();
            asleep.AddComponent<Pomelin.Play.Capture.VideoCapture>();
            asleep.AddComponent<SpeechRecognition>();
        });
        m_Host.RunTask(SceneManager.LoadSceneAsync("Scenes/PlayScene"));
        m_Host.Step();
        m_Scope = GameObject.Find("scope")!.GetComponent<PlaySceneConfiguration>()!;
        m_Screen = GameObject.Find("play screen")!;
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Inactive objects count too, so a manager left over from an earlier placement shows up here
    /// even if it was merely switched off.
    /// </summary>
    private AvatarOperationManager[] Managers() =>
        m_Scope.GetComponentsInChildren<AvatarOperationManager>(includeInactive: true);

    [Fact]
    public void The_play_screen_receives_the_scope_when_the_scene_wakes()
    {
        Assert.Same(m_Scope, m_Screen.GetComponent<PlayScreen>()!.playSceneConfiguration);
    }

    [Fact]
    public void A_placement_wires_the_avatar_with_the_scenes_joystick_touch_handler_and_buttons()
    {
        var avatar = new TestAvatar("vrm avatar", isVrm: true);

        m_Scope.ConfigureOnPlayScreen();

        var manager = Assert.Single(Managers());
        var joystick = m_Screen.GetComponent<TouchingJoystick>()!;
        var buttons = m_Screen.GetComponent<MotionButtonsController>()!;
        Assert.Same(GameObject.Find("touch")!.GetComponent<TouchHandler>(), manager.touchHandler);
        Assert.Same(joystick, manager.touchingJoystick);
        Assert.Same(avatar.Adjuster, manager.avatarAdjuster);
        Assert.Same(avatar.Adjuster, joystick.avatarAdjuster);
        Assert.Same(manager, buttons.avatarOperationManager);
        Assert.Same(avatar.Motion, buttons.motionBehaviour);
        Assert.Same(avatar.Adjuster, buttons.avatarAdjuster);
        // The manager steers the avatar with the play screen's joystick.
        Assert.Same(joystick, avatar.Basic.joystick);
        Assert.Same(avatar.Adjuster, avatar.Basic.avatarAdjuster);
        Assert.Same(avatar.Motion, avatar.Basic.motionBehaviour);
        Assert.Same(joystick, avatar.Motion.joystick);
        Assert.Same(avatar.Basic, avatar.Spawner.basicBehaviour);
        Assert.Same(avatar.Basic, avatar.SizeController.basicBehaviour);
        Assert.Same(avatar.Motion, avatar.SizeController.motionBehaviour);
        Assert.Same(avatar.Expression, m_Screen.GetComponent<FacialExpressionController>()!.facialExpression);
    }

    [Fact]
    public void An_avatar_without_expressions_leaves_the_expression_buttons_with_none()
    {
        // The first placement gives the controller an expression. The null checked at the end
        // therefore shows that the second placement cleared it, not that it was never set.
        var vrm = new TestAvatar("vrm avatar", isVrm: true);
        m_Scope.ConfigureOnPlayScreen();
        vrm.Destroy();

        var fbx = new TestAvatar("fbx avatar", isVrm: false);
        m_Scope.ConfigureOnPlayScreen();

        Assert.Null(m_Screen.GetComponent<FacialExpressionController>()!.facialExpression);
        // Shows that the second placement did reach the new avatar, so the null above is not the
        // mark of a placement that did nothing.
        Assert.Same(fbx.Adjuster, m_Screen.GetComponent<MotionButtonsController>()!.avatarAdjuster);
    }

    [Fact]
    public void Each_placement_replaces_the_gesture_manager_of_the_one_before()
    {
        AvatarOperationManager? previous = null;
        for (var i = 0; i < 3; i++)
        {
            // Passes 0 and 2 place a VRM avatar and pass 1 one without expressions, so the change
            // is made in both directions.
            var avatar = new TestAvatar("avatar " + i, isVrm: i % 2 == 0);
            m_Scope.ConfigureOnPlayScreen();
            // A frame runs before the count, which leaves room for the removal of the earlier
            // manager to take effect.
            m_Host.Step();

            var manager = Assert.Single(Managers());
            Assert.NotSame(previous, manager);
            Assert.Same(m_Scope.Transform, manager.Transform.Parent);
            Assert.Same(avatar.Adjuster, manager.avatarAdjuster);
            Assert.Same(manager, m_Screen.GetComponent<MotionButtonsController>()!.avatarOperationManager);
            // On the first pass this is null, which IsAlive reports as not alive; on later passes
            // it is the manager of the pass before.
            Assert.False(previous.IsAlive());
            previous = manager;
            // The avatar goes before the next one is built, so a placement never has two to choose
            // from.
            avatar.Destroy();
        }
    }

    [Fact]
    public void A_placement_without_an_avatar_fails_and_changes_nothing()
    {
        var failure = Assert.Throws<InvalidOperationException>(() => m_Scope.ConfigureOnPlayScreen());

        Assert.Contains(nameof(Pomelin.Avatar.Adjust.AvatarAdjuster), failure.Message);
        // The exception alone would not show this: no manager may be left under the scope when the
        // avatar is missing.
        Assert.Empty(Managers());
    }
}
