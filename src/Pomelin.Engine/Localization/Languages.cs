namespace Pomelin.Engine.Localization;

/// <summary>The names of the languages that the localisation data holds texts in.</summary>
public static class Languages
{
    public const string Japanese = "Japanese";
    public const string English = "English";
}
