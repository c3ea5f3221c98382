using System.Diagnostics.CodeAnalysis;

namespace Pomelin.Engine.Injection;

/// <summary>
/// A process-wide service asked for at each use. An [Inject] point of this type receives a handle from the installed
/// <see cref="ServiceScope"/> instead of the service itself, so a call that comes while the app quits finds nothing,
/// exactly as the service's own provider then yields nothing. Take a plain field where holding the service is harmless.
/// </summary>
public sealed class Service<T> where T : class
{
    private readonly Func<object?> m_Provider;

    internal Service(Func<object?> provider)
    {
        m_Provider = provider;
    }

    /// <summary>What the scope's provider yields now: the service, or none once it is gone.</summary>
    public T? Value => (T?)m_Provider();

    /// <summary>The service in <paramref name="value"/> and true, or false once it is gone.</summary>
    public bool TryGet([NotNullWhen(true)] out T? value)
    {
        value = Value;
        return value is not null;
    }
}
