namespace Pomelin.Sources.HubKit;

/// <summary>The VRM shader of one material.</summary>
public sealed class ExtensionsVrmMaterialProperty
{
    public string name = "";

    public string shader = "";
}
