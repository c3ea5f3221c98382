namespace Pomelin.Engine.Net;

/// <summary>Checks a request header before it is sent, so no caller can end a header line early.</summary>
internal static class RequestHeaders
{
    private const string TokenSymbols = "!#$%&'*+-.^_`|~";

    public static void Check(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
        {
            throw new ArgumentException($"Not a header name: \"{name}\".", nameof(name));
        }
        if (value is null || value.Any(c => c is '\r' or '\n' or '\0'))
        {
            throw new ArgumentException($"The value of header \"{name}\" holds a line break or is missing.", nameof(value));
        }
    }

    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || TokenSymbols.Contains(c);
}
