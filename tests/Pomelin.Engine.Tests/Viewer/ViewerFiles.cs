namespace Pomelin.Engine.Tests.Viewer;

/// <summary>Small model files for the viewer, written to a temporary folder: one it draws, one with nothing to draw, one it refuses.</summary>
internal sealed class ViewerFiles : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-viewer-").FullName;

    // One triangle of three positions (36 bytes of floats), base64 in the file itself.
    private const string TriangleBuffer = "AAAAAAAAAAAAAAAAAACAPwAAAAAAAAAAAAAAAAAAgD8AAAAA";

    /// <summary>A glTF whose one node holds a one-triangle mesh.</summary>
    public string Triangle => Write("triangle.gltf", $$$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
         "nodes":[{"name":"Triangle","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}],
         "bufferViews":[{"buffer":0,"byteLength":36}],
         "buffers":[{"byteLength":36,"uri":"data:application/octet-stream;base64,{{{TriangleBuffer}}}"}]}
        """);

    /// <summary>A glTF of two nodes and no mesh, like a skeleton exported alone.</summary>
    public string Skeleton => Write("skeleton.gltf", """
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
         "nodes":[{"name":"Hips","children":[1]},{"name":"Spine","translation":[0,0.2,0]}]}
        """);

    /// <summary>Bytes that are no model at all, under a model's extension.</summary>
    public string NotAModel => Write("notes.glb", "These are notes, not a model.");

    private string Write(string name, string text)
    {
        var path = Path.Combine(m_Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
