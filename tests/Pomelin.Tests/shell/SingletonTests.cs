/*
 * Pins down the life cycle of Singleton: creation on first use, adoption of an instance placed in
 * a scene, replacement after destruction, and refusal once the application has quit. The
 * constructor registers an empty scene and one that holds a CountingService, and Load runs a scene
 * load to its end. Tests switch between these scenes to create and destroy instances, then compare
 * what Instance returns.
 */
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

/// <summary>A service that counts how often any instance of it woke.</summary>
public class CountingService : Singleton<CountingService>
{
    public static int Awakened { get; set; }

    protected override void Awake() => Awakened++;
}

/// <summary>
/// Not touched before the application quits, so it shows that the refusal also covers a service
/// that never had an instance.
/// </summary>
public class OtherService : Singleton<OtherService>
{
}

public class SingletonTests : EngineTest
{
    public SingletonTests() : base(frameMilliseconds: 20)
    {
        // The counter is static and outlives a test, so a count left by an earlier one would spoil
        // the checks.
        CountingService.Awakened = 0;
        SceneManager.Register("Scenes/A", _ => { });
        SceneManager.Register("Scenes/WithService", _ => new GameObject("placed", typeof(CountingService)));
    }

    /// <summary>
    /// The default Single mode replaces the loaded scene and destroys the objects in it, while the
    /// persistent area stays.
    /// </summary>
    private void Load(string path, LoadSceneMode mode = LoadSceneMode.Single) =>
        Host.RunTask(SceneManager.LoadSceneAsync(path, mode));

    [Fact]
    public void The_first_use_creates_one_persistent_named_instance_that_wakes_inside_the_call()
    {
        var first = CountingService.Instance;

        Assert.NotNull(first);
        // No frame has been stepped since the call, so the instance must have woken before
        // Instance returned.
        Assert.Equal(1, CountingService.Awakened);
        Assert.Equal("Pomelin.Tests.Shell.CountingService (Singleton)", first!.GameObject.Name);
        Assert.Same(SceneManager.PersistentArea, first.GameObject.Scene);

        Load("Scenes/A");

        Assert.True(first.IsAlive());
        Assert.Same(first, CountingService.Instance);
        Assert.Single(EngineObject.FindObjectsByType<CountingService>());
        Assert.Equal(1, CountingService.Awakened);
    }

    [Fact]
    public void An_instance_placed_in_a_scene_is_adopted_where_it_is()
    {
        Load("Scenes/WithService");
        var placed = GameObject.Find("placed")!.GetComponent<CountingService>();

        // Compared with the object found by name, so a second instance created beside the placed
        // one would fail here, as would moving it to the persistent area in the next check.
        Assert.Same(placed, CountingService.Instance);
        Assert.Equal("WithService", placed!.GameObject.Scene.Name);
        Assert.Single(EngineObject.FindObjectsByType<CountingService>());
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_by_a_new_persistent_one_without_a_warning()
    {
        Load("Scenes/WithService");
        var placed = CountingService.Instance;

        // Its scene goes, and the instance with it.
        Load("Scenes/A");
        var replacement = CountingService.Instance;

        // The variable still refers to the C# object after its engine side is gone, so IsAlive is
        // asked and not a null check.
        Assert.False(placed.IsAlive());
        Assert.NotNull(replacement);
        Assert.NotSame(placed, replacement);
        Assert.Same(SceneManager.PersistentArea, replacement!.GameObject.Scene);

        // Destroyed by hand: already gone for lookups in the same frame.
        EngineObject.Destroy(replacement.GameObject);
        var third = CountingService.Instance;
        Assert.NotNull(third);
        Assert.NotSame(replacement, third);
        // Replacing a destroyed instance is ordinary; the warning belongs to the time after
        // quitting.
        Assert.DoesNotContain(LogSink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Once_the_application_quits_every_service_yields_none_with_the_warning()
    {
        // Creates one service before quitting, so that below an existing instance and one never
        // created are both seen to yield null.
        var existing = CountingService.Instance;
        Assert.NotNull(existing);

        Application.Quit();

        Assert.Null(CountingService.Instance);
        Assert.Null(OtherService.Instance);
        Assert.Contains(new LogEntry(LogLevel.Warning,
            "[Singleton] Instance 'Pomelin.Tests.Shell.CountingService' already destroyed. Returning null."), LogSink.Entries);
        Assert.Contains(new LogEntry(LogLevel.Warning,
            "[Singleton] Instance 'Pomelin.Tests.Shell.OtherService' already destroyed. Returning null."), LogSink.Entries);
    }
}
