using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Drawing;

public enum UiDrawKind
{
    FillRect,
    Texture,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One call a <see cref="RecordingUiRenderer"/> received, with the clip in force at the time.</summary>
public sealed record UiDrawCommand(
    UiDrawKind Kind,
    UiQuad Quad,
    Color Color,
    float CornerRadius,
    Texture? Texture,
    Rect Uv,
    string Text,
    IReadOnlyList<GlyphQuad> Glyphs,
    Rect? Clip)
{
    public Rect Bounds => Quad.Bounds;

    /// <summary>The part of the command that the clip lets through (the whole bounds without a clip).</summary>
    public Rect VisibleBounds => Clip is { } clip ? Bounds.Intersect(clip) : Bounds;
}
