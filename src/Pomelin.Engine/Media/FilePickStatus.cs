namespace Pomelin.Engine.Media;

public enum FilePickStatus
{
    /// <summary>A file was chosen and can be read.</summary>
    Picked,

    /// <summary>The user closed the chooser without choosing.</summary>
    Cancelled,

    /// <summary>A file was chosen but this program may not read it.</summary>
    PermissionRefused,
}
