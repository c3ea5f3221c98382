/*
 * Checks where MotionHelper reads the prop list from when a bundle is named test. The same asset
 * name exists twice with different text, once in the resource store's development folder and once
 * in a bundle written to a temporary folder, so the returned text shows which source was used. The
 * setting is an environment variable shared by the whole process, so its old value is saved and
 * restored.
 */
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Shell.Development;

namespace Pomelin.Tests.Avatar.Motion;

public sealed class MotionHelperDevelopmentRedirectTests : IDisposable
{
    private readonly string? m_Previous = Environment.GetEnvironmentVariable(DevelopmentOverlays.SettingVariable);
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-redirect-").FullName;
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly CapturingLogSink m_Log = new();
    private readonly List<AssetBundle> m_Bundles = new();

    public MotionHelperDevelopmentRedirectTests()
    {
        Log.SetSinks(m_Log);
        ResourceStore.Register(MotionHelper.DevelopmentFolder + "/" + MotionHelper.MotionObjectAsset,
            () => new TextAsset(MotionHelper.MotionObjectAsset, "from the development folder"));
    }

    /// <summary>
    /// Bundles are unloaded before their folder is deleted, since a file that is still open can
    /// block the deletion.
    /// </summary>
    public void Dispose()
    {
        foreach (var bundle in m_Bundles)
        {
            bundle.Unload();
        }
        Environment.SetEnvironmentVariable(DevelopmentOverlays.SettingVariable, m_Previous);
        m_Host.Dispose();
        StaticState.ResetAll();
        Directory.Delete(m_Folder, recursive: true);
    }

    private AssetBundle Bundle(string name)
    {
        var path = Path.Combine(m_Folder, name + ".bundle");
        new BundleBuilder(name).AddText(MotionHelper.MotionObjectAsset, "MotionObject.json", "from the bundle").WriteTo(path);
        var bundle = AssetBundle.Open(path);
        m_Bundles.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// The redirect needs both the bundle name test and the exact value 1; unset, 0 and true all
    /// leave the bundle's own text in use.
    /// </summary>
    [Theory]
    [InlineData("test", "1", "from the development folder")]
    [InlineData("test", null, "from the bundle")]
    [InlineData("test", "0", "from the bundle")]
    [InlineData("test", "true", "from the bundle")]
    [InlineData("dance", "1", "from the bundle")]
    public void Only_the_development_setting_sends_a_bundle_named_test_to_the_development_folder(string bundleName, string? setting,
        string expected)
    {
        Environment.SetEnvironmentVariable(DevelopmentOverlays.SettingVariable, setting);

        var text = MotionHelper.LoadJsonOfMotionObjects(Bundle(bundleName));

        Assert.Equal(expected, text);
        // A redirect must announce itself with a [development] warning, and a normal read must not
        // log one.
        var warned = m_Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith("[development]", StringComparison.Ordinal));
        Assert.Equal(expected == "from the development folder", warned);
    }
}
