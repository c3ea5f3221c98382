namespace Pomelin.Sources.VRoidHub;

/// <summary>A failure of the VRoid Hub facade itself, told apart by its kind.</summary>
public sealed class VRoidHubException : ApplicationException
{
    public enum Kind
    {
        NotAuthorized = 0,
        UnexpectedError = 1,
        BrowserNotOpened = 2,
    }

    public const string NotAuthorizedMessage = "認証情報がありません。";
    public const string BrowserNotOpenedMessage = "The sign-in page could not be opened in a browser.";

    public VRoidHubException(string message, Kind kind)
        : base(message)
    {
        ErrorKind = kind;
    }

    public Kind ErrorKind { get; }
}
