namespace Pomelin.Common.Exception;

/// <summary>An avatar that cannot be handled as asked, with the reason.</summary>
public class MyAvatarException : ApplicationException
{
    public enum ErrorReason
    {
        FileLimitation = 0,
    }

    public MyAvatarException(ErrorReason reason, string message)
        : base(message)
    {
        Reason = reason;
    }

    public ErrorReason Reason { get; set; }
}
