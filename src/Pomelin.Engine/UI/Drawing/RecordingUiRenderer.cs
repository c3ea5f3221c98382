/*
 * Implements the drawing backend by storing each call as a command instead of drawing it. Begin
 * empties the list, and the draw and clip methods go through Add, which stamps each command with
 * the clip on top of the stack. End has nothing to finish, so the commands stay readable until the
 * next Begin.
 */
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Drawing;

/// <summary>A renderer for headless tests: keeps the last frame's calls, in order, for assertions.</summary>
public sealed class RecordingUiRenderer : IUiRenderer
{
    private readonly List<UiDrawCommand> m_Commands = new();
    private readonly Stack<Rect> m_Clips = new();

    /// <summary>The calls of the most recent frame (from its Begin on).</summary>
    public IReadOnlyList<UiDrawCommand> Commands => m_Commands;

    public int FrameCount { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public IEnumerable<UiDrawCommand> Texts => m_Commands.Where(c => c.Kind == UiDrawKind.Text);

    public void Begin(int screenWidth, int screenHeight)
    {
        // Commands hands out this same list, so a reference kept from an earlier frame shows the
        // new one. BeginInto keeps its default body and lands here too, so a pass into a render
        // texture also starts over and counts as a frame.
        m_Commands.Clear();
        m_Clips.Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        FrameCount++;
    }

    public void FillRect(in UiQuad quad, Color color, float cornerRadius = 0) =>
        Add(UiDrawKind.FillRect, quad, color, cornerRadius, null, default, "", Array.Empty<GlyphQuad>());

    public void DrawTexture(Texture texture, in UiQuad quad, Rect uv, Color tint, float cornerRadius = 0) =>
        Add(UiDrawKind.Texture, quad, tint, cornerRadius, texture, uv, "", Array.Empty<GlyphQuad>());

    public void DrawText(string text, Texture2D atlas, ReadOnlySpan<GlyphQuad> glyphs)
    {
        // A span cannot be kept after the call, so the glyphs are copied.
        var copy = glyphs.ToArray();
        // Aggregate without a seed throws on an empty sequence, hence the separate case for no
        // glyphs.
        var bounds = copy.Length == 0 ? default : copy.Select(g => g.Quad.Bounds).Aggregate(Union);
        var color = copy.Length == 0 ? Color.Clear : copy[0].Color;
        Add(UiDrawKind.Text, UiQuad.FromRect(bounds), color, 0, atlas, default, text, copy);
    }

    public void PushClip(Rect screenRect)
    {
        // Recorded before the push, as PopClip records after its pop, so both commands carry the
        // enclosing clip.
        Add(UiDrawKind.PushClip, UiQuad.FromRect(screenRect), Color.Clear, 0, null, default, "", Array.Empty<GlyphQuad>());
        m_Clips.Push(screenRect);
    }

    public void PopClip()
    {
        // A pop without a matching push is still recorded and does not throw.
        if (m_Clips.Count > 0)
        {
            m_Clips.Pop();
        }
        Add(UiDrawKind.PopClip, default, Color.Clear, 0, null, default, "", Array.Empty<GlyphQuad>());
    }

    public void End()
    {
    }

    /// <summary>The text command that spells exactly this, or none.</summary>
    public UiDrawCommand? FindText(string text) => m_Commands.FirstOrDefault(c => c.Kind == UiDrawKind.Text && c.Text == text);

    private void Add(UiDrawKind kind, UiQuad quad, Color color, float radius, Texture? texture, Rect uv, string text,
        IReadOnlyList<GlyphQuad> glyphs) =>
        m_Commands.Add(new UiDrawCommand(kind, quad, color, radius, texture, uv, text, glyphs,
            m_Clips.Count > 0 ? m_Clips.Peek() : null));

    private static Rect Union(Rect a, Rect b) =>
        Rect.FromMinMax(System.Numerics.Vector2.Min(a.Min, b.Min), System.Numerics.Vector2.Max(a.Max, b.Max));
}
