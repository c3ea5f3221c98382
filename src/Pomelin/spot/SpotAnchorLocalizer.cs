using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Service.Controller;

namespace Pomelin.Spot;

/// <summary>Places a spot scene's content at the spot's anchor, the pose of the marker found lying still.</summary>
public class SpotAnchorLocalizer : Behaviour
{
    public GameObject? root;

    protected override void Start()
    {
        var anchor = new PomelinSpotController().GetPomelinSpotAnchor();
        if (anchor is null || !this.IsWired(root))
        {
            Log.Warning("The spot scene has no anchor to stand on.");
            return;
        }
        root.Transform.SetPositionAndRotation(anchor.Pose.Position, anchor.Pose.Rotation);
    }
}
