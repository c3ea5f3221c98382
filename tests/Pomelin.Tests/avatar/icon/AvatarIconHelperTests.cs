/*
 * Checks how the avatar icon helper names and downloads an icon, without touching the network.
 * NewHelper swaps the helper's downloader for one that notes each request and answers with a path
 * in the data folder, and the tests then compare the requests with the result. The folder layout
 * and wall clock are process-wide, so the constructor sets them before a helper exists and Dispose
 * resets them after each test.
 */
using Pomelin.Avatar.Icon;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Avatar.Icon;

public class AvatarIconHelperTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly TempFolder m_Folder = new();
    private readonly ManualWallClock m_Clock = new(new DateTime(2024, 3, 2, 14, 3, 9, DateTimeKind.Utc));
    private readonly List<(string Url, string FileName)> m_Downloads = new();

    public AvatarIconHelperTests()
    {
        AppFolders.Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
        WallClock.Current = m_Clock;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
        StaticState.ResetAll();
    }

    private AvatarIconHelper NewHelper()
    {
        var helper = new GameObject("Avatar").AddComponent<AvatarIconHelper>();
        helper.FileDownloader = (url, fileName) =>
        {
            m_Downloads.Add((url, fileName));
            // The task is already complete and no file is written; only the path matters to these
            // tests.
            return Task.FromResult(Path.Combine(AppFolders.PersistentDataPath, fileName));
        };
        return helper;
    }

    [Fact]
    public void The_base_name_is_icon_and_the_local_time_the_component_was_made()
    {
        var helper = NewHelper();
        // Moving the clock after the helper exists shows that the name is fixed at creation: it
        // must still say 14:03:09 UTC, not 15:03:09, in local time.
        m_Clock.Advance(TimeSpan.FromHours(1));

        Assert.Equal("icon" + new DateTime(2024, 3, 2, 14, 3, 9, DateTimeKind.Utc).ToLocalTime().ToString("yyyyMMddHHmmss"), helper.baseFileName);
    }

    /// <summary>
    /// A URL without an extension keeps the trailing dot, and a dot in a folder name such as
    /// icons.d does not count as one.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/icons/avatar.PNG", "icon20240302140309.png")]
    [InlineData("https://cdn.example.com/icons/avatar.v2.Jpeg", "icon20240302140309.jpeg")]
    [InlineData("https://cdn.example.com/icons/avatar", "icon20240302140309.")]
    [InlineData("https://cdn.example.com/icons.d/avatar", "icon20240302140309.")]
    public void The_download_keeps_the_base_name_and_takes_the_lower_cased_extension_of_the_last_segment(string url, string expected)
    {
        Assert.Equal(expected, AvatarIconHelper.DownloadFileName("icon20240302140309", url));
    }

    [Fact]
    public void The_download_goes_to_the_data_folder_under_the_icon_name()
    {
        var helper = NewHelper();

        var file = m_Host.RunTask(helper.DownloadIcon("https://cdn.example.com/icons/avatar.PNG"));

        var (url, fileName) = Assert.Single(m_Downloads);
        Assert.Equal("https://cdn.example.com/icons/avatar.PNG", url);
        Assert.Equal(helper.baseFileName + ".png", fileName);
        Assert.Equal(Path.Combine(AppFolders.PersistentDataPath, fileName), file.FullName);
    }

    [Fact]
    public void An_extension_that_is_no_plain_file_name_is_refused_before_any_download()
    {
        var helper = NewHelper();

        var download = helper.DownloadIcon("https://cdn.example.com/icons/avatar.png\\..\\..\\x");

        // The exception is read without stepping the host, so the task must already have failed
        // when DownloadIcon returns.
        Assert.IsType<UnsafePathException>(download.Exception!.InnerException);
        Assert.Empty(m_Downloads);
    }

    [Fact]
    public void A_failed_download_reaches_the_caller()
    {
        var helper = NewHelper();
        helper.FileDownloader = (_, _) => Task.FromException<string>(new InvalidOperationException("transfer failed"));

        var download = helper.DownloadIcon("https://cdn.example.com/icons/avatar.png");
        // Waits for completion without unwrapping the result, so the failure can be read from the
        // task itself.
        m_Host.RunUntil(() => download.IsCompleted);

        Assert.Equal("transfer failed", download.Exception!.InnerException!.Message);
    }

    [Fact]
    public void The_adjuster_downloads_the_icon_through_the_avatar_s_icon_helper()
    {
        var helper = NewHelper();
        var adjuster = helper.GameObject.AddComponent<Pomelin.Avatar.Adjust.AvatarAdjuster>();

        // The query must reach the downloader unchanged, yet stay out of the file name, which ends
        // in .png and not .png?size=512.
        var path = m_Host.RunTask(adjuster.DownloadIcon("https://cdn.example/icons/orvel.PNG?size=512"));

        Assert.Equal(Path.Combine(AppFolders.PersistentDataPath, helper.baseFileName + ".png"), path);
        Assert.Equal("https://cdn.example/icons/orvel.PNG?size=512", Assert.Single(m_Downloads).Url);
    }
}
