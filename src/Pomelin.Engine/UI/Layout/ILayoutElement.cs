namespace Pomelin.Engine.UI.Layout;

/// <summary>A component that knows how large its element would like to be (text, image, layout group).</summary>
public interface ILayoutElement
{
    /// <summary>The preferred size along one axis; for text the height depends on the element's current width.</summary>
    float GetPreferredSize(Axis axis);
}
