using Pomelin.Engine;
using Pomelin.Engine.Bundles;

namespace Pomelin.Spot;

/// <summary>Checks of the values a spot scene gives the app's own components.</summary>
public static class SpotFields
{
    /// <summary>A referenced component of the class the field needs; another class fails the scene, not the game later.</summary>
    public static T As<T>(Component component) where T : Component =>
        component as T ?? throw new BundleException(BundleFailure.SceneInvalid,
            $"A spot scene refers to a {component.GetType().Name} where a {typeof(T).Name} is needed.");
}
