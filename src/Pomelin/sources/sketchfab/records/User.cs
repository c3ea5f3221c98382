namespace Pomelin.Sources.Sketchfab;

/// <summary>A Sketchfab account: the signed-in user, or a model's maker.</summary>
public sealed class User
{
    public string username { get; set; } = "";

    public string profileUrl { get; set; } = "";

    public string displayName { get; set; } = "";

    public string account { get; set; } = "";
}
