using System.Runtime.InteropServices;
using Assimp;

namespace Pomelin.FbxImport;

/// <summary>
/// Reads one FBX file with the native importer and writes our own GLB: meshes, skeleton, skins, materials and
/// animations, in metres with Y up. It runs as a child process of the app, so that a native crash on a hostile
/// file ends this process and not the app. Usage: Pomelin.FbxImport INPUT.fbx OUTPUT.glb
/// Exit codes: 0 written, 2 wrong arguments, 3 the file could not be read.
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
            var settings = FbxGlobalSettings.Read(args[0]);
            using var context = new AssimpContext();
            // Pivots are baked into the node transforms instead of extra helper nodes.
            context.SetConfig(new Assimp.Configs.FBXPreservePivotsConfig(false));
            var scene = context.ImportFile(args[0],
                PostProcessSteps.Triangulate | PostProcessSteps.JoinIdenticalVertices | PostProcessSteps.LimitBoneWeights |
                PostProcessSteps.GenerateNormals | PostProcessSteps.FlipUVs | PostProcessSteps.SortByPrimitiveType |
                PostProcessSteps.ValidateDataStructure);
            var glb = new SceneToGlb(scene, settings, Path.GetDirectoryName(Path.GetFullPath(args[0])) ?? ".").Write();
            File.WriteAllBytes(args[1], glb);
            return 0;
        }
        catch (Exception e) when (e is AssimpException or IOException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
    }
}
