/*
 * Pairs the relative path of generated content with a function that makes its bytes, and writes
 * the pairs to disk. Files is a lazy iterator, so a caller can read paths without building avatar
 * or clip bytes. WriteAll runs each function just before writing its result and returns the paths
 * in the order written.
 */
using Pomelin.ContentBuilder.Clips;
using Pomelin.ContentBuilder.Humanoid;
using Pomelin.ContentBuilder.Pictures;
using Pomelin.ContentBuilder.Props;
using Pomelin.ContentBuilder.Sound;
using Pomelin.ContentBuilder.Spots;

namespace Pomelin.ContentBuilder;

/// <summary>Writes every generated file under a content folder; the same bytes on every run.</summary>
public static class ContentBuild
{
    /// <summary>Every file this builder makes, as a path relative to the content folder, with its bytes.</summary>
    public static IEnumerable<(string RelativePath, Func<byte[]> Make)> Files()
    {
        foreach (var avatar in OfficialAvatars.All)
        {
            var style = avatar.Style;
            yield return avatar.IsVrm
                ? (avatar.ResourcePath + ".vrm", () => AvatarWriter.WriteVrm(style))
                : (avatar.ResourcePath + ".glb", () => AvatarWriter.WriteGlb(style));
        }
        foreach (var (path, make) in HumanoidClips.All().Concat(BoardClips.All()))
        {
            // Paths in the clip tables have no extension, so it is added here; the clip is built
            // only when this function is called.
            yield return (path + ".clip", () => Pomelin.Engine.Animation.AnimationClipFile.Write(make()));
        }
        foreach (var file in PropModels.Files().Concat(PropBundle.Files()).Concat(FixtureSpot.Files()).Concat(DemoSpots.Files()).Concat(SoundLibrary.Files()).Concat(SvgPictures.Files()))
        {
            yield return file;
        }
    }

    /// <summary>
    /// An exception stops the run and leaves the files already written in place.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string contentRoot)
    {
        var written = new List<string>();
        foreach (var (relativePath, make) in Files())
        {
            string full = Path.Combine(contentRoot, relativePath);
            // WriteAllBytes fails if the folder is missing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, make());
            written.Add(relativePath);
        }
        return written;
    }
}
