using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Pomelin.Engine;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Shell;

namespace Pomelin.Tests.Wiring;

/// <summary>
/// The resource paths the app's code names, and whether each resolves. Paths are gathered three ways: string
/// literals in src/Pomelin that start with a resource folder (a top folder of content/ or the first segment of a
/// registered scene, template or asset), path-named constants and static read-only strings or string lists of the
/// app's types (names with "path", "resource", "folder", "file", "picture", "prefab" or "scene"), whatever their
/// folder, and the colour materials "BasicColor/{use}/{kind}" over every value of both enumerations. A path ending in
/// "/" is a folder that code appends names to. The value of a constant marked [OptionalWiring] is left out.
/// </summary>
public static class ResourcePaths
{
    private static readonly Regex s_PathLike = new(@"^[A-Za-z_][\w\-]*(/[\w\-\.]+)*/?$", RegexOptions.Compiled);
    private static readonly Regex s_PathName = new("path|resource|folder|file|picture|prefab|scene", RegexOptions.IgnoreCase | RegexOptions.Compiled);

    public sealed record NamedPath(string Path, string Where);

    /// <summary>Every path the app names, in the registrations of the running engine (call after the app's registrations).</summary>
    public static List<NamedPath> Collect(AppSource source)
    {
        var roots = Roots();
        var paths = new List<NamedPath>();
        paths.AddRange(source.Literals()
            .Where(l => l.Value.Contains('/') && s_PathLike.IsMatch(l.Value) && roots.Contains(l.Value[..l.Value.IndexOf('/')]))
            .Select(l => new NamedPath(l.Value, l.Where)));
        var constants = PathConstants(source).ToList();
        paths.AddRange(constants.Where(c => !c.IsOptional).Select(c => c.Path));
        paths.AddRange(from use in Enum.GetValues<BasicColor.UsingType>()
                       from kind in Enum.GetValues<BasicColor.Kind>()
                       select new NamedPath(new BasicColor { Type = use, Color = kind }.Path, source.DeclarationOf(typeof(BasicColor), "Path")));
        // A path whose constant says it may resolve to nothing is left out wherever it is written.
        var optional = constants.Where(c => c.IsOptional).Select(c => c.Path.Path).ToHashSet(StringComparer.Ordinal);
        return paths.Where(p => !optional.Contains(p.Path)).ToList();
    }

    /// <summary>
    /// A registered scene, template or code-built asset, a file under the content folder by its path with or without
    /// its extension, or (for a path ending in "/") a content folder.
    /// </summary>
    public static bool Resolves(string path)
    {
        if (path.EndsWith('/'))
        {
            return Directory.Exists(Path.Combine(ResourceStore.ContentRoot, path));
        }
        if (SceneManager.RegisteredScenePaths.Contains(path) || ResourceStore.PrefabPaths.Contains(path)
            || ResourceStore.AssetRegistrations.Any(a => a.Path == path))
        {
            return true;
        }
        var file = Path.Combine(ResourceStore.ContentRoot, path);
        var folder = Path.GetDirectoryName(file)!;
        return File.Exists(file) || Directory.Exists(file)
            || Directory.Exists(folder) && Directory.EnumerateFiles(folder, Path.GetFileName(file) + ".*").Any();
    }

    private static HashSet<string> Roots()
    {
        var registered = SceneManager.RegisteredScenePaths.Concat(ResourceStore.PrefabPaths)
            .Concat(ResourceStore.AssetRegistrations.Select(a => a.Path));
        return Directory.EnumerateDirectories(ResourceStore.ContentRoot).Select(d => Path.GetFileName(d)!)
            .Concat(registered.Where(p => p.Contains('/')).Select(p => p[..p.IndexOf('/')]))
            .ToHashSet(StringComparer.Ordinal);
    }

    private static IEnumerable<(NamedPath Path, bool IsOptional)> PathConstants(AppSource source)
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(PomelinApp).Assembly.GetTypes())
        {
            foreach (var field in type.GetFields(statics))
            {
                if (!(field.IsLiteral || field.IsInitOnly) || !s_PathName.IsMatch(field.Name))
                {
                    continue;
                }
                var isOptional = field.GetCustomAttribute<OptionalWiringAttribute>() is not null;
                var values = field.GetValue(null) switch
                {
                    string text => new[] { text },
                    IEnumerable<string> texts => texts.ToArray(),
                    _ => Array.Empty<string>(),
                };
                foreach (var value in values.Where(v => v.Contains('/') && s_PathLike.IsMatch(v)))
                {
                    yield return (new NamedPath(value, source.DeclarationOf(type, field.Name)), isOptional);
                }
            }
        }
    }
}
