using Pomelin.Sources.HubKit;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>The paging state of one model source: what was fetched from it so far and the link to its next page.</summary>
public sealed class VRoidHubPagerModel
{
    public enum Kind
    {
        Mine = 0,
        Heart = 1,
        StaffPick = 2,
    }

    public VRoidHubPagerModel(Kind kind)
    {
        CharacterModelKind = kind;
    }

    public Kind CharacterModelKind { get; }

    public List<CharacterModel> CharacterModels { get; } = new();

    /// <summary>The next link of the last fetch, or none.</summary>
    public string? Href { get; set; }

    /// <summary>True until a fetch returns no next link.</summary>
    public bool HasNext { get; set; } = true;

    /// <summary>The next link's position parameter: the text after its last "=".</summary>
    public string MaxId => string.IsNullOrEmpty(Href) ? "" : Href[(Href.LastIndexOf('=') + 1)..];

    public int Count => CharacterModels.Count;
}
