/*
 * Parses the text form by recursive descent into a tree of FbxElement under a root with an empty
 * name. Read decodes the bytes as UTF-8 and calls Parser.Element until the End token, and Element
 * calls itself for nested records. The parser looks one token ahead: Peek scans a token and holds
 * it, NextToken hands it over, and Scan alone moves the position in the text. Line breaks count as
 * plain white space, so a record ends only where a token no longer fits it. Malformed text ends in
 * an InvalidDataException.
 */
using System.Globalization;
using System.Text;

namespace Pomelin.FbxImport.Document;

/// <summary>
/// Reads the record tree of an ASCII FBX file: "Name: value, value {" children "}", with ";" comments, quoted
/// strings and arrays written as "*count { a: values }".
/// </summary>
internal static class FbxAsciiReader
{
    /// <summary>
    /// Top-level records have depth 0, so depth 64 still passes and 65 throws. The limit matters
    /// because a stack overflow cannot be caught in .NET.
    /// </summary>
    private const int MaxDepth = 64;

    public static FbxElement Read(byte[] bytes)
    {
        var parser = new Parser(Encoding.UTF8.GetString(bytes));
        var top = new List<FbxElement>();
        // Each call to Element consumes at least a key or throws, so this loop ends. A stray "}"
        // at the top level throws, as it is no key.
        while (parser.Peek().Kind != TokenKind.End)
        {
            top.Add(parser.Element(0));
        }
        return new FbxElement("", Array.Empty<object>(), top);
    }

    private enum TokenKind { Key, Data, String, Open, Close, Comma, End }

    private readonly record struct Token(TokenKind Kind, string Text);

    private sealed class Parser(string text)
    {
        private int m_Position;
        /// <summary>
        /// The token scanned but not yet consumed; while it is set, m_Position already stands
        /// behind it.
        /// </summary>
        private Token? m_Peeked;

        public FbxElement Element(int depth)
        {
            if (depth > MaxDepth)
            {
                throw new InvalidDataException("The records are nested too deeply.");
            }
            var key = NextToken();
            if (key.Kind != TokenKind.Key)
            {
                throw new InvalidDataException($"A record name is expected near \"{Shown(key.Text)}\".");
            }
            var values = new List<object>();
            var children = new List<FbxElement>();
            while (true)
            {
                var token = Peek();
                if (token.Kind is TokenKind.Data or TokenKind.String)
                {
                    NextToken();
                    // Quoted digits stay text, while unquoted 12 becomes a long and 12.5 a double.
                    values.Add(token.Kind == TokenKind.String ? token.Text : Number(token.Text));
                }
                else if (token.Kind == TokenKind.Comma)
                {
                    NextToken();
                }
                else if (token.Kind == TokenKind.Open)
                {
                    NextToken();
                    // Only a single value starting with "*" turns the braces into an array. Number
                    // leaves "*12" a string, and the array then takes its place as the record's
                    // one value.
                    if (values is [string count] && count.StartsWith('*'))
                    {
                        values[0] = Array(count);
                    }
                    else
                    {
                        while (Peek().Kind != TokenKind.Close)
                        {
                            // Checked here so that the message names the open record; Element
                            // would otherwise fail on the End token, which has no text.
                            if (Peek().Kind == TokenKind.End)
                            {
                                throw new InvalidDataException($"The record \"{Shown(key.Text)}\" is not closed.");
                            }
                            children.Add(Element(depth + 1));
                        }
                    }
                    // Both branches stop with the closing brace still peeked, and it is consumed
                    // here.
                    NextToken();
                    break;
                }
                else
                {
                    // The next key, the parent's closing brace or the end: the token stays peeked
                    // for the caller.
                    break;
                }
            }
            return new FbxElement(key.Text, values, children);
        }

        // "*N { a: v, v, ... }": the values of the one "a" record, read straight into an array.
        private FbxArray Array(string count)
        {
            // NumberStyles.None takes digits only, so "*", "*-1" and counts beyond int are
            // refused.
            if (!int.TryParse(count.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                throw new InvalidDataException($"An array has the count \"{Shown(count)}\".");
            }
            // The count is not yet proven, so at most 1,048,576 places are reserved up front; the
            // list grows if more values really follow.
            var values = new List<double>(Math.Min(n, 1 << 20));
            if (Peek().Kind == TokenKind.Key)
            {
                NextToken();
                while (Peek().Kind is TokenKind.Data or TokenKind.Comma)
                {
                    var token = NextToken();
                    if (token.Kind == TokenKind.Data)
                    {
                        // Both kinds are stored as double, so whole numbers beyond 2^53 may be
                        // rounded.
                        values.Add(Number(token.Text) switch
                        {
                            long l => l,
                            double d => d,
                            _ => throw new InvalidDataException($"An array holds \"{Shown(token.Text)}\", which is no number."),
                        });
                    }
                }
            }
            // A quoted text or a second key also stops the loop above and is refused here. "*0 {
            // }" passes with no values.
            if (values.Count != n || Peek().Kind != TokenKind.Close)
            {
                throw new InvalidDataException($"An array of {n} values holds {values.Count}.");
            }
            return FbxArray.Of(values.ToArray());
        }

        // Unquoted data: a number when it reads as one, else the word itself (such as "Y", "T" or "*12").
        private static object Number(string text)
        {
            // Whole numbers are tried first to keep them exact as long; "1e3" and numbers too
            // large for long go on to double.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            {
                return l;
            }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            {
                return d;
            }
            return text;
        }

        public Token Peek() => m_Peeked ??= Scan();

        private Token NextToken()
        {
            var token = Peek();
            m_Peeked = null;
            return token;
        }

        private Token Scan()
        {
            while (m_Position < text.Length)
            {
                var c = text[m_Position];
                if (char.IsWhiteSpace(c))
                {
                    m_Position++;
                }
                else if (c == ';')
                {
                    var end = text.IndexOf('\n', m_Position);
                    m_Position = end < 0 ? text.Length : end + 1;
                }
                else
                {
                    break;
                }
            }
            if (m_Position >= text.Length)
            {
                return new Token(TokenKind.End, "");
            }
            var start = m_Position;
            switch (text[m_Position])
            {
                case '{': m_Position++; return new Token(TokenKind.Open, "{");
                case '}': m_Position++; return new Token(TokenKind.Close, "}");
                case ',': m_Position++; return new Token(TokenKind.Comma, ",");
                case '"':
                {
                    // The text runs to the next quote, whatever lies between, so braces, colons,
                    // semicolons and line breaks inside it are plain characters.
                    var end = text.IndexOf('"', start + 1);
                    if (end < 0)
                    {
                        throw new InvalidDataException("A quoted text is not closed.");
                    }
                    m_Position = end + 1;
                    return new Token(TokenKind.String, text[(start + 1)..end]);
                }
            }
            // A colon ends the word at once and makes it a key: "Version: 7400" gives the key
            // "Version", then the data "7400".
            while (m_Position < text.Length && !char.IsWhiteSpace(text[m_Position]) && text[m_Position] is not ('{' or '}' or ',' or '"' or ';'))
            {
                if (text[m_Position] == ':')
                {
                    m_Position++;
                    return new Token(TokenKind.Key, text[start..(m_Position - 1)]);
                }
                m_Position++;
            }
            return new Token(TokenKind.Data, text[start..m_Position]);
        }

        private static string Shown(string s) => new(s.Take(40).Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
