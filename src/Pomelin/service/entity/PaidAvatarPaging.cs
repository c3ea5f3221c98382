namespace Pomelin.Service.Entity;

/// <summary>One page of the catalogue, sorted by display order.</summary>
public class PaidAvatarPaging
{
    public List<PaidAvatar> PaidAvatars = new();

    /// <summary>A further page exists.</summary>
    public bool hasNext;
}
