namespace Pomelin.Engine.Configuration;

/// <summary>The product's web site: its address and the paths of its pages below it.</summary>
public sealed record WebSiteSettings
{
    /// <summary>Key "WebSite:BaseAddress".</summary>
    public string BaseAddress { get; init; } = "";

    /// <summary>Keys "WebSite:Pages:{name}": each page's path below <see cref="BaseAddress"/>, by page name (any case).</summary>
    public IReadOnlyDictionary<string, string> Pages { get; init; } =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
}
