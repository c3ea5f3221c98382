using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Rendering;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.Motion;
using Pomelin.UI.ScreenController;

namespace Pomelin.Composition;

/// <summary>
/// The avatar-setting scene's injection scope. When it wakes it hands itself to the scene's screens; after each avatar
/// set-up in the avatar room a screen asks it to wire the avatar with the room's gesture manager, made once and reused.
/// </summary>
public class AvatarSettingSceneConfiguration : Behaviour
{
    /// <summary>The camera that renders the avatar room's world-space panels; set in the scene.</summary>
    public Camera? worldSpaceUiCamera;

    protected override void Awake()
    {
        var builder = new ContainerBuilder();
        Configure(builder);
        builder.Build();
    }

    /// <summary>
    /// The scene's own registrations: each screen that places an avatar receives this scope, and the scene's hub its
    /// services.
    /// </summary>
    public void Configure(ContainerBuilder builder)
    {
        builder.Register(this);
        builder.Register(InScene<AvatarSettingScreenController>());
        builder.Register(InScene<AvatarSelectScreen>());
        builder.Register(InScene<AvatarAddScreen>());
        builder.Register(InScene<MotionSelectScreen>());
        builder.Register(InScene<MotionShopPackageDetailScreen>());
    }

    public void ConfigureOnAvatarSettingScene() => ConfigureOnAvatarSelectScreen();

    /// <summary>Wires the avatar just set up in the room. Throws when no avatar (no <see cref="AvatarAdjuster"/>) is in the scenes.</summary>
    public void ConfigureOnAvatarSelectScreen()
    {
        var builder = new ContainerBuilder();
        builder.Register(Found(FindFirstObjectByType<TouchHandler>(), "the loaded scenes"));
        builder.Register(Found(worldSpaceUiCamera.IsAlive() ? worldSpaceUiCamera : null, "the scope's world-space interface camera"));

        var adjuster = Found(FindFirstObjectByType<AvatarAdjuster>(), "the loaded scenes");
        var avatar = adjuster.GameObject;
        builder.Register(adjuster);
        builder.Register(Found(avatar.GetComponent<AvatarSpawner>(), "the avatar"));
        builder.Register(Found(avatar.GetComponent<AvatarSizeController>(), "the avatar"));

        if (GetComponentInChildren<AvatarOperationManagerInAvatarSelectScreen>(includeInactive: true) is { } existing)
        {
            builder.Register(existing).AsImplementedInterfaces();
        }
        else
        {
            builder.RegisterOnNewObject<AvatarOperationManagerInAvatarSelectScreen>(Transform).AsImplementedInterfaces();
        }

        builder.Register(Found(avatar.GetComponent<BasicBehaviour>(), "the avatar"));
        builder.Register(Found(avatar.GetComponent<MotionBehaviour>(), "the avatar"));
        builder.Build();
    }

    /// <summary>A screen anywhere in this scope's scene, shown or hidden.</summary>
    private T InScene<T>() where T : Component
    {
        foreach (var root in GameObject.Scene.GetRootGameObjects())
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
            {
                return found;
            }
        }
        throw new InvalidOperationException($"No {typeof(T).Name} was found in the scene {GameObject.Scene.Name}.");
    }

    private static T Found<T>(T? component, string where) where T : class =>
        component ?? throw new InvalidOperationException($"No {typeof(T).Name} was found in {where}.");
}
