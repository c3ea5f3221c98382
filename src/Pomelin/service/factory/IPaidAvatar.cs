using Pomelin.Shell;

namespace Pomelin.Service.Factory;

/// <summary>Seam for the catalogue avatar (<c>PaidAvatar</c>) until the official-avatar catalogue lands: what a record takes from it.</summary>
public interface IPaidAvatar
{
    string Id { get; }
    string? Name { get; }
    string? Creator { get; }
    BasicColor WallColor { get; }

    /// <summary>Address of the icon image.</summary>
    string Icon { get; }

    List<string>? NotSupportedMotions { get; }
}
