namespace Pomelin.Common.Exception;

/// <summary>A failure of an account use case, with the reason.</summary>
public class UserAccountException : ApplicationException
{
    public enum ErrorReason
    {
        SyncOnInitialLoginError = 0,
        SyncOnLoginError = 1,
    }

    public UserAccountException(ErrorReason reason, string message)
        : base(message)
    {
        Reason = reason;
    }

    public ErrorReason Reason { get; set; }
}
