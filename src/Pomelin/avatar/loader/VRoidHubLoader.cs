using Pomelin.Engine;

namespace Pomelin.Avatar.Loader;

/// <summary>Loader for models stored on the VRoid Hub service. Placeholder: the loader itself is not built yet.</summary>
public sealed class VRoidHubLoader : BaseLoader
{
    public override Task<GameObject?> LoadAsync(IAvatarRecord avatar) =>
        throw new NotImplementedException("VRoidHubLoader is not built yet.");
}
