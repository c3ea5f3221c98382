using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Service.Entity;

namespace Pomelin.Avatar.Loader;

/// <summary>The one live avatar, found as the object that carries the <see cref="AvatarAdjuster"/>.</summary>
public static class LiveAvatar
{
    /// <summary>Destroys the live avatar; nothing when there is none.</summary>
    public static void DestroyIfAny()
    {
        if (EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { } adjuster && adjuster.IsAlive())
        {
            EngineObject.Destroy(adjuster.GameObject);
        }
    }

    /// <summary>Destroys the live avatar and loads the record again, without placing it.</summary>
    public static async Task Reload(MyAvatar? avatar)
    {
        DestroyIfAny();
        if (avatar is null)
        {
            throw new InvalidOperationException("There is no current avatar to load.");
        }
        await LoaderFactory.Create(avatar).LoadAsync(avatar);
    }
}
