using System.Text.Json.Nodes;
using Pomelin.Avatar.Loader;
using Pomelin.Engine.Logging;
using Pomelin.Shell;
using Pomelin.Tests.Avatar.Shaders;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>The import wait both file loaders share: its time-out on the engine clock, and the import stopped when it runs out.</summary>
public sealed class AvatarModelImportTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Theory]
    [InlineData("stuck.glb", ModelFileLoader.ImportErrorCode)]
    [InlineData("stuck.vrm", VrmLoader.ErrorCode)]
    public void An_import_that_does_not_end_is_given_up_after_its_time_out_on_the_engine_clock_and_stopped(string file, string code)
    {
        // A named pipe that nothing writes to: reading the model blocks until someone opens it for writing.
        var pipe = Path.Combine(m_Scene.DataFolder, file);
        var mkfifo = new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { pipe } };
        using (var process = System.Diagnostics.Process.Start(mkfifo)!)
        {
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }
        var host = m_Scene.Rig.Host;
        var log = m_Scene.Rig.LogSink;
        Task? release = null;
        try
        {
            var record = new TestRecord { AvatarId = "a", FilePath = file };
            var load = LoaderFactory.Create(record).LoadAsync(record);

            // An empty file is allowed 60 s.
            host.Advance(AvatarModelImport.ImportTimeoutBase.TotalMilliseconds - 500);
            Assert.False(load.IsCompleted);
            Assert.True(m_Scene.OverlayShown);
            Assert.Empty(m_Scene.Errors);

            host.Advance(1000);
            Assert.Null(LoaderScene.Result(load));
            Assert.False(m_Scene.OverlayShown);
            Assert.Equal([ScriptLocalization.Error.AvatarLoadUnexpected + $"({code})"], m_Scene.Errors);
            Assert.True(log.Contains(LogLevel.Error, "did not finish within 60 s"));

            // A model that arrives now would be built, had giving up not cancelled the import.
            var model = GlbFixture.Create();
            model.Add("nodes", new JsonObject { ["name"] = "late" });
            var bytes = model.ToBytes();
            release = Task.Run(() => File.WriteAllBytes(pipe, bytes));
            host.RunUntilReal(() => log.Contains(LogLevel.Information, "given up on after its time-out"));
            Assert.True(log.Contains(LogLevel.Information, "given up on after its time-out has stopped"),
                string.Join("\n", log.Entries.Select(e => e.Message)));
            Assert.Null(BaseLoader.RootAvatar);
        }
        finally
        {
            // Whatever failed above, the blocked read must end: opening the pipe for writing lets it see an empty file.
            release ??= Task.Run(() => new FileStream(pipe, FileMode.Open, FileAccess.Write).Dispose());
            host.RunUntilReal(() => release.IsCompleted);
            Assert.True(release.IsCompletedSuccessfully, "the blocked import did not open the pipe");
        }
    }
}
