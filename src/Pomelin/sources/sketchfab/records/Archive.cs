namespace Pomelin.Sources.Sketchfab;

public sealed class Archive
{
    /// <summary>Bytes; 64-bit, as archives above 2 GiB exist.</summary>
    public long size { get; set; }
}
