/*
 * Checks how the data, cache and config folders are worked out from environment variables, and how
 * AppFolders hands them out and creates them. The layout tests pass FromEnvironment a lookup
 * function in place of the process environment, so no real variable is read or changed. The last
 * test replaces the static AppFolders.Layout and has to reset it afterwards.
 */
using System.Runtime.Versioning;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Tests.Storage;

[SupportedOSPlatform("linux")]
public class AppFolderLayoutTests
{
    /// <summary>
    /// Gives a lookup that returns null for a name not listed, as the system's own does for an
    /// unset variable. A name given twice makes ToDictionary throw.
    /// </summary>
    private static Func<string, string?> Environment(params (string Name, string Value)[] variables)
    {
        var table = variables.ToDictionary(v => v.Name, v => v.Value);
        return name => table.GetValueOrDefault(name);
    }

    [Fact]
    public void Xdg_folders_are_used_when_set()
    {
        var layout = AppFolderLayout.FromEnvironment(Environment(
            ("HOME", "/home/u"), ("XDG_DATA_HOME", "/x/data"), ("XDG_CACHE_HOME", "/x/cache"),
            ("XDG_CONFIG_HOME", "/x/config")));

        Assert.Equal(new AppFolderLayout("/x/data/pomelin", "/x/cache/pomelin", "/x/config/pomelin"), layout);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")]
    public void Unset_empty_or_relative_xdg_values_fall_back_to_the_home_defaults(string? value)
    {
        // Built by hand because the values may be null here; a null entry then looks the same as
        // an unset variable.
        var table = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = value, ["XDG_CACHE_HOME"] = value, ["XDG_CONFIG_HOME"] = value,
        };

        var layout = AppFolderLayout.FromEnvironment(name => table.GetValueOrDefault(name));

        Assert.Equal(
            new AppFolderLayout("/home/u/.local/share/pomelin", "/home/u/.cache/pomelin", "/home/u/.config/pomelin"),
            layout);
    }

    [Fact]
    public void Data_dir_variable_moves_data_and_cache_but_not_the_config_folder()
    {
        var layout = AppFolderLayout.FromEnvironment(Environment(
            ("HOME", "/home/u"), ("XDG_DATA_HOME", "/x/data"), ("POMELIN_DATA_DIR", "/tmp/run1")));

        // The variable wins over XDG_DATA_HOME and gets the subfolders data and cache, without the
        // pomelin folder. Config still comes from HOME.
        Assert.Equal(new AppFolderLayout("/tmp/run1/data", "/tmp/run1/cache", "/home/u/.config/pomelin"), layout);
    }

    [Fact]
    public void Facade_uses_a_replaced_layout_makes_private_folders_and_resets()
    {
        using var temp = new TempFolder();
        // Nothing in the test creates these folders, so the existence check below shows that
        // AppFolders does.
        var layout = new AppFolderLayout(temp.File("d/data"), temp.File("d/cache"), temp.File("d/config"));
        try
        {
            AppFolders.Layout = layout;

            Assert.Equal(layout.PersistentDataPath, AppFolders.PersistentDataPath);
            Assert.Equal(layout.TemporaryCachePath, AppFolders.TemporaryCachePath);
            Assert.Equal(layout.ConfigPath, AppFolders.ConfigPath);
            Assert.True(Directory.Exists(layout.PersistentDataPath));
            Assert.Equal(
                UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(layout.PersistentDataPath));
        }
        finally
        {
            // Without the reset, later tests in this process would get a layout inside a temporary
            // folder that has been deleted.
            StaticState.ResetAll();
        }

        Assert.Equal(AppFolderLayout.FromProcessEnvironment(), AppFolders.Layout);
    }
}
