using Pomelin.Engine.Raylib.Viewer;

namespace Pomelin.Desktop;

/// <summary>What the window shows until the app's own scenes exist: the engine's test figure on a floor.</summary>
internal static class PlaceholderScene
{
    public static void Build() => ModelViewer.BuildScene();
}
