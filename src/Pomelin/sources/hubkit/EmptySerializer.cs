namespace Pomelin.Sources.HubKit;

/// <summary>The data of a reply that carries nothing.</summary>
public sealed class EmptySerializer
{
}
