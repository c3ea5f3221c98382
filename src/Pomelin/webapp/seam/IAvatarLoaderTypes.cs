using Pomelin.Service.Entity;

namespace Pomelin.WebApp.Seam;

/// <summary>The loader-type number stored with an avatar on the service.</summary>
public interface IAvatarLoaderTypes
{
    /// <summary>BuiltIn 0, ModelFile 1, Vrm 2, VRoidHub 3, PaidAvatar 4; throws when no loader fits the avatar.</summary>
    int GetLoaderType(MyAvatar avatar);
}
