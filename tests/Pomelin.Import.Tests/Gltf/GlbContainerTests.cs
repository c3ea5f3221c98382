/*
 * Writes GLB files with a single thing wrong and checks that the reader refuses each with the
 * matching ImportFailureReason. Glb packs JSON text into a container through GlbFile, and Patch
 * then overwrites one header field; faults in the document itself are put in the JSON instead. The
 * minimal file must load, which shows that a patched copy fails because of its patch.
 */
using System.Buffers.Binary;
using System.Text;
using Pomelin.Engine.Import;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>Small GLB fixtures, each with one fault of the container or its JSON.</summary>
public sealed class GlbContainerTests : IDisposable
{
    /// <summary>
    /// These 27 bytes are padded to 28, so with 20 bytes of headers the packed file is 48 bytes
    /// long.
    /// </summary>
    private const string MinimalJson = "{\"asset\":{\"version\":\"2.0\"}}";
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-glb-").FullName;

    /// <summary>
    /// Rows of fault, file bytes and expected reason. The patched offsets are the magic (0), the
    /// version (4), the total length (8) and the JSON chunk length (12). Each row packs its own
    /// file, since Patch changes the array it is given.
    /// </summary>
    public static IEnumerable<object[]> BrokenFiles()
    {
        yield return new object[] { "wrong magic", Patch(Glb(MinimalJson), 0, 0x12345678), ImportFailureReason.InvalidContainer };
        yield return new object[] { "version 1", Patch(Glb(MinimalJson), 4, 1), ImportFailureReason.InvalidContainer };
        yield return new object[] { "header length too long", Patch(Glb(MinimalJson), 8, 100000), ImportFailureReason.InvalidContainer };
        // The value still fits a signed 32-bit integer, but adding the 20 bytes before the chunk
        // would overflow one, so the bounds check must not wrap around.
        yield return new object[] { "chunk longer than the file", Patch(Glb(MinimalJson), 12, 0x7FFFFFF0), ImportFailureReason.InvalidContainer };
        // Latin-1 writes the two characters as the single bytes FF and FE, which never occur in
        // UTF-8.
        yield return new object[] { "JSON not UTF-8", Glb("{\"asset\":{\"version\":\"2.0\",\"x\":\"\u00ff\u00fe\"}}", latin1: true), ImportFailureReason.InvalidGltf };
        yield return new object[] { "JSON nested too deep", Glb(new string('[', 200) + new string(']', 200)), ImportFailureReason.InvalidGltf };
        yield return new object[] { "JSON not an object", Glb("[1,2,3] "), ImportFailureReason.InvalidGltf };
        yield return new object[] { "required extension unknown", Glb("{\"asset\":{\"version\":\"2.0\"},\"extensionsUsed\":[\"EXT_x\"],\"extensionsRequired\":[\"EXT_x\"]}"), ImportFailureReason.UnsupportedRequiredExtension };
        // The buffer has no data behind it: the declared size alone, too large for 32 bits, must
        // lead to the refusal.
        yield return new object[] { "huge buffer declared", Glb("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":99999999999}]}"), ImportFailureReason.LimitExceeded };
        // Nodes 0 and 1 are each other's child, so following the children without a check would
        // never end.
        yield return new object[] { "node loop", Glb("{\"asset\":{\"version\":\"2.0\"},\"nodes\":[{\"children\":[1]},{\"children\":[0]}]}"), ImportFailureReason.InvalidGltf };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_containers_and_documents_are_refused_with_their_reason(string fault, byte[] bytes, ImportFailureReason reason)
    {
        var path = Path.Combine(m_Folder, fault.Replace(' ', '_') + ".glb");
        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(path));

        Assert.Equal(reason, e.Reason);
    }

    [Fact]
    public void A_minimal_glb_loads()
    {
        var path = Path.Combine(m_Folder, "minimal.glb");
        File.WriteAllBytes(path, Glb(MinimalJson));

        var model = ModelFileReader.Read(path);

        Assert.Empty(model.Nodes);
    }

    /// <summary>
    /// The empty second argument means that no binary chunk is written.
    /// </summary>
    private static byte[] Glb(string json, bool latin1 = false) =>
        GlbFile.Pack((latin1 ? Encoding.Latin1 : Encoding.UTF8).GetBytes(json), []);

    /// <summary>
    /// Changes the given array in place and returns the same one, for use inside an expression.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int offset, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);
        return bytes;
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
