/*
 * Checks two things: how an unassigned behaviour field is reported, and how registered scenes,
 * templates and assets are listed. The wiring tests use a small behaviour whose field is left
 * empty or set, then read the outcome back from the log sink. The listing test fills the scene
 * manager and the resource store and compares their lists.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;

namespace Pomelin.Engine.Tests.Core;

public sealed class WiringTests : EngineTest
{
    private sealed class Holder : Behaviour
    {
        public GameObject? target;

        public bool Use() => this.IsWired(target);

        public void Show(bool value) => this.SetWiredActive(target, value);
    }

    private string[] Errors() => LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    [Fact]
    public void An_empty_field_is_one_error_naming_the_behaviour_the_field_and_the_object_per_holder()
    {
        var first = new GameObject("First").AddComponent<Holder>();
        var second = new GameObject("Second").AddComponent<Holder>();

        // First meets its empty field twice, through Use and then through Show, yet the whole test
        // expects two errors. The second use by the same holder must therefore stay silent, while
        // Second still gets an error of its own.
        Assert.False(first.Use());
        first.Show(true);
        Assert.False(second.Use());

        var errors = Errors();
        Assert.Equal(2, errors.Length);
        Assert.Contains("Holder.target", errors[0]);
        Assert.Contains("'First'", errors[0]);
        Assert.Contains("'Second'", errors[1]);
    }

    [Fact]
    public void A_set_field_passes_quietly_and_is_acted_on()
    {
        var target = new GameObject("Target");
        var holder = new GameObject("Holder").AddComponent<Holder>();
        holder.target = target;

        Assert.True(holder.Use());
        holder.Show(false);

        Assert.False(target.ActiveSelf);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_registered_scenes_and_templates_can_be_listed_in_path_order()
    {
        // Each pair is registered in reverse, so a list in registration order would fail. The text
        // asset must appear only among the asset registrations, with its type, and not among the
        // prefab paths.
        SceneManager.Register("Scenes/B", _ => { });
        SceneManager.Register("Scenes/A", _ => { });
        ResourceStore.RegisterPrefab("GUI/Z", () => new GameObject("Z"));
        ResourceStore.RegisterPrefab("GUI/Y", () => new GameObject("Y"));
        ResourceStore.Register("Tables/T", () => new TextAsset("T", Array.Empty<byte>()));

        Assert.Equal(new[] { "Scenes/A", "Scenes/B" }, SceneManager.RegisteredScenePaths);
        Assert.Equal(new[] { "GUI/Y", "GUI/Z" }, ResourceStore.PrefabPaths);
        Assert.Equal(new[] { (typeof(TextAsset), "Tables/T") }, ResourceStore.AssetRegistrations);
    }
}
