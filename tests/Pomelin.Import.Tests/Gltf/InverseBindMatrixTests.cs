/*
 * Checks how the model reader treats a skin's inverse bind matrices when one number in them is
 * off. The theories share a generated two-joint skin: a helper changes one float of the second
 * matrix, writes the file to a temporary folder and returns its path for ModelFileReader.Read. The
 * asset test patches the same kind of value in the binary chunk of a real VRM. Accepted files are
 * compared exactly, and refused ones by reason and message.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.Engine.Import;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>Inverse bind matrices a rounding error away from affine load exact; ones further off are refused.</summary>
public sealed class InverseBindMatrixTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-ibm-").FullName;

    // Identity, and a translation by (1, 2, 3); glTF stores them column by column.
    private static readonly float[] s_Matrices =
    [
        1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1,
        1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1, 2, 3, 1,
    ];

    /// <summary>
    /// Element counts from 0 within the second matrix in column order: 15 is the bottom right
    /// corner, 13 the y translation.
    /// </summary>
    private string SkinWithSecondMatrixChanged(int element, float value)
    {
        // A copy, because the static array serves every case.
        var floats = (float[])s_Matrices.Clone();
        floats[16 + element] = value;
        var gltf = new GltfFixture();
        gltf.Array("nodes").Add(new JsonObject { ["name"] = "hips", ["children"] = new JsonArray(1) });
        // The joint sits at (-1, -2, -3) under an unmoved parent, so a translation by (1, 2, 3) is
        // its true inverse.
        gltf.Array("nodes").Add(new JsonObject { ["name"] = "spine", ["translation"] = new JsonArray(-1, -2, -3) });
        var matrices = gltf.Floats("MAT4", floats);
        gltf.Array("skins").Add(new JsonObject { ["joints"] = new JsonArray(0, 1), ["inverseBindMatrices"] = matrices });
        return gltf.Write(m_Folder);
    }

    [Theory]
    // element of the fourth row (glTF column-major: 3, 7, 11, 15), its value
    [InlineData(15, 1.0000001f)]
    [InlineData(15, 0.99999994f)]
    [InlineData(3, 2.4e-7f)]
    [InlineData(11, -1e-6f)]
    public void A_fourth_row_off_by_rounding_is_set_exact(int element, float value)
    {
        var model = ModelFileReader.Read(SkinWithSecondMatrixChanged(element, value));

        // Matrix4x4 keeps translation in M41 to M43, the same memory order as glTF's columns, so
        // no transpose is needed; the comparison has no tolerance.
        var matrix = model.Skins[0].InverseBindMatrices[1];
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), matrix);
        Assert.Equal(1f, matrix.M44);
    }

    /// <summary>
    /// 1.0001 is refused while an error of 1e-6 passes above, so the tolerance lies between.
    /// Elements 0 and 13 are outside the fourth row: finiteness matters there too.
    /// </summary>
    [Theory]
    [InlineData(15, 1.1f, "its fourth row is (0, 0, 0, 1.1)")]
    [InlineData(7, 0.5f, "its fourth row is (0, 0.5, 0, 1)")]
    [InlineData(15, 1.0001f, "not an affine transform")]
    [InlineData(0, float.NaN, "not a finite number")]
    [InlineData(13, float.PositiveInfinity, "not a finite number")]
    public void A_matrix_that_is_not_affine_refuses_the_file_naming_the_accessor_and_the_matrix(int element, float value, string reason)
    {
        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(SkinWithSecondMatrixChanged(element, value)));

        Assert.Equal(ImportFailureReason.InvalidGltf, e.Reason);
        Assert.Contains("Skin 0 inverse bind matrices (accessor 0): matrix 1", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [AssetFact]
    public void A_real_vrm_with_one_matrix_off_by_1e7_loads_exact_and_one_off_by_a_tenth_is_refused()
    {
        var (json, bin) = GlbFile.Read(File.ReadAllBytes(SharedAssets.PathOf("vrm/material.vrm")));
        // Its skins share accessor 0 (54 matrices) in buffer view 5 at byte 4340; matrix 3's last element.
        var at = 4340 + (3 * 16 + 15) * 4;
        var path = Path.Combine(m_Folder, "model.vrm");

        // Byte 4340 + 63 * 4 = 4592.
        BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(at), 1.0000001f);
        File.WriteAllBytes(path, GlbFile.Write(json, bin));
        var model = ModelFileReader.Read(path);
        Assert.All(model.Skins, skin => Assert.Equal(1f, skin.InverseBindMatrices[3].M44));

        // Overwrites the same four bytes, so this value is the only difference from the file that
        // loaded.
        BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(at), 1.1f);
        File.WriteAllBytes(path, GlbFile.Write(json, bin));
        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(path));
        Assert.Equal(ImportFailureReason.InvalidGltf, e.Reason);
        Assert.Contains("(accessor 0): matrix 3 is not an affine transform", e.Message);
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
