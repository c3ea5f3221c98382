using Pomelin.Service.Entity;

namespace Pomelin.Screens.News;

/// <summary>The kinds of news item and what the news views offer for each.</summary>
public static class NewsTypes
{
    /// <summary>A notice acknowledged with OK; the only kind with a read state in the list.</summary>
    public const int NOTICE = Service.Entity.News.NEWS_TYPE_NOTICE;

    /// <summary>An item with a details page.</summary>
    public const int DETAIL = 1;

    /// <summary>News of the motion-package catalogue.</summary>
    public const int MOTION_SHOP = 2;

    /// <summary>News of the avatar catalogue.</summary>
    public const int AVATAR_SHOP = 3;

    public const string UNKNOWN_TYPE_LOG = "お知らせのニュースタイプに実装されていない値({0})が設定されています";
}
