namespace Pomelin.Service.Entity;

/// <summary>One entry of the read history: the item and when it was marked read.</summary>
public class NewsHistory
{
    public string Id = "";

    /// <summary>Local time.</summary>
    public DateTime ReadDateTime;

    public bool IsRead;
}
