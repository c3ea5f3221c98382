namespace Pomelin.Engine;

/// <summary>
/// Base of everything that lives in the engine's world: game objects and their components.
/// A destroyed object reads as none: <c>obj == null</c> is true once it has been torn down,
/// and <see cref="EngineObjectExtensions.IsAlive"/> says the same without operator tricks.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;
    private string m_Name = "";

    protected EngineObject()
    {
        AssignNewInstanceId();
    }

    public int InstanceId { get; private set; }

    /// <summary>Copies made by Instantiate start as a field-by-field copy, so they need an id of their own.</summary>
    internal void AssignNewInstanceId() => InstanceId = Interlocked.Increment(ref s_NextId);

    public virtual string Name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    /// <summary>True once the object has been torn down (at the end of the frame its destroy was asked in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a destroy is asked; such an object is already gone from lookups.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Gone, or going: lookups skip it.</summary>
    internal bool IsGone => IsDestroyed || IsDestroyRequested;

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsGone)
        {
            return;
        }
        EngineRuntime.Require().Destroyer.Request(obj, delaySeconds);
    }

    /// <summary>Copies a game object tree (components included) into the active scene or under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>Copies the game object tree of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>The first live object of type T over the loaded scenes (see <see cref="Scenes.SceneManager"/> for the order).</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : Component =>
        EngineRuntime.Require().Scenes.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : Component =>
        EngineRuntime.Require().Scenes.FindAll<T>(includeInactive);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNone = a is null || a.IsDestroyed;
        var bNone = b is null || b.IsDestroyed;
        if (aNone || bNone)
        {
            return aNone && bNone;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Not none and not torn down.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
