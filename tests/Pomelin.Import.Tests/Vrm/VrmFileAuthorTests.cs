/*
 * Checks reading an author name out of GLB files, which the tests build in memory and store in a
 * temporary folder. Glb assembles the bytes, Write saves them, and the path goes to
 * VrmFileAuthor.Read. The cases cover both metadata layouts, a model from the repository, and
 * files whose content or lengths must make the read throw.
 */
using System.Buffers.Binary;
using System.Text;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Vrm;

namespace Pomelin.Import.Tests.Vrm;

/// <summary>The author read from a VRM file's JSON chunk without reading the model.</summary>
public sealed class VrmFileAuthorTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-vrm-author-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private string Write(byte[] bytes)
    {
        var path = Path.Combine(m_Folder, Guid.NewGuid().ToString("N") + ".vrm");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // A GLB whose JSON chunk is the text, padded with blanks, followed by a BIN chunk.
    private static byte[] Glb(string json, uint? claimedJsonLength = null)
    {
        var text = Encoding.UTF8.GetBytes(json);
        // Rounds up to a multiple of four, as GLB chunks need: the two bytes of "{}" give (2 + 3)
        // / 4 * 4 = 4.
        var padded = new byte[(text.Length + 3) / 4 * 4];
        Array.Fill(padded, (byte)' ');
        text.CopyTo(padded, 0);
        var bin = new byte[16];
        var file = new byte[12 + 8 + padded.Length + 8 + bin.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)file.Length);
        // A claimed length changes this field alone; the total at offset 8 stays true, so
        // 1,000,000 over "{}" points far past the end of a 48-byte file.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), claimedJsonLength ?? (uint)padded.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);
        padded.CopyTo(file, 20);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20 + padded.Length), (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24 + padded.Length), 0x004E4942);
        return file;
    }

    /// <summary>
    /// Values that are not strings are passed over: [7,"Cy"] gives "Cy", and a lone 42 gives an
    /// empty author, not "42".
    /// </summary>
    public static TheoryData<string, string> Authors => new()
    {
        { """{"extensions":{"VRM":{"meta":{"title":"A","author":"Ann"}}}}""", "Ann" },
        { """{"extensions":{"VRMC_vrm":{"meta":{"name":"A","authors":["Bo","Cy"]}}}}""", "Bo" },
        { """{"extensions":{"VRMC_vrm":{"meta":{"name":"A","authors":[7,"Cy"]}}}}""", "Cy" },
        { """{"extensions":{"VRM":{"meta":{"author":42}}}}""", "" },
        { """{"extensions":{"VRM":{}}}""", "" },
        { """{"asset":{"version":"2.0"}}""", "" },
    };

    [Theory]
    [MemberData(nameof(Authors))]
    public void The_author_comes_from_the_meta_of_either_version_and_is_empty_when_none_is_named(string json, string author) =>
        Assert.Equal(author, VrmFileAuthor.Read(Write(Glb(json))));

    [Fact]
    public void The_author_of_a_real_vrm_file_is_read()
    {
        Assert.Equal("brightfen, inc.", VrmFileAuthor.Read(RepositoryContent.File(Path.Combine("Avatars", "Quill", "Quill.vrm"))));
    }

    [Fact]
    public void A_file_that_is_no_glb_or_claims_a_json_chunk_beyond_its_end_or_the_limit_is_refused()
    {
        // These 28 bytes outnumber the 20 that precede the JSON text in a GLB, so the content and
        // not a short read causes the exception.
        Assert.Throws<InvalidDataException>(() => VrmFileAuthor.Read(Write(Encoding.UTF8.GetBytes("not a model, but long enough"))));
        Assert.Throws<InvalidDataException>(() => VrmFileAuthor.Read(Write(Glb("{}", claimedJsonLength: 1_000_000))));
        // The text is 17 bytes, 20 once padded, so its true length is already over the limit of 8.
        Assert.Throws<InvalidDataException>(() =>
            VrmFileAuthor.Read(Write(Glb("""{"extensions":{}}""")), new ImportLimits { MaxJsonBytes = 8 }));
        // Four bytes end inside the 12-byte header, which gives a different exception type from
        // the cases above.
        Assert.ThrowsAny<EndOfStreamException>(() => VrmFileAuthor.Read(Write("glTF"u8.ToArray())));
    }
}
