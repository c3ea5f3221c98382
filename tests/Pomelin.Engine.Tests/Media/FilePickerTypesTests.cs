/*
 * Exercises the mapping from extensions to MIME types, the filters built from a request's MIME
 * types, and the check of a chosen path. The shared model request is itself made with GetMimeType,
 * so a wrong mapping also shows up in the filter tests. The last test works on a real file and
 * folder, because ForChosenFile looks at the disk.
 */
using Pomelin.Engine.Media;

namespace Pomelin.Engine.Tests.Media;

public class FilePickerTypesTests
{
    // What the add screen asks for: each model extension's type, then any file.
    private static readonly FilePickRequest s_ModelRequest = new(
        new[] { "fbx", "gltf", "glb", "zip", "vrm" }.Select(FilePickerTypes.GetMimeType).Append(FilePickerTypes.AnyFile).ToArray());

    /// <summary>
    /// A leading dot and letter case make no difference. An extension without a known type, the
    /// empty one included, falls back to application/octet-stream instead of failing.
    /// </summary>
    [Theory]
    [InlineData("fbx", "model/x-fbx")]
    [InlineData(".GLB", "model/gltf-binary")]
    [InlineData("gltf", "model/gltf+json")]
    [InlineData("Zip", "application/zip")]
    [InlineData("vrm", "model/x-vrm")]
    [InlineData("jpeg", "image/jpeg")]
    [InlineData("exe", "application/octet-stream")]
    [InlineData("", "application/octet-stream")]
    public void An_extension_gets_its_mime_type_in_any_case(string extension, string expected) =>
        Assert.Equal(expected, FilePickerTypes.GetMimeType(extension));

    [Fact]
    public void The_model_types_become_one_choice_of_their_patterns_and_all_files()
    {
        var filters = FilePickerTypes.ToFilters(s_ModelRequest);

        // Six MIME types go in and two filters come out: the five model types merge into one, in
        // request order, and AnyFile becomes the all-files entry after it.
        Assert.Equal(2, filters.Count);
        Assert.Equal("*.fbx, *.gltf, *.glb, *.zip, *.vrm", filters[0].Name);
        Assert.Equal(["fbx", "gltf", "glb", "zip", "vrm"], filters[0].Extensions);
        // Globs may be matched case-sensitively, so a letter becomes a bracket of both cases:
        // "fbx" gives "*.[fF][bB][xX]", which also accepts "Robot.FBX". The displayed name keeps
        // the plain patterns.
        Assert.Equal(
            ["*.[fF][bB][xX]", "*.[gG][lL][tT][fF]", "*.[gG][lL][bB]", "*.[zZ][iI][pP]", "*.[vV][rR][mM]"],
            filters[0].GlobPatterns());
        Assert.Equal(FilePickerTypes.AllFilesName, filters[1].Name);
        Assert.Equal(["*"], filters[1].GlobPatterns());
    }

    [Theory]
    [InlineData("image/*", "*.png, *.jpg, *.jpeg", false)]
    [InlineData("image/png", "*.png", false)]
    [InlineData("text/plain", "All files", true)]
    public void Other_requests_offer_their_own_extensions_and_all_files_only_when_nothing_else(
        string mimeType, string firstName, bool onlyAllFiles)
    {
        var filters = FilePickerTypes.ToFilters(new FilePickRequest([mimeType]));

        Assert.Equal(firstName, filters[0].Name);
        Assert.Equal(onlyAllFiles, filters[0].IsAllFiles);
        Assert.Single(filters);
    }

    /// <summary>
    /// The last extension decides: "avatar.vrm.txt" counts as txt, and a bare "vrm" has no dot and
    /// so no extension.
    /// </summary>
    [Theory]
    [InlineData("Robot.FBX", true)]
    [InlineData("avatar.vrm", true)]
    [InlineData("avatar.vrm.txt", false)]
    [InlineData("vrm", false)]
    [InlineData("notes.txt", false)]
    public void A_choice_matches_file_names_by_extension_in_any_case(string fileName, bool expected) =>
        Assert.Equal(expected, FilePickerTypes.ToFilters(s_ModelRequest)[0].Matches(fileName));

    [Fact]
    public void A_chosen_file_is_picked_only_when_it_can_be_read()
    {
        var folder = Directory.CreateTempSubdirectory("pomelin-pick-").FullName;
        try
        {
            var file = Path.Combine(folder, "a.vrm");
            File.WriteAllText(file, "x");

            Assert.Equal(new FilePickResult(FilePickStatus.Picked, file), FilePickResult.ForChosenFile(file));
            // Gone meanwhile, or a folder: nothing this program can read.
            Assert.Equal(FilePickStatus.PermissionRefused, FilePickResult.ForChosenFile(Path.Combine(folder, "gone.vrm")).Status);
            Assert.Equal(FilePickStatus.PermissionRefused, FilePickResult.ForChosenFile(folder).Status);
            // Not a full path: not taken as a choice at all.
            Assert.Equal(FilePickResult.Cancelled, FilePickResult.ForChosenFile("a.vrm"));
            Assert.Equal(FilePickResult.Cancelled, FilePickResult.ForChosenFile(""));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
