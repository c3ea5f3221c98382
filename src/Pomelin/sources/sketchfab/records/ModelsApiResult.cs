namespace Pomelin.Sources.Sketchfab;

/// <summary>One page of a model search.</summary>
public sealed class ModelsApiResult
{
    /// <summary>The next page's address; empty on the last page.</summary>
    public string next { get; set; } = "";

    /// <summary>The previous page's address; empty on the first page.</summary>
    public string previous { get; set; } = "";

    public List<Model> results { get; set; } = new();

    public override string ToString() => string.Join(",", results.Select(m => m.ToString()));
}
