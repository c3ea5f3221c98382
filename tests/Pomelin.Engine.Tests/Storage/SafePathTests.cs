/*
 * Pins down how SafePath turns names from outside into paths within a given folder, and which
 * names it refuses with UnsafePathException. Resolve takes a relative path, ResolveStored also
 * accepts one leading slash that stands for the folder, and ToFileName reduces a longer name to a
 * single file name. Each test works in a "data" folder inside its own temporary folder, which
 * leaves room beside it for the places that links try to reach. The link tests create real
 * symbolic links on the disk.
 */
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Tests.Storage;

public class SafePathTests : IDisposable
{
    private readonly TempFolder m_Temp = new();
    private readonly string m_Folder;

    public SafePathTests()
    {
        m_Folder = Path.Combine(m_Temp.Path, "data");
        Directory.CreateDirectory(m_Folder);
    }

    public void Dispose() => m_Temp.Dispose();

    /// <summary>
    /// Two dots are harmless inside a longer name: "a..b.vrm" and "..a" contain no segment that is
    /// exactly "..". A leading "./" and a doubled slash are dropped from the result.
    /// </summary>
    [Theory]
    [InlineData("a.vrm", "a.vrm")]
    [InlineData("sub/dir/a.vrm", "sub/dir/a.vrm")]
    [InlineData("./a.vrm", "a.vrm")]
    [InlineData("sub//a.vrm", "sub/a.vrm")]
    [InlineData("a..b.vrm", "a..b.vrm")]
    [InlineData("..a", "..a")]
    [InlineData("モデル 1.vrm", "モデル 1.vrm")]
    public void Resolve_accepts_paths_inside_the_folder(string relative, string expected)
    {
        Assert.Equal(Path.Combine(m_Folder, expected), SafePath.Resolve(m_Folder, relative));
    }

    /// <summary>
    /// A ".." segment is refused even where the path would end up inside, as in "sub/../a.vrm". The
    /// empty string and "." name the folder itself rather than something in it, and a backslash is
    /// refused although Linux allows it in a name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../a.vrm")]
    [InlineData("sub/../../a.vrm")]
    [InlineData("sub/..")]
    [InlineData("sub/../a.vrm")]
    [InlineData("/etc/passwd")]
    [InlineData("/")]
    [InlineData("..\\a.vrm")]
    [InlineData("sub\\a.vrm")]
    [InlineData("a\0.vrm")]
    public void Resolve_refuses_paths_that_could_leave_the_folder(string relative)
    {
        Assert.Throws<UnsafePathException>(() => SafePath.Resolve(m_Folder, relative));
    }

    [Fact]
    public void Resolve_refuses_a_symbolic_link_that_leads_outside()
    {
        var outside = Path.Combine(m_Temp.Path, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(m_Folder, "escape"), outside);
        // A relative target counts from the link's own folder, so this one leads from data to its
        // sibling. secret.txt is never created, so the refusal must also work for a link whose
        // target does not exist.
        File.CreateSymbolicLink(Path.Combine(m_Folder, "relative-escape.txt"), "../outside/secret.txt");

        Assert.Throws<UnsafePathException>(() => SafePath.Resolve(m_Folder, "escape/secret.txt"));
        Assert.Throws<UnsafePathException>(() => SafePath.Resolve(m_Folder, "relative-escape.txt"));
    }

