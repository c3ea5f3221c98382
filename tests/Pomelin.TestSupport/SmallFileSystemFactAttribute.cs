using Pomelin.TestServers.FileSystems;

namespace Pomelin.TestSupport;

/// <summary>A fact that runs only where a small file system can be mounted for it (as root with the right to mount).</summary>
public sealed class SmallFileSystemFactAttribute() : ConditionalFactAttribute(
    SmallFileSystem.IsAvailable, "a tmpfs cannot be mounted here (it needs root with the right to mount)");
