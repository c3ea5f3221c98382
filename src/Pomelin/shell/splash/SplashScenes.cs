using System.Numerics;
using Pomelin.Engine;
using Pomelin.Composition;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Controller;

namespace Pomelin.Shell;

/// <summary>
/// Builds the two scenes the app opens with: the logo, then the splash message. Each fades in over a white backdrop
/// of its own, so the step from one to the other shows white, never the window's black.
/// </summary>
public static class SplashScenes
{
    public const float LOGO_SECONDS = 1.5f;
    public const float SPLASH_MESSAGE_SECONDS = 2.5f;

    /// <summary>Narrower than the terms dialog, which then hides the message entirely while it is open.</summary>
    public const float MESSAGE_WIDTH = 700;

    private const float LOGO_WIDTH = 900;

    public static void BuildLogo(Scene scene)
    {
        AppCanvas.EnsureEventSystem();
        new GameObject("LanguageController").AddComponent<LanguageController>();
        var safeArea = AppCanvas.Create();
        var logo = FullScreenGroup("Logo", safeArea);
        var label = CentredLabel("LogoText", logo.GameObject, "Pomelin", 120, LOGO_WIDTH);
        label.FontStyle = FontStyles.Bold;

        var controller = new GameObject("SplashLogoController").AddComponent<SplashLogoController>();
        controller.splashScreen = logo;
        controller.duration = LOGO_SECONDS;
        // The splash scenes have no scope of their own: their components take the app's services directly.
        SingletonServices.Inject(controller);
    }

    public static void BuildSplashMessage(Scene scene)
    {
        AppCanvas.EnsureEventSystem();
        var safeArea = AppCanvas.Create();
        var message = FullScreenGroup("SplashMessage", safeArea);
        // Read when the scene is built, so it is in the language chosen by the logo scene.
        CentredLabel("Caution", message.GameObject, ScriptLocalization.Splash.Caution, 48, MESSAGE_WIDTH);

        SingletonServices.Inject(new GameObject("UserInitializer").AddComponent<UserInitializer>());
        var controller = new GameObject("SplashMessageController").AddComponent<SplashMessageController>();
        controller.splashScreen = message;
        controller.duration = SPLASH_MESSAGE_SECONDS;
        SingletonServices.Inject(controller);
    }

    private static CanvasGroup FullScreenGroup(string name, SafeArea safeArea)
    {
        // The backdrop fills the whole canvas, safe area or not, and is not faded.
        var backdrop = new GameObject("Backdrop");
        backdrop.Transform.SetParent(safeArea.Transform.Parent, worldPositionStays: false);
        backdrop.Transform.SetSiblingIndex(0);
        backdrop.RectTransform().Stretch();
        backdrop.AddComponent<Image>().Color = Color.White;

        var go = new GameObject(name);
        go.Transform.SetParent(safeArea.Transform, worldPositionStays: false);
        go.RectTransform().Stretch();
        return go.AddComponent<CanvasGroup>();
    }

    private static Label CentredLabel(string name, GameObject parent, string text, float fontSize, float width)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.RectTransform().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(width, 400));
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.2f, 0.2f, 0.2f);
        label.RaycastTarget = false;
        return label;
    }
}
