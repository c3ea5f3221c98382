using Pomelin.Engine;

namespace Pomelin.Avatar.Loader;

/// <summary>Where the avatar components find the library: the app's start says where it lives, a test may set its own.</summary>
public static class AvatarLibrary
{
    private static IAvatarLibrary? s_Current;
    private static Func<IAvatarLibrary>? s_Find;

    static AvatarLibrary()
    {
        StaticState.Register(() =>
        {
            s_Current = null;
            s_Find = null;
        });
    }

    public static IAvatarLibrary Current
    {
        get => s_Current ?? s_Find?.Invoke() ?? throw new InvalidOperationException("No avatar library has been set.");
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Finds the process's library at each use, so one made again after its scene went is the one found.</summary>
    internal static Func<IAvatarLibrary> Finder
    {
        set => s_Find = value ?? throw new ArgumentNullException(nameof(value));
    }
}
