namespace Pomelin.Engine.UI.Events;

/// <summary>An event without arguments (a click) with scene and run-time listeners; see <see cref="UiEventBase{T}"/>.</summary>
public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke() => InvokeEach(static listener => listener());

    /// <summary>
    /// The event of this owner. A copied component (Instantiate copies fields) still points at the original's
    /// event; the first use by the copy gives it its own event with the scene listeners, so listeners added to a
    /// copy never reach the template or its other copies.
    /// </summary>
    public static UiEvent Own(ref UiEvent field, Component owner)
    {
        if (field.Owner is null)
        {
            field.Owner = owner;
        }
        else if (!ReferenceEquals(field.Owner, owner))
        {
            var copy = new UiEvent { Owner = owner };
            field.CopySceneListenersTo(copy);
            field = copy;
        }
        return field;
    }
}

/// <summary>An event with one argument (a new value) with scene and run-time listeners.</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeEach(listener => listener(value));

    /// <inheritdoc cref="UiEvent.Own"/>
    public static UiEvent<T> Own(ref UiEvent<T> field, Component owner)
    {
        if (field.Owner is null)
        {
            field.Owner = owner;
        }
        else if (!ReferenceEquals(field.Owner, owner))
        {
            var copy = new UiEvent<T> { Owner = owner };
            field.CopySceneListenersTo(copy);
            field = copy;
        }
        return field;
    }
}
