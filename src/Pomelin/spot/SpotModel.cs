using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Bundles;

namespace Pomelin.Spot;

/// <summary>A glTF or GLB model of a spot's bundle, imported under the limits of the importer and shown below this object.</summary>
public class SpotModel : Behaviour
{
    public GameObject? Shown { get; private set; }

    public void Show(RawAsset model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var built = PropModelBuilder.Build(model);
        built.Transform.SetParent(Transform, worldPositionStays: false);
        Shown = built;
    }
}
