using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Play.Tutorial;

namespace Pomelin.Shell;

/// <summary>
/// Where a run with nobody at the screen (the headless one) has got to and, when it waits for a person, what for:
/// the app's first stops ask a person to agree, to choose or to answer, and a run without one stands there.
/// </summary>
public static class StartUpProgress
{
    public const string AtTerms = "stopped at the terms-of-use dialog, which needs a person to agree";
    public const string AtTutorial = "stopped at the first-run tutorial, which needs a person to go through it or skip it";
    public const string AtWalkWithChooser = "stopped at the walk-with chooser, which needs a person to pick an avatar";

    public static string Describe()
    {
        // A dialog stands over everything else on the screen, so it is what the run waits for.
        if (OpenDialogMessage() is { } message)
        {
            return message == ScriptLocalization.Splash.AgreeTermsBody
                ? AtTerms
                : $"stopped at a dialog that says \"{message}\", which needs a person to answer";
        }
        if (EngineObject.FindFirstObjectByType<TutorialController>() is not null)
        {
            return AtTutorial;
        }
        if (EngineObject.FindFirstObjectByType<TakeWalkWithDialog>() is not null)
        {
            return AtWalkWithChooser;
        }
        if (EngineObject.FindFirstObjectByType<AvatarAdjuster>() is not null)
        {
            return "reached the play screen with the avatar placed";
        }
        var scenes = string.Join(", ", SceneManager.LoadedScenes.Select(s => s.Path));
        return $"was still starting, in {scenes}";
    }

    /// <summary>Whether the play screen is shown: the start has got through the splash and the terms into play.</summary>
    public static bool IsPlayScreenShown() => EngineObject.FindFirstObjectByType<PlayScreen>() is { IsActiveAndEnabled: true };

    // The message of the top-most dialog that waits for a button: a later dialog comes later in the tree and is drawn on top.
    private static string? OpenDialogMessage() =>
        EngineObject.FindObjectsByType<DialogButton>()
            .Select(button => button.Transform.Parent?.Parent?.Find("Message")?.GetComponent<Label>()?.Text)
            .LastOrDefault(text => text is not null);
}
