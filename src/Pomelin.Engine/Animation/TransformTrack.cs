namespace Pomelin.Engine.Animation;

/// <summary>
/// A generic track: local position, rotation and/or scale of the transform at a path below the animator's
/// object ("Armature/Tail", "" for the object itself).
/// </summary>
public sealed class TransformTrack
{
    public TransformTrack(string path, Vector3Curve? position = null, RotationCurve? rotation = null, Vector3Curve? scale = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (position is null && rotation is null && scale is null)
        {
            throw new ArgumentException($"track '{path}' animates nothing");
        }
        Path = path;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public string Path { get; }
    public Vector3Curve? Position { get; }
    public RotationCurve? Rotation { get; }
    public Vector3Curve? Scale { get; }
}
