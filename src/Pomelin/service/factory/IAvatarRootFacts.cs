using Pomelin.Engine;
using Pomelin.Shell;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Service.Factory;

/// <summary>
/// What the record factories ask of a freshly loaded avatar root. <see cref="AdjusterRootFacts"/> answers through the
/// root's <c>AvatarAdjuster</c>; tests put their own in <see cref="MyAvatarFactory.RootFacts"/>.
/// </summary>
public interface IAvatarRootFacts
{
    /// <summary>Photographs the avatar on a backdrop of the colour; the full path of the stored PNG.</summary>
    Task<string> TakeIconPhoto(GameObject avatarRoot, BasicColor color);

    /// <summary>Stores the image at the URL in the persistent-data folder; its full path.</summary>
    Task<string> DownloadIcon(GameObject avatarRoot, string iconUrl);

    ShaderKind CurrentShader(GameObject avatarRoot);

    /// <summary>The title of the model's VRM meta data; none when the model is not a VRM model.</summary>
    string? VrmTitle(GameObject avatarRoot);
}
