namespace Pomelin.Engine.UI.Controls;

/// <summary>What a text field accepts, and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any printable text on one line.</summary>
    Standard,
    /// <summary>Letters, digits and the characters of e-mail addresses; one "@".</summary>
    Email,
    /// <summary>Any printable text without spaces.</summary>
    Url,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
    /// <summary>Any printable text, shown masked; it cannot be copied or cut out of the field.</summary>
    Password,
}
