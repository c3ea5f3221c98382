using System.Text;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Text;

/// <summary>The style of one character of a text: bold, a colour of its own, and the link it belongs to.</summary>
public readonly record struct CharStyle(bool Bold, Color? Color, int Link);

/// <summary>Text with its tags taken out: the characters to show, their styles, and the link ids by index.</summary>
public sealed class StyledText
{
    public StyledText(string text, CharStyle[] styles, IReadOnlyList<string> links)
    {
        Text = text;
        Styles = styles;
        Links = links;
    }

    public string Text { get; }

    public CharStyle[] Styles { get; }

    public IReadOnlyList<string> Links { get; }

    public static StyledText Plain(string text, bool bold) =>
        new(text, Enumerable.Repeat(new CharStyle(bold, null, -1), text.Length).ToArray(), Array.Empty<string>());
}

/// <summary>
/// The small rich-text subset, for strings the app marks as rich: &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; and
/// &lt;link="id"&gt; (each with its closing tag). Anything else, including a malformed tag, is shown as written.
/// Text between &lt;noparse&gt; and &lt;/noparse&gt; is shown as written, tags and all.
/// </summary>
public static class RichText
{
    private const string NoParse = "<noparse>";
    private const string NoParseEnd = "</noparse>";

    /// <summary>Outside text to put into a rich text: shown exactly as written, whatever tags it holds.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A closing tag inside is split across two protected runs, so it cannot end the protection early.
        return NoParse + text.Replace(NoParseEnd, "</no" + NoParseEnd + NoParse + "parse>", StringComparison.Ordinal) + NoParseEnd;
    }

    public static StyledText Parse(string text, bool bold)
    {
        var builder = new StringBuilder(text.Length);
        var styles = new List<CharStyle>(text.Length);
        var links = new List<string>();
        var boldDepth = 0;
        var colors = new Stack<Color>();
        var linkStack = new Stack<int>();
        var i = 0;
        var isLiteral = false;
        while (i < text.Length)
        {
            if (isLiteral)
            {
                if (string.CompareOrdinal(text, i, NoParseEnd, 0, NoParseEnd.Length) == 0)
                {
                    isLiteral = false;
                    i += NoParseEnd.Length;
                    continue;
                }
            }
            else if (string.CompareOrdinal(text, i, NoParse, 0, NoParse.Length) == 0)
            {
                isLiteral = true;
                i += NoParse.Length;
                continue;
            }
            else if (text[i] == '<' && TryTag(text, i, out var tag, out var end))
            {
                if (Apply(tag, ref boldDepth, colors, linkStack, links))
                {
                    i = end;
                    continue;
                }
            }
            builder.Append(text[i]);
            styles.Add(new CharStyle(bold || boldDepth > 0, colors.Count > 0 ? colors.Peek() : null,
                linkStack.Count > 0 ? linkStack.Peek() : -1));
            i++;
        }
        return new StyledText(builder.ToString(), styles.ToArray(), links);
    }

    private static bool TryTag(string text, int start, out string tag, out int end)
    {
        var close = text.IndexOf('>', start + 1);
        if (close < 0 || close - start > 64)
        {
            tag = "";
            end = start;
            return false;
        }
        tag = text.Substring(start + 1, close - start - 1);
        end = close + 1;
        return true;
    }

    private static bool Apply(string tag, ref int boldDepth, Stack<Color> colors, Stack<int> linkStack, List<string> links)
    {
        switch (tag)
        {
            case "b":
                boldDepth++;
                return true;
            case "/b" when boldDepth > 0:
                boldDepth--;
                return true;
            case "/color" when colors.Count > 0:
                colors.Pop();
                return true;
            case "/link" when linkStack.Count > 0:
                linkStack.Pop();
                return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = tag["color=".Length..].Trim('"');
            if (Color.TryParseHtml(value, out var color))
            {
                colors.Push(color);
                return true;
            }
            return false;
        }
        if (tag.StartsWith("link=", StringComparison.Ordinal))
        {
            var id = tag["link=".Length..].Trim('"');
            if (id.Length == 0)
            {
                return false;
            }
            links.Add(id);
            linkStack.Push(links.Count - 1);
            return true;
        }
        return false;
    }
}
