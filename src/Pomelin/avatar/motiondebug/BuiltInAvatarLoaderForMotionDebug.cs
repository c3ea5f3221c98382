using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;

namespace Pomelin.Avatar.MotionDebug;

/// <summary>
/// The motion debug scene's loader: loads official avatars like <see cref="BuiltInAvatarLoader"/> but leaves the
/// earlier ones standing, so several play side by side. <see cref="BaseLoader.RootAvatar"/> ends as the last one.
/// </summary>
public sealed class BuiltInAvatarLoaderForMotionDebug : Behaviour, IAvatarLoader
{
    public Task<GameObject?> LoadAsync(IAvatarRecord avatar) => LoadFromFile(avatar);

    public Task<GameObject?> LoadFromFile(IAvatarRecord avatar) =>
        new BuiltInAvatarLoader().LoadFromFile(avatar, keepEarlierAvatars: true);

    // Placed in a scene, a loader takes an avatar already standing there as the live one.
    protected override void Start()
    {
        if (FindFirstObjectByType<AvatarAdjuster>() is { } standing)
        {
            BaseLoader.RootAvatar = standing.GameObject;
        }
    }
}
