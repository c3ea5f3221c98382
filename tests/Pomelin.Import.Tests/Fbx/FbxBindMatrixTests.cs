using Pomelin.Engine.Import;

namespace Pomelin.Import.Tests.Fbx;

/// <summary>
/// FBX tools write bind matrices whose last element is a few units of the last place off one; the converter writes
/// them exact. A matrix that is no transform at all is refused, and the child's reason reaches the exception.
/// </summary>
public sealed class FbxBindMatrixTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-fbx-bind-").FullName;

    private ModelImportOptions Options => new() { TemporaryFolder = Path.Combine(m_Folder, "temp") };

    [Theory]
    [InlineData("1,0,0,0,0,1,0,0,0,0,1,0,0,-150,0,0.99999994", "1,0,0,0,0,1,0,0,0,0,1,0,0,150,0,1.0000001")]
    [InlineData("1,0,0,0.0000001,0,1,0,-0.0000001,0,0,1,0,0,-150,0,1.0000001", "1,0,0,0,0,1,0,0,0,0,1,0,0,150,0,0.99999994")]
    public void A_bind_matrix_off_by_rounding_is_written_exact(string transform, string transformLink)
    {
        var model = ModelFileReader.Read(Write(SkinnedHeadFbx.WithBindMatrices(transform, transformLink)), Options);

        var matrix = Assert.Single(Assert.Single(model.Skins).InverseBindMatrices);
        Assert.Equal((0f, 0f, 0f, 1f), (matrix.M14, matrix.M24, matrix.M34, matrix.M44));
        // In the file's units: the root node above the skeleton turns them into metres.
        Assert.Equal(-150f, matrix.M42, 3);
    }

    [Fact]
    public void A_bind_matrix_that_is_no_transform_is_refused_with_the_childs_reason()
    {
        var path = Write(SkinnedHeadFbx.WithBindMatrices("1,0,0,0.5,0,1,0,0,0,0,1,0,0,-150,0,1", "1,0,0,0,0,1,0,0,0,0,1,0,0,150,0,1"));

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(path, Options));

        Assert.Equal(ImportFailureReason.FbxUnreadable, e.Reason);
        Assert.StartsWith("The bind matrix of \"head\" in the skin of \"head\" is not a valid transform", e.Detail);
        Assert.Equal("This FBX file could not be read: " + e.Detail, e.Message);
    }

    private string Write(string text)
    {
        var path = Path.Combine(m_Folder, "head.fbx");
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
