/*
 * Fills the engine's component table with the names a spot scene may use, tying each name to a
 * class and to the setters and methods reachable through it. Register adds this namespace's
 * components first, then hands over to the mini game's and the greeting's own Register methods, so
 * one call covers all three groups.
 */
using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;

namespace Pomelin.Spot;

/// <summary>The spot components a bundle's scene may use (with the mini game's and the greeting's), added to the engine's table of scene components.</summary>
public static class SpotSceneComponents
{
    public static void Register()
    {
        SceneComponentTable.Register(SceneComponentType.Of<LoadSpotButton>("loadSpotButton")
            .Field<LoadSpotButton, string>("spotSceneName", SceneFieldKind.Text, (b, name) => b.spotSceneName = name)
            .Method<LoadSpotButton>("OnClick", b => b.OnClick()));
        SceneComponentTable.Register(SceneComponentType.Of<UnloadSpotButton>("unloadSpotButton")
            .Method<UnloadSpotButton>("OnClick", b => b.OnClick()));
        // Setting this field does work at once: Show builds the model and parents it below the
        // component's object.
        SceneComponentTable.Register(SceneComponentType.Of<SpotModel>("model")
            .Field<SpotModel, RawAsset>("model", SceneFieldKind.Model, (m, model) => m.Show(model)));
        SceneComponentTable.Register(SceneComponentType.Of<SpotAnchorLocalizer>("spotAnchorLocalizer")
            .Field<SpotAnchorLocalizer, GameObject>("root", SceneFieldKind.ObjectReference, (l, root) => l.root = root));
        MiniGame.MiniGameSceneComponents.Register();
        Spots.CharacterGreeting.GreetingSceneComponents.Register();
    }
}
