namespace Pomelin.Sources.HubKit;

/// <summary>A model's or user's age rating.</summary>
public sealed class AgeLimit
{
    public bool is_r18;

    public bool is_r15;

    public bool is_adult;
}
