using Pomelin.Engine;

namespace Pomelin.Avatar.Loader;

/// <summary>
/// Loads a stored avatar as the one live avatar: destroys the previous one, loads and rigs the new one and yields its
/// root (or none). Failures are shown to the user by the loader itself, not passed on.
/// </summary>
public interface IAvatarLoader
{
    Task<GameObject?> LoadAsync(IAvatarRecord avatar);
}
