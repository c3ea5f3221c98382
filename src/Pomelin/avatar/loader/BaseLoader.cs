using Pomelin.Engine;

namespace Pomelin.Avatar.Loader;

/// <summary>Base of the avatar loaders: holds the one live avatar, which outlives scenes until the next load.</summary>
public abstract class BaseLoader : IAvatarLoader
{
    private static GameObject? s_RootAvatar;

    static BaseLoader()
    {
        StaticState.Register(() => s_RootAvatar = null);
    }

    /// <summary>The root of the one live avatar, or none. Set as soon as a new model exists, before its rig.</summary>
    public static GameObject? RootAvatar
    {
        get => s_RootAvatar.IsAlive() ? s_RootAvatar : null;
        set => s_RootAvatar = value;
    }

    public abstract Task<GameObject?> LoadAsync(IAvatarRecord avatar);

    /// <summary>Builds the avatar rig on <see cref="RootAvatar"/>; <paramref name="isVrm"/> for VRM models.</summary>
    protected Task SetAvatarProperty(bool isVrm) =>
        throw new NotImplementedException("The avatar rig is not built yet.");
}
