namespace Pomelin.Engine.Import.Vrm;

/// <summary>The meta data of an imported VRM model (its title, authors and licence), on the model's root.</summary>
public sealed class VrmMetaData : Component
{
    public VrmMeta Meta { get; set; } = new();
}
