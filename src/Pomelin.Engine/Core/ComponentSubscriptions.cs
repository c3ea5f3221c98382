namespace Pomelin.Engine;

public static class ComponentSubscriptions
{
    /// <summary>
    /// Ties a subscription to a component: it is disposed as soon as the component or its object is asked to be
    /// destroyed (at once when it already is), so the component needs no list of subscriptions to clear.
    /// </summary>
    public static T AddTo<T>(this T subscription, Component owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(subscription);
        ArgumentNullException.ThrowIfNull(owner);
        owner.DestroyCancellationToken.Register(static s => ((IDisposable)s!).Dispose(), subscription);
        return subscription;
    }
}
