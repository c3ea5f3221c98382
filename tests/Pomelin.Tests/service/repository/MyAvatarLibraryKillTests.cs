using System.Diagnostics;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Json;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Service.Repository;

/// <summary>
/// A process killed while it saves the library must leave a readable library behind. The child is this very test
/// assembly, run again with only <see cref="Child_saves_the_library_until_killed"/> and a store path in the environment.
/// </summary>
public sealed class MyAvatarLibraryKillTests : IDisposable
{
    private const string StoreVariable = "POMELIN_KILL_TEST_STORE";
    private const string LIBRARY_KEY = "pomelin_my_avatar";

    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-kill-").FullName;

    public void Dispose()
    {
        StaticState.ResetAll();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is not worth failing a test over.
        }
    }

    [Fact]
    public void A_library_saved_by_a_killed_process_reads_back_whole()
    {
        var store = Path.Combine(m_Folder, "prefs.db");
        var marker = store + ".saving";
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                "test", typeof(MyAvatarLibraryKillTests).Assembly.Location, "--filter",
                "FullyQualifiedName~" + nameof(MyAvatarLibraryKillTests) + "." + nameof(Child_saves_the_library_until_killed),
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[StoreVariable] = store;
        using var child = Process.Start(start)!;
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            // The child writes the marker once it is inside its save loop; then let it save a while and kill it.
            var waited = 0;
            while (!File.Exists(marker) && waited < 120_000 && !child.HasExited)
            {
                Thread.Sleep(50);
                waited += 50;
            }
            Assert.True(File.Exists(marker), "The child never began saving.");
            Thread.Sleep(300);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }
            child.WaitForExit();
        }

        using var preferences = new SqlitePreferences(store);
        var library = JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(preferences.Get(LIBRARY_KEY));
        Assert.NotNull(library);
        Assert.True(library.Count >= 4);
        Assert.All(library, a => Assert.False(string.IsNullOrEmpty(a.AvatarId)));
    }

    [ChildProcessFact(StoreVariable)]
    public void Child_saves_the_library_until_killed()
    {
        var store = Environment.GetEnvironmentVariable(StoreVariable)!;
        using var host = new HeadlessHost(frameMilliseconds: 20);
        using var preferences = new SqlitePreferences(store);
        AppPreferences.Current = preferences;
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Folder, "data"), Path.Combine(m_Folder, "cache"),
            Path.Combine(m_Folder, "config"));
        var repository = MyAvatarRepository.Instance!;
        repository.InitData();
        File.WriteAllText(store + ".saving", "");
        // Bounded so a child left alone still ends; the parent kills it long before.
        for (var i = 0; i < 1_000_000; i++)
        {
            host.RunTaskReal(repository.AddMyAvatar(new MyAvatar
            {
                AvatarId = Guid.NewGuid().ToString(),
                Name = new string('x', 2000),
                FilePath = "VRoidHub",
                CharacterModelId = "model",
            }));
        }
    }
}
