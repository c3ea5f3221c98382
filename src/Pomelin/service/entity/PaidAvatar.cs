using Pomelin.Shell;

namespace Pomelin.Service.Entity;

/// <summary>One avatar of the catalogue as the catalogue screen shows it; not stored.</summary>
public class PaidAvatar
{
    /// <summary>One of the official avatars the app carries, loaded from its resources.</summary>
    public bool IsPreInstalled;

    public string Id = "";

    /// <summary>In the user's language.</summary>
    public string? Name;

    public int ConsumptionPoint;

    /// <summary>Where the model comes from: an address, or a resource path for a pre-installed avatar.</summary>
    public string? AvatarPath;

    public string? Icon;

    public string? AvatarImage;

    public Category Category;

    /// <summary>The sort key within a page.</summary>
    public int DisplayOrder;

    public bool IsPaid;

    public string? PublicationStartDate;

    public string? PublicationEndDate;

    public string? PurchaseStartDate;

    public string? PurchaseEndDate;

    /// <summary>Ids of the motion packages this avatar cannot play.</summary>
    public List<string> NotSupportedMotions = new();

    /// <summary>In the user's language; none without a creator and for a pre-installed avatar.</summary>
    public string? Creator;

    /// <summary>The avatar room's wall colour; none for a pre-installed avatar.</summary>
    public BasicColor? WallColor;

    public string? Logo;
}
