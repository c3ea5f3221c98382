using Pomelin.Engine;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Shell;

/// <summary>
/// The screen scaffolding of the app's scenes: a canvas scaled from the 1080 x 1920 portrait reference with a
/// <see cref="SafeArea"/> panel under it, and the one event system that every scene shares.
/// </summary>
public static class AppCanvas
{
    public static SafeArea Create(string name = "Canvas")
    {
        var canvasObject = new GameObject(name);
        canvasObject.RectTransform();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();

        var panel = new GameObject("SafeArea");
        panel.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        panel.RectTransform().Stretch();
        return panel.AddComponent<SafeArea>();
    }

    /// <summary>Makes the app's event system if there is none; it survives scene changes.</summary>
    public static void EnsureEventSystem()
    {
        if (EventSystem.Current is null)
        {
            var eventSystem = new GameObject("EventSystem");
            GameObject.DontDestroyOnLoad(eventSystem);
            eventSystem.AddComponent<EventSystem>();
        }
    }
}
