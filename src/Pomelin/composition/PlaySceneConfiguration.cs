using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Play.Capture;
using Pomelin.Play.Playscreen;
using Pomelin.Play.Tutorial;
using Pomelin.Screens.Motion;

namespace Pomelin.Composition;

/// <summary>
/// The play scene's injection scope. When it wakes it hands itself to the play screen; after each avatar placement the
/// play screen asks it to wire the new avatar with the scene's joystick, touch handler and buttons.
/// </summary>
public class PlaySceneConfiguration : Behaviour
{
    private TouchingJoystick? joystick;
    private TouchHandler? touchHandler;
    private FacialExpressionController? facialExpressionController;
    private MotionButtonsController? motionButtonsController;

    protected override void Awake()
    {
        var builder = new ContainerBuilder();
        Configure(builder);
        builder.Build();
    }

    protected override void Start() => FindSceneParts(includeInactive: false);

    // The play screen may place an avatar before this scope has started (in its own Start), or while another screen
    // hides it: a part not found yet is looked for again then, hidden or not.
    private void FindSceneParts(bool includeInactive)
    {
        joystick ??= FindFirstObjectByType<TouchingJoystick>(includeInactive);
        touchHandler ??= FindFirstObjectByType<TouchHandler>(includeInactive);
        facialExpressionController ??= FindFirstObjectByType<FacialExpressionController>(includeInactive);
        motionButtonsController ??= FindFirstObjectByType<MotionButtonsController>(includeInactive);
    }

    /// <summary>
    /// The scene's own registrations: the play screen receives this scope; it, the scene's controller, the walk-with
    /// chooser, the tutorial, the video capture and the speech bubble receive the services.
    /// </summary>
    public void Configure(ContainerBuilder builder)
    {
        builder.Register(this);
        builder.Register(InScene<PlayScreen>());
        builder.Register(InScene<PlayScreenController>());
        builder.Register(InScene<TakeWalkWithDialog>());
        builder.Register(InScene<TutorialController>());
        builder.Register(InScene<VideoCapture>());
        builder.Register(InScene<SpeechRecognition>());
    }

    private static T InScene<T>() where T : Component =>
        Found(FindFirstObjectByType<T>(includeInactive: true), "the play scene");

    /// <summary>Wires the avatar just placed. Throws when no avatar (no <see cref="AvatarAdjuster"/>) is in the scenes.</summary>
    public void ConfigureOnPlayScreen()
    {
        FindSceneParts(includeInactive: true);
        var builder = new ContainerBuilder();
        builder.Register(Found(joystick, "the play screen")).As<TouchingJoystick>().As<Joystick>();
        builder.Register(Found(touchHandler, "the play scene"));
        builder.Register(Found(motionButtonsController, "the play screen"));

        var adjuster = Found(FindFirstObjectByType<AvatarAdjuster>(), "the loaded scenes");
        var avatar = adjuster.GameObject;
        builder.Register(adjuster);
        builder.Register(Found(avatar.GetComponent<AvatarSpawner>(), "the avatar"));
        builder.Register(Found(avatar.GetComponent<AvatarSizeController>(), "the avatar"));

        // One gesture manager per avatar: the earlier avatars' managers go once the new one is wired.
        var previousManagers = GetComponentsInChildren<AvatarOperationManager>(includeInactive: true);
        builder.RegisterOnNewObject<AvatarOperationManager>(Transform).AsImplementedInterfaces().AsSelf();

        builder.Register(Found(avatar.GetComponent<BasicBehaviour>(), "the avatar"));
        builder.Register(Found(avatar.GetComponent<MotionBehaviour>(), "the avatar"));

        var controller = Found(facialExpressionController, "the play screen");
        if (avatar.GetComponent<FacialExpression>() is { } facialExpression)
        {
            builder.Register(facialExpression);
            builder.Register(controller);
        }
        else
        {
            // The buttons must not keep driving the expressions of an avatar that is gone.
            controller.facialExpression = null;
        }

        builder.Build();
        foreach (var manager in previousManagers)
        {
            Destroy(manager.GameObject);
        }
    }

    private static T Found<T>(T? component, string where) where T : class =>
        component ?? throw new InvalidOperationException($"No {typeof(T).Name} was found in {where}.");
}
