/*
 * Checks that ShareLinkRewriter.Rewrite turns share links of the two hosts in s_Settings into
 * direct downloads and hands other links back unchanged, and that ModelFileSettings keeps its
 * download cap above the avatar size limit. Nothing here touches the network or static state.
 */
using Pomelin.Avatar.Files;

namespace Pomelin.Tests.Avatar.Files;

public sealed class ShareLinkRewriterTests
{
    private static readonly ModelFileSettings s_Settings = new()
    {
        CloudDriveHost = "drive.example.com",
        FileSharingHost = "share.example.com",
    };

    /// <summary>
    /// Where both strings are equal, the link must not match. The host is compared as a whole, so
    /// drive.example.com followed by a further domain is a stranger, and an empty id is left alone.
    /// The query parameter must be exactly dl=0: xdl=0 and a=dl=0 end in the same text but stay as
    /// they are.
    /// </summary>
    [Theory]
    // Cloud drive: /file/d/{id}/... becomes the direct-download address on the same host, always https.
    [InlineData("https://drive.example.com/file/d/1AbC-xyz_9/view?usp=sharing", "https://drive.example.com/uc?id=1AbC-xyz_9&export=download&confirm=t")]
    [InlineData("http://drive.example.com/file/d/1AbC/", "https://drive.example.com/uc?id=1AbC&export=download&confirm=t")]
    [InlineData("https://drive.example.com/file/d/1AbC", "https://drive.example.com/uc?id=1AbC&export=download&confirm=t")]
    // An id that would smuggle in parameters of its own is escaped.
    [InlineData("https://drive.example.com/file/d/x%26confirm%3Dno/view", "https://drive.example.com/uc?id=x%26confirm%3Dno&export=download&confirm=t")]
    [InlineData("https://drive.example.com/file/d/", "https://drive.example.com/file/d/")]
    [InlineData("https://drive.example.com/open/d/1AbC/view", "https://drive.example.com/open/d/1AbC/view")]
    [InlineData("https://evil.example.com/file/d/1AbC/view", "https://evil.example.com/file/d/1AbC/view")]
    [InlineData("https://drive.example.com.evil.example/file/d/1AbC/view", "https://drive.example.com.evil.example/file/d/1AbC/view")]
    // File sharing: only a last query parameter dl=0 becomes dl=1.
    [InlineData("https://share.example.com/s/abc/Model.vrm?dl=0", "https://share.example.com/s/abc/Model.vrm?dl=1")]
    [InlineData("https://share.example.com/s/abc/Model.vrm?raw=0&dl=0", "https://share.example.com/s/abc/Model.vrm?raw=0&dl=1")]
    [InlineData("https://share.example.com/s/abc/Model.vrm?dl=0&x=1", "https://share.example.com/s/abc/Model.vrm?dl=0&x=1")]
    [InlineData("https://share.example.com/s/abc/Model.vrm?xdl=0", "https://share.example.com/s/abc/Model.vrm?xdl=0")]
    [InlineData("https://share.example.com/s/dl=0/Model.vrm?a=dl=0", "https://share.example.com/s/dl=0/Model.vrm?a=dl=0")]
    [InlineData("https://other.example.com/s/abc/Model.vrm?dl=0", "https://other.example.com/s/abc/Model.vrm?dl=0")]
    public void Share_links_of_the_configured_hosts_become_direct_downloads(string link, string expected)
    {
        Assert.Equal(expected, ShareLinkRewriter.Rewrite(new Uri(link), s_Settings));
    }

    /// <summary>
    /// The same drive link is rewritten under s_Settings, so it is the default settings, which
    /// configure no host, that leave it untouched.
    /// </summary>
    [Fact]
    public void Without_configured_hosts_nothing_is_rewritten()
    {
        const string link = "https://drive.example.com/file/d/1AbC/view";

        Assert.Equal(link, ShareLinkRewriter.Rewrite(new Uri(link), ModelFileSettings.Default));
    }

    [Fact]
    public void The_download_cap_must_stay_above_the_largest_stored_avatar_file()
    {
        Assert.Equal(1024L * 1024 * 1024, ModelFileSettings.Default.MaxDownloadBytes);
        // The bound is exclusive: a cap equal to the largest avatar file is already refused, when
        // the property is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ModelFileSettings { MaxDownloadBytes = ModelFileSettings.MaxAvatarFileSize });
    }
}
