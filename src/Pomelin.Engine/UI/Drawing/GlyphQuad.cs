using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Drawing;

/// <summary>One glyph of a text run: its codepoint, where it goes on screen, its place in the atlas and its colour.</summary>
public readonly record struct GlyphQuad(int Codepoint, UiQuad Quad, Rect Uv, Color Color);
