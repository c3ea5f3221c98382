namespace Pomelin.Engine.Bundles;

/// <summary>A bundle that cannot be fetched, opened or read; <see cref="Reason"/> says why.</summary>
public sealed class BundleException : Exception
{
    public BundleException(BundleFailure reason, string message, Exception? inner = null)
        : base(message, inner)
    {
        Reason = reason;
    }

    public BundleFailure Reason { get; }
}
