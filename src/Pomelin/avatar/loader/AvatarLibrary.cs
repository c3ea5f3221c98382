using Pomelin.Engine;

namespace Pomelin.Avatar.Loader;

/// <summary>Where the avatar components find the library; set by start-up (and by tests).</summary>
public static class AvatarLibrary
{
    private static IAvatarLibrary? s_Current;

    static AvatarLibrary()
    {
        StaticState.Register(() => s_Current = null);
    }

    public static IAvatarLibrary Current
    {
        get => s_Current ?? throw new InvalidOperationException("No avatar library has been set.");
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
