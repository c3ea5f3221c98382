using Pomelin.Engine;

namespace Pomelin.Shell;

public static class ComponentExtension
{
    /// <summary>The object's <typeparamref name="T"/>, added when it has none; none for no object.</summary>
    public static T? AddOrGetComponent<T>(this GameObject? gameObject) where T : Component, new()
    {
        if (!gameObject.IsAlive())
        {
            return null;
        }
        return gameObject!.GetOrAddComponent<T>();
    }

    public static T? AddOrGetComponent<T>(this Component? component) where T : Component, new() =>
        component.IsAlive() ? component!.GameObject.AddOrGetComponent<T>() : null;

    /// <summary>The first <typeparamref name="T"/> on the object or its active descendants whose object has this name.</summary>
    public static T FirstByName<T>(this GameObject? gameObject, string name) where T : Component
    {
        if (!gameObject.IsAlive())
        {
            throw new ArgumentNullException(nameof(gameObject), $"No object to look for a {typeof(T).Name} named \"{name}\" in.");
        }
        return gameObject!.GetComponentsInChildren<T>().FirstOrDefault(c => c.GameObject.Name == name)
            ?? throw new InvalidOperationException($"No {typeof(T).Name} on an object named \"{name}\" is below {gameObject.Name}.");
    }
}
