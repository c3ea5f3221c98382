using Pomelin.Engine.Bundles;
using Pomelin.Engine.Storage;

// Usage: Pomelin.BundleBuilder <source folder> <description.json> <output bundle>
// The description names the bundle and lists each asset's name, kind and path under the source folder.
if (args.Length != 3)
{
    Console.Error.WriteLine("Usage: Pomelin.BundleBuilder <source folder> <description.json> <output bundle>");
    return 2;
}
try
{
    var builder = BundleBuilder.FromDescription(args[0], args[1]);
    builder.WriteTo(Path.GetFullPath(args[2]));
    var manifest = builder.BuildManifest();
    Console.WriteLine($"Bundle \"{manifest.Name}\" with {manifest.Assets.Count} assets written to {args[2]}");
    return 0;
}
catch (Exception e) when (e is BundleException or UnsafePathException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
