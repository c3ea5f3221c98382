using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Shell;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Service.Factory;

/// <summary>The avatar root's facts as its <see cref="AvatarAdjuster"/> gives them.</summary>
public sealed class AdjusterRootFacts : IAvatarRootFacts
{
    public Task<string> TakeIconPhoto(GameObject avatarRoot, BasicColor color) => Adjuster(avatarRoot).TakeIconPhoto(color);

    public Task<string> DownloadIcon(GameObject avatarRoot, string iconUrl) => Adjuster(avatarRoot).DownloadIcon(iconUrl);

    public ShaderKind CurrentShader(GameObject avatarRoot) => Adjuster(avatarRoot).currentShader;

    // Seam: the loaders keep no VRM meta data on the root yet, so every model counts as a plain model file.
    public string? VrmTitle(GameObject avatarRoot) => null;

    private static AvatarAdjuster Adjuster(GameObject avatarRoot) =>
        avatarRoot.GetComponent<AvatarAdjuster>()
        ?? throw new InvalidOperationException($"The avatar root '{avatarRoot.Name}' carries no AvatarAdjuster.");
}
