namespace Pomelin.Sources.VRoidHub;

/// <summary>A failure of the VRoid Hub facade itself, told apart by its kind.</summary>
public sealed class VRoidHubException : ApplicationException
{
    public enum Kind
    {
        NotAuthorized = 0,
        UnexpectedError = 1,
    }

    public const string NotAuthorizedMessage = "認証情報がありません。";

    public VRoidHubException(string message, Kind kind)
        : base(message)
    {
        ErrorKind = kind;
    }

    public Kind ErrorKind { get; }
}
