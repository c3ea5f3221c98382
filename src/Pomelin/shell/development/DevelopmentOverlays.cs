using Pomelin.Engine;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell.Development;

/// <summary>
/// The development overlays exist only when the development setting is on: the environment variable
/// POMELIN_DEVELOPMENT set to "1". Nothing in the app depends on them.
/// </summary>
public static class DevelopmentOverlays
{
    public const string SettingVariable = "POMELIN_DEVELOPMENT";

    public static bool IsEnabled => Environment.GetEnvironmentVariable(SettingVariable) == "1";

    /// <summary>Adds a frame-rate counter showing on <paramref name="label"/> (or the log), or nothing when the setting is off.</summary>
    public static Fps? AddFpsCounter(GameObject owner, Label? label = null)
    {
        if (!IsEnabled)
        {
            return null;
        }
        var fps = owner.AddComponent<Fps>();
        fps.text = label;
        return fps;
    }
}
