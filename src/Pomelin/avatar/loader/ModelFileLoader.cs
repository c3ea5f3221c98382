using Pomelin.Engine;

namespace Pomelin.Avatar.Loader;

/// <summary>Loader for FBX, glTF, GLB and ZIP model files. Placeholder: the loader itself is not built yet.</summary>
public sealed class ModelFileLoader : BaseLoader
{
    public override Task<GameObject?> LoadAsync(IAvatarRecord avatar) =>
        throw new NotImplementedException("ModelFileLoader is not built yet.");
}
