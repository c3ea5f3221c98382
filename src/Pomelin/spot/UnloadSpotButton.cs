using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Controller;

namespace Pomelin.Spot;

/// <summary>A spot scene's button that leaves the spot; its failures reach only the log.</summary>
public class UnloadSpotButton : Behaviour
{
    public void OnClick() => new PomelinSpotController().UnloadSpot().Forget("UnloadSpotButton");
}