    [Fact]
    public void Resolve_follows_links_that_stay_inside_and_a_folder_that_is_itself_a_link()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "real"));
        Directory.CreateSymbolicLink(Path.Combine(m_Folder, "alias"), "real");
        var linkedFolder = Path.Combine(m_Temp.Path, "linked-data");
        Directory.CreateSymbolicLink(linkedFolder, m_Folder);

        // The result keeps the link's name, alias, instead of the real folder's. a.png does not
        // exist, so resolving must not depend on the file being there.
        Assert.Equal(Path.Combine(m_Folder, "alias", "a.png"), SafePath.Resolve(m_Folder, "alias/a.png"));
        // Here the base folder is a link itself. Comparing a fully resolved target with the
        // unresolved base would wrongly place the file outside.
        Assert.Equal(Path.Combine(linkedFolder, "alias", "a.png"), SafePath.Resolve(linkedFolder, "alias/a.png"));
    }

    [Fact]
    public void Resolve_refuses_a_loop_of_links()
    {
        File.CreateSymbolicLink(Path.Combine(m_Folder, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Combine(m_Folder, "loop-b"), "loop-a");

        // Each link points to the other, so following them has to end in a refusal instead of
        // running on.
        Assert.Throws<UnsafePathException>(() => SafePath.Resolve(m_Folder, "loop-a"));
    }

    [Theory]
    [InlineData("/a.vrm", "a.vrm")]
    [InlineData("a.vrm", "a.vrm")]
    [InlineData("/sub/icon.png", "sub/icon.png")]
    public void ResolveStored_takes_the_leading_slash_as_the_folder(string stored, string expected)
    {
        Assert.Equal(Path.Combine(m_Folder, expected), SafePath.ResolveStored(m_Folder, stored));
    }

    /// <summary>
    /// Just one slash stands for the folder: "//etc/passwd" leaves "/etc/passwd", which is still
    /// absolute, and "/" leaves an empty path.
    /// </summary>
    [Theory]
    [InlineData("//etc/passwd")]
    [InlineData("/../a.vrm")]
    [InlineData("/")]
    public void ResolveStored_refuses_what_Resolve_refuses_after_the_slash(string stored)
    {
        Assert.Throws<UnsafePathException>(() => SafePath.ResolveStored(m_Folder, stored));
    }

    /// <summary>
    /// Percent escapes are decoded once, so "%252e%252e" becomes "%2e%2e" and stays that way. In
    /// "100%.png" no hex digits follow the percent sign, and it is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("model.vrm", "model.vrm")]
    [InlineData("My%20Model.vrm", "My Model.vrm")]
    [InlineData("folder/inner/model.vrm", "model.vrm")]
    [InlineData("folder\\model.vrm", "model.vrm")]
    [InlineData("100%.png", "100%.png")]
    [InlineData("%252e%252e", "%2e%2e")]
    [InlineData("アバター.glb", "アバター.glb")]
    [InlineData(".hidden", ".hidden")]
    public void ToFileName_reduces_an_outside_name_to_one_file_name(string outside, string expected)
    {
        Assert.Equal(expected, SafePath.ToFileName(outside));
    }

    /// <summary>
    /// The rules apply to the decoded name, so "%2E%2E%2Fevil.sh" counts as "../evil.sh". That is
    /// refused for its ".." although the last part alone would be acceptable, and "folder/" is
    /// refused because nothing follows the slash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("folder/")]
    [InlineData("../evil.sh")]
    [InlineData("a/../../evil.sh")]
    [InlineData("..\\evil.sh")]
    [InlineData("%2e%2e")]
    [InlineData("%2E%2E%2Fevil.sh")]
    [InlineData("..%2fevil.sh")]
    [InlineData("a%00.vrm")]
    [InlineData("a\0.vrm")]
    [InlineData("line\nbreak.png")]
    [InlineData("bell\u0007.png")]
    [InlineData("del\u007f.png")]
    public void ToFileName_refuses_names_that_are_not_one_safe_file(string outside)
    {
        Assert.Throws<UnsafePathException>(() => SafePath.ToFileName(outside));
    }

    [Fact]
    public void ToFileName_counts_the_length_in_UTF8_bytes()
    {
        Assert.Equal(255, SafePath.ToFileName(new string('a', 255)).Length);
        Assert.Throws<UnsafePathException>(() => SafePath.ToFileName(new string('a', 256)));
        // 85 three-byte characters are 255 bytes; one more is too long although far fewer than 255 characters.
        Assert.Equal(85, SafePath.ToFileName(new string('あ', 85)).Length);
        // 86 characters of three bytes make 258 bytes, over the limit of 255.
        Assert.Throws<UnsafePathException>(() => SafePath.ToFileName(new string('あ', 86)));
    }

    [Fact]
    public void Refusal_message_keeps_control_characters_out()
    {
        // A line break copied from the name into the message would make one log entry look like
        // two.
        var error = Assert.Throws<UnsafePathException>(() => SafePath.ToFileName("x\r\nInjected log line"));
        Assert.DoesNotContain('\n', error.Message);
        Assert.DoesNotContain('\r', error.Message);
    }
}
