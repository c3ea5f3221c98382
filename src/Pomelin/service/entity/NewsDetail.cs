namespace Pomelin.Service.Entity;

/// <summary>The texts and addresses of a news item in one language.</summary>
public class NewsDetail
{
    public string Title = "";

    public string Description = "";

    /// <summary>The page the details button opens.</summary>
    public string DetailUrl = "";

    public string ImageUrl = "";
}
