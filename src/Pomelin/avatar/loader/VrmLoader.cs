using Pomelin.Engine;

namespace Pomelin.Avatar.Loader;

/// <summary>Loader for VRM model files. Placeholder: the loader itself is not built yet.</summary>
public sealed class VrmLoader : BaseLoader
{
    public override Task<GameObject?> LoadAsync(IAvatarRecord avatar) =>
        throw new NotImplementedException("VrmLoader is not built yet.");
}
