using Pomelin.Sources.HubKit;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>One listed model with the source it was listed under.</summary>
public sealed record VRoidHubModel(VRoidHubPagerModel.Kind Kind, CharacterModel CharacterModel);
