namespace Pomelin.Engine.UI.Layout;

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    private protected override Axis MainAxis => Axis.Horizontal;
}
