namespace Pomelin.Sources.HubKit;

/// <summary>A tag of a model, with its names by language.</summary>
public sealed class Tag
{
    public string name = "";

    public string locale = "";

    public string en_name = "";

    public string ja_name = "";
}
