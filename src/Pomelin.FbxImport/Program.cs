using System.Runtime.InteropServices;
using Assimp;
using Pomelin.FbxImport.Document;

namespace Pomelin.FbxImport;

/// <summary>
/// Reads one FBX file with the native importer and writes our own GLB: meshes, skeleton, skins, blend shapes,
/// materials and animations, in metres with Y up. It runs as a child process of the app, so that a native crash on a
/// hostile file ends this process and not the app. Usage: Pomelin.FbxImport INPUT.fbx OUTPUT.glb
/// Exit codes: 0 written, 2 wrong arguments, 3 the file could not be read, with the reason as the last line of the
/// error output (lines before it are warnings).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Pomelin.FbxImport INPUT.fbx OUTPUT.glb");
            return 2;
        }
        // The managed wrapper looks for "libdl.so", which Debian ships only as libdl.so.2 (without the dev package).
        NativeLibrary.SetDllImportResolver(typeof(AssimpContext).Assembly, (name, _, _) =>
            name == "libdl.so" && NativeLibrary.TryLoad("libdl.so.2", out var handle) ? handle : IntPtr.Zero);
        try
        {
            using var context = new AssimpContext();
            // Pivots are baked into the node transforms instead of extra helper nodes.
            context.SetConfig(new Assimp.Configs.FBXPreservePivotsConfig(false));
            // No step may join or reorder vertices: each must stay traceable to its control point (see SceneToGlb).
            var scene = context.ImportFile(args[0],
                PostProcessSteps.Triangulate | PostProcessSteps.LimitBoneWeights | PostProcessSteps.GenerateNormals |
                PostProcessSteps.FlipUVs | PostProcessSteps.ValidateDataStructure);
            // The file's own objects and links, for what the native importer leaves out or gives by name only.
            var document = FbxDocument.Read(File.ReadAllBytes(args[0]));
            var folder = Path.GetDirectoryName(Path.GetFullPath(args[0])) ?? ".";
            var glb = new SceneToGlb(scene, document, FbxGlobalSettings.Read(document), folder).Write();
            File.WriteAllBytes(args[1], glb);
            return 0;
        }
        catch (Exception e) when (e is AssimpException or IOException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            // The native importer starts every message with the same words, which say nothing here.
            const string NativePrefix = "Error importing file: ";
            var reason = e.Message.ReplaceLineEndings(" ").Trim();
            Console.Error.WriteLine(reason.StartsWith(NativePrefix, StringComparison.Ordinal) ? reason[NativePrefix.Length..] : reason);
            return 3;
        }
    }
}
