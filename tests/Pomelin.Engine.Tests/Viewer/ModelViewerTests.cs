/*
 * Opens model files in the viewer on a headless host and checks the scene and message that result.
 * Open pumps the host until loading ends, and Message reads the label the viewer put up, if there
 * is one. The files come from ViewerFiles, whose temporary folder is deleted after the engine's
 * own clean-up.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Text;
using Pomelin.Viewer;

namespace Pomelin.Engine.Tests.Viewer;

/// <summary>The viewer's scene for a file, as its window opens it, on a headless host.</summary>
public sealed class ModelViewerTests : EngineTest
{
    private readonly ViewerFiles m_Files = new();

    public override void Dispose()
    {
        base.Dispose();
        m_Files.Dispose();
    }

    /// <summary>
    /// Returns null for a refused file. GetResult rethrows a failed load's own exception, not an
    /// AggregateException.
    /// </summary>
    private ModelImportContext? Open(string file)
    {
        var open = ModelViewer.Open(file);
        Host.RunUntilReal(() => open.IsCompleted);
        return open.GetAwaiter().GetResult();
    }

    private static string? Message() =>
        GameObject.Find(ViewerMessage.ObjectName)?.GetComponentInChildren<Label>()?.Text;

    [Fact]
    public void A_refused_file_is_said_in_the_window_with_the_import_s_reason()
    {
        Assert.Null(Open(m_Files.NotAModel));

        var message = Message();
        Assert.NotNull(message);
        Assert.StartsWith("notes.glb cannot be shown (", message);
        // Takes what follows the last colon and space of the log entry: from "a: b: c" it compares
        // "c".
        var error = Assert.Single(LogSink.Entries, e => e.Level == LogLevel.Error);
        // The window gives the reason the log gives.
        Assert.Contains(error.Message[(error.Message.LastIndexOf(": ", StringComparison.Ordinal) + 2)..], message);
    }

    [Fact]
    public void A_file_without_meshes_is_said_in_the_window()
    {
        var context = Open(m_Files.Skeleton);

        Assert.NotNull(context);
        Assert.Equal("skeleton.gltf: no meshes in this file (2 nodes, nothing to draw).", Message());
        Assert.True(LogSink.Contains(LogLevel.Warning, "no meshes in this file"));
    }

    [Fact]
    public void A_model_with_a_mesh_is_framed_and_nothing_is_said_over_it()
    {
        var context = Open(m_Files.Triangle);

        Assert.NotNull(context);
        Assert.Single(context.Renderers);
        Assert.Null(Message());
        var orbit = EngineObject.FindFirstObjectByType<OrbitCamera>()!;
        // The triangle's bounds run from (0, 0, 0) to (1, 1, 0), and the camera should orbit their
        // centre.
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0.5f, 0), orbit.Target);
    }
}
