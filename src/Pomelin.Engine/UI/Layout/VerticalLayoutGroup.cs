namespace Pomelin.Engine.UI.Layout;

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    private protected override Axis MainAxis => Axis.Vertical;
}
