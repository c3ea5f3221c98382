namespace Pomelin.Sources.HubKit;

/// <summary>One piece of a description: plain text, a link or a tag.</summary>
public sealed class DescriptionFragment
{
    public EnumDescriptionFragmentType type;

    public string body = "";

    public string normalized_body = "";
}
