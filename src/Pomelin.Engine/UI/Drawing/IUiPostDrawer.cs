namespace Pomelin.Engine.UI.Drawing;

/// <summary>A component that draws above its element's children (an input field's caret and selection).</summary>
internal interface IUiPostDrawer
{
    void DrawAfterChildren(UiDrawContext context);
}
