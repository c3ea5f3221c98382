using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Import.Vrm;
using Pomelin.Shell;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Service.Factory;

/// <summary>The avatar root's facts as its <see cref="AvatarAdjuster"/> gives them.</summary>
public sealed class AdjusterRootFacts : IAvatarRootFacts
{
    public Task<string> TakeIconPhoto(GameObject avatarRoot, BasicColor color) => Adjuster(avatarRoot).TakeIconPhoto(color);

    public Task<string> DownloadIcon(GameObject avatarRoot, string iconUrl) => Adjuster(avatarRoot).DownloadIcon(iconUrl);

    public ShaderKind CurrentShader(GameObject avatarRoot) => Adjuster(avatarRoot).currentShader;

    // The importer leaves a VRM model's meta data on its root; other models carry none.
    public string? VrmTitle(GameObject avatarRoot) => avatarRoot.GetComponent<VrmMetaData>()?.Meta.Title;

    private static AvatarAdjuster Adjuster(GameObject avatarRoot) =>
        avatarRoot.GetComponent<AvatarAdjuster>()
        ?? throw new InvalidOperationException($"The avatar root '{avatarRoot.Name}' carries no AvatarAdjuster.");
}
