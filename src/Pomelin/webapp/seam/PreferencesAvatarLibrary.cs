using Pomelin.Engine.Storage;

namespace Pomelin.WebApp.Seam;

/// <summary>Reads the stored avatar library straight from the preferences, under the library's key.</summary>
public sealed class PreferencesAvatarLibrary : IStoredAvatarLibrary
{
    public const string PREF_KEY_MY_AVATAR = "pomelin_my_avatar";

    private readonly IPreferences m_Preferences;

    public PreferencesAvatarLibrary(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        m_Preferences = preferences;
    }

    public string ReadDocument() => m_Preferences.Get(PREF_KEY_MY_AVATAR);
}
