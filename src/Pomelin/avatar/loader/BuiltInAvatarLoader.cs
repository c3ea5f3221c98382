using Pomelin.Engine;

namespace Pomelin.Avatar.Loader;

/// <summary>Loader for official avatars from the built-in resources. Placeholder: the loader itself is not built yet.</summary>
public sealed class BuiltInAvatarLoader : BaseLoader
{
    public override Task<GameObject?> LoadAsync(IAvatarRecord avatar) =>
        throw new NotImplementedException("BuiltInAvatarLoader is not built yet.");
}
