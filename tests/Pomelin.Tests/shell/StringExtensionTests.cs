/*
 * Checks the conversion between absolute paths in the data folder and their shorter stored form,
 * in both directions. Each test points AppFolders.Layout, which is static, into its own temporary
 * folder, with a reset before and after. Turning a stored path into an absolute one must refuse
 * whatever leads out of the folder.
 */
using Pomelin.Engine;
using Pomelin.Engine.Storage;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class StringExtensionTests : IDisposable
{
    private readonly TempFolder m_Root = new();
    private readonly string m_Data;

    public StringExtensionTests()
    {
        StaticState.ResetAll();
        m_Data = m_Root.File("data");
        AppFolders.Layout = new AppFolderLayout(m_Data, m_Root.File("cache"), m_Root.File("config"));
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        m_Root.Dispose();
    }

    /// <summary>
    /// A leading slash does not make a stored path absolute: "/a.vrm" and "a.vrm" both end up as
    /// a.vrm in the data folder.
    /// </summary>
    [Theory]
    [InlineData("/a.vrm", "a.vrm")]
    [InlineData("a.vrm", "a.vrm")]
    [InlineData("/icons/icon20240102030405.png", "icons/icon20240102030405.png")]
    [InlineData("/", "")]
    public void A_stored_path_becomes_absolute_inside_the_data_folder(string stored, string inside)
    {
        Assert.Equal(Path.Combine(m_Data, inside).TrimEnd('/'), stored.WithPersistentDataPath());
    }

    /// <summary>
    /// "a/../../secrets" goes into a, back to the data folder and then above it. "//etc/passwd" is
    /// still rooted once one slash is gone, and Path.Combine would let such a path replace the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/../secrets")]
    [InlineData("../secrets")]
    [InlineData("a/../../secrets")]
    [InlineData("//etc/passwd")]
    public void A_stored_path_that_leads_outside_is_refused(string stored)
    {
        Assert.Throws<UnsafePathException>(() => stored.WithPersistentDataPath());
    }

    [Fact]
    public void A_link_inside_the_folder_cannot_lead_outside()
    {
        Directory.CreateDirectory(m_Data);
        // The link points to the parent of the data folder. "/escape/cache" holds no ".." and
        // looks harmless as text, so only following the link shows where it leads.
        Directory.CreateSymbolicLink(Path.Combine(m_Data, "escape"), m_Root.Path);

        Assert.Throws<UnsafePathException>(() => "/escape/cache".WithPersistentDataPath());
    }

    [Fact]
    public void Only_the_leading_folder_is_taken_off()
    {
        // The folder's path occurs twice in this string, so replacing its text wherever it occurs
        // would also remove the second one.
        var nested = m_Data + "/backup" + m_Data + "/x.png";

        Assert.Equal("/x.png", (m_Data + "/x.png").WithoutPersistentDataPath());
        Assert.Equal("/backup" + m_Data + "/x.png", nested.WithoutPersistentDataPath());
        Assert.Equal("x.png", (m_Data + "/x.png").WithoutPersistentDataPathForTemplate());
    }

    [Theory]
    [InlineData("/elsewhere/x.png")]
    [InlineData("2/x.png")]
    [InlineData("")]
    public void A_path_not_below_the_folder_has_no_stored_form(string suffix)
    {
        // "2/x.png" makes ".../data2/x.png": it begins with the folder's text but is not inside it.
        var path = suffix.StartsWith('/') ? suffix : m_Data + suffix;

        var failure = Assert.Throws<ArgumentException>(() => path.WithoutPersistentDataPath());
        Assert.StartsWith("パスが " + m_Data + " から始まっていません。", failure.Message);
        Assert.Throws<ArgumentException>(() => path.WithoutPersistentDataPathForTemplate());
    }
}
