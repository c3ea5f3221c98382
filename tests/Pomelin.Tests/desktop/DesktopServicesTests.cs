/*
 * Checks what DesktopServices takes from the user's settings file and when it takes it. The
 * constructor points the static AppFolders.Layout at a temporary folder, and WriteSettings puts
 * the file there, so a test has to write its settings before it calls Create. Some tests go on to
 * Install, after which the values are read back through static members such as Constants.Settings.
 */
using Pomelin.Desktop;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Storage;
using Pomelin.Shell;

namespace Pomelin.Tests.Desktop;

/// <summary>The program's choice of services: the settings are read once, and a failed read is met at each use.</summary>
public sealed class DesktopServicesTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host = new();

    public DesktopServicesTests()
    {
        // Only the config folder is made, because WriteSettings needs it to exist. The data folder
        // is left out on purpose: the last test checks that it is still missing.
        AppFolders.Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
        Directory.CreateDirectory(AppFolders.Layout.ConfigPath);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void The_settings_are_read_once_when_the_services_are_made()
    {
        WriteSettings("""{ "StorePageAddress": "https://store.example/first" }""");
        using var services = DesktopServices.Create();
        // Replaces the file between Create and Install, so a read at Install or at first use would
        // give the second address.
        WriteSettings("""{ "StorePageAddress": "https://store.example/second" }""");

        services.Install();

        Assert.Equal("https://store.example/first", Constants.Settings.StorePageAddress);
        Assert.Equal("https://store.example/first", ExternalLinks.StorePageAddress);
    }

    [Fact]
    public void Settings_that_cannot_be_read_fail_each_use_but_not_the_making_of_the_services()
    {
        // The broken JSON must not make Create or Install throw; the error is expected only when a
        // setting is used.
        WriteSettings("{ not json");
        using var services = DesktopServices.Create();
        services.Install();

        Assert.Throws<ConfigurationException>(() => Constants.Settings);
        Assert.Throws<ConfigurationException>(() => Mail.MAIL_ADDRESS);
        // The shared client is there all the same, with the built-in cap.
        Assert.Same(services.Http, AppHttpClient.Shared);
    }

    /// <summary>
    /// Only the first row has both endpoint and key; either one alone leaves cloud recognition off.
    /// </summary>
    [Theory]
    [InlineData("""{ "SpeechToText": { "Endpoint": "https://speech.example/v1/speech:recognize", "ApiKey": "k" } }""", true)]
    [InlineData("""{ "SpeechToText": { "Endpoint": "https://speech.example/v1/speech:recognize" } }""", false)]
    [InlineData("""{ "SpeechToText": { "ApiKey": "k" } }""", false)]
    [InlineData("{ }", false)]
    public void Speech_recognition_runs_only_on_the_endpoint_and_key_of_the_users_own_settings(string userSettings, bool on)
    {
        WriteSettings(userSettings);
        using var services = DesktopServices.Create();

        using var recognizer = services.SpeechRecognizer();

        // A null recognizer also counts as off, since the type test is false for null.
        Assert.Equal(on, recognizer is Engine.Media.CloudSpeechRecognizer);
    }

    [Fact]
    public void Photos_and_videos_go_to_the_gallery_folder_of_the_settings()
    {
        var pictures = m_Folder.File("pictures");
        WriteSettings($$"""{ "GalleryFolder": "{{pictures}}" }""");
        using var services = DesktopServices.Create();

        // The cast also requires the gallery to be a FolderGallery, the type that exposes its
        // folder.
        Assert.Equal(pictures, ((Engine.Media.FolderGallery)services.Gallery).PicturesFolder);
    }

    [Fact]
    public void The_data_folder_is_not_made_by_the_services_so_the_start_can_check_it_first()
    {
        // No settings file is written here, so Create must also manage without one.
        using var services = DesktopServices.Create();

        Assert.False(Directory.Exists(AppFolders.Layout.PersistentDataPath));
    }

    /// <summary>
    /// Overwrites any earlier file, so a second call replaces the settings and does not merge them.
    /// </summary>
    private static void WriteSettings(string json) =>
        File.WriteAllText(Path.Combine(AppFolders.Layout.ConfigPath, AppConfiguration.UserFileName), json);
}
