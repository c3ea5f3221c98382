using System.Globalization;

namespace Pomelin.Sources.HubKit;

/// <summary>Wraps a text in rich-text tags; each call changes the text in place and returns the decorator for chaining.</summary>
public sealed class TextDecorator
{
    public TextDecorator(string baseText)
    {
        Text = baseText ?? throw new ArgumentNullException(nameof(baseText));
    }

    public string Text { get; private set; }

    /// <summary>Colours the text with <paramref name="colorKey"/>, a colour such as "#00AEC4".</summary>
    public TextDecorator Color(string colorKey)
    {
        ArgumentNullException.ThrowIfNull(colorKey);
        Text = string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", colorKey, Text);
        return this;
    }

    public TextDecorator Bold()
    {
        Text = string.Format(CultureInfo.InvariantCulture, "<b>{0}</b>", Text);
        return this;
    }
}
