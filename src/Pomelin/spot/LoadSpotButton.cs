using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Spot;

/// <summary>A spot scene's button that opens another scene of the spot on top (the mini game), by its name.</summary>
public class LoadSpotButton : Behaviour
{
    public string spotSceneName = "Spot_MiniGame";

    /// <summary>Started without waiting; the name is looked up among the spot scenes only.</summary>
    public void OnClick() => SceneLoader.Instance?.LoadSpotScene(spotSceneName).Forget("LoadSpotButton");
}
