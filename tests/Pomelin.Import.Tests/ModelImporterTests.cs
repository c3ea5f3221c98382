/*
 * Drives ModelImporter on a headless engine host and watches which thread its callbacks run on.
 * Each test starts an async import on the host, pumps the host until the task completes, and only
 * then looks at what the callbacks recorded. The first test covers step order and progress for a
 * good file, the second the error path for a broken one.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Tasks;

namespace Pomelin.Import.Tests;

/// <summary>The engine-facing import: named steps, progress and errors arrive on the main thread.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModelImporterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// host and disposes it.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    [AssetTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vrm_reports_its_named_steps_in_order_on_the_main_thread(bool build)
    {
        var events = new List<string>();
        var offMainThread = 0;
        var callbacks = new ModelImportCallbacks
        {
            StepStarted = step =>
            {
                offMainThread += Threads.IsMainThread ? 0 : 1;
                // The step is recorded when its scope is disposed, so the list holds the order in
                // which steps end.
                return new StepEnd(() => { offMainThread += Threads.IsMainThread ? 0 : 1; events.Add(step); });
            },
            Progress = p => { offMainThread += Threads.IsMainThread ? 0 : 1; events.Add($"{p:0.##}"); },
        };

        var task = m_Host.Start(async () =>
        {
            var path = SharedAssets.PathOf("vrm/simple_morph.vrm");
            var model = build
                ? (await ModelImporter.ImportAsync(path, callbacks: callbacks)).Model
                : await ModelImporter.ReadAsync(path, callbacks: callbacks);
            offMainThread += Threads.IsMainThread ? 0 : 1;
            Assert.Equal(17, model.Vrm!.HumanBones.Count);
        });
        m_Host.RunUntilReal(() => task.IsCompleted);
        // Rethrows whatever the lambda threw, including its failed assertions, which would
        // otherwise go unnoticed.
        task.GetAwaiter().GetResult();

        Assert.Equal(0, offMainThread);
        // Progress entries start with a digit, such as "0.5", and step names with a letter, which
        // separates the two in the shared list.
        var steps = events.Where(e => char.IsLetter(e[0])).ToArray();
        Assert.Equal(new[]
        {
            "LoadTextures", "LoadMaterials", "BuildMesh", "ReadMesh", "LoadNodes", "BuildHierarchy", "AnimationImporter",
            "VRMLoadMeta", "VRMLoadHumanoid", "VRMLoadBlendShapeMaster", "VRMLoadSecondary", "VRMLoadFirstPerson",
        }.Concat(build ? new[] { ModelImporter.BuildObjectsStep } : []).ToArray(), steps);
        // Progress is rounded to two decimals, and its final "1" must come after the last step has
        // ended.
        Assert.Equal("1", events[^1]);
    }

    [Fact]
    public void A_broken_file_reports_its_error_on_the_main_thread_and_throws_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pomelin-broken-{Guid.NewGuid():N}.glb");
        // Holds the GLB magic and version 2 but stops before the total length, so the 12-byte
        // header is incomplete.
        File.WriteAllBytes(path, new byte[] { (byte)'g', (byte)'l', (byte)'T', (byte)'F', 2, 0, 0, 0 });
        ModelImportException? reported = null;
        var reportedOnMain = false;
        var callbacks = new ModelImportCallbacks { Error = e => { reported = e; reportedOnMain = Threads.IsMainThread; } };

        var task = m_Host.Start(() => ModelImporter.ReadAsync(path, callbacks: callbacks));
        m_Host.RunUntilReal(() => task.IsCompleted);
        File.Delete(path);

        // GetResult throws the task's own exception, not an AggregateException, so it can be
        // compared by reference with the reported one.
        var thrown = Assert.Throws<ModelImportException>(() => task.GetAwaiter().GetResult());
        Assert.Same(thrown, reported);
        Assert.True(reportedOnMain);
        Assert.Equal(ImportFailureReason.InvalidContainer, thrown.Reason);
    }

    private sealed class StepEnd(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    public void Dispose() => m_Host.Dispose();
}
