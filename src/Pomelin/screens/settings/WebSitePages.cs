using Pomelin.Engine.Localization;
using Pomelin.Shell;

namespace Pomelin.Screens.Settings;

/// <summary>
/// The product site's pages that the settings screen links to: each lies below the setting "WebSite:BaseAddress", at
/// the path of the setting "WebSite:Pages:{name}" or else at its usual path.
/// </summary>
public static class WebSitePages
{
    public const string HOW_TO_PLAY_JAPANESE = "HowToPlayJapanese";
    public const string HOW_TO_PLAY_ENGLISH = "HowToPlayEnglish";
    public const string TERMS = "Terms";
    public const string PRIVACY_POLICY = "PrivacyPolicy";
    public const string CREDIT = "Credit";

    private static readonly Dictionary<string, string> s_UsualPaths = new()
    {
        [HOW_TO_PLAY_JAPANESE] = "/ja/howtoplay",
        [HOW_TO_PLAY_ENGLISH] = "/en/howtoplay",
        [TERMS] = "/terms",
        [PRIVACY_POLICY] = "/privacy-policy",
        [CREDIT] = "/credit",
    };

    /// <summary>The how-to-play page in the system's language (not the texts' language): Japanese or English.</summary>
    public static string HowToPlayPage => SystemLanguage.IsJapanese() ? HOW_TO_PLAY_JAPANESE : HOW_TO_PLAY_ENGLISH;

    /// <summary>The full address of the named page.</summary>
    public static string Address(string page)
    {
        var site = Constants.Settings.WebSite;
        var path = site.Pages.TryGetValue(page, out var configured) && !string.IsNullOrEmpty(configured)
            ? configured
            : s_UsualPaths[page];
        return site.BaseAddress.TrimEnd('/') + path;
    }

    /// <summary>Opens the named page in the system browser; an unset site address opens nothing and is logged.</summary>
    public static void Open(string page) => ExternalLinks.Open(Address(page));
}
