/*
 * Checks that the app's Singleton<> services can be injected from a service scope, and what
 * injection gives before and after the application quits. Inject fills the marked fields of a
 * Consumer, and the tests compare them with each service's own Instance. The quit tests also look
 * for the warning in the log, so the order of injecting, reading and quitting decides what each of
 * them proves.
 */
#pragma warning disable CS0649 // [Inject] fields are filled by the scope, through reflection
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell.Composition;

public class SingletonServicesTests : EngineTest
{
    /// <summary>
    /// The two plain fields keep the reference they got at injection, while the
    /// Service&lt;Dialog&gt; handle looks the instance up when Value is read, so a quit changes its
    /// answer.
    /// </summary>
    private sealed class Consumer : Behaviour
    {
        [Inject] public SceneLoader? sceneLoader;
        [Inject] public MyAvatarRepository? myAvatarRepository;
        [Inject] public Service<Dialog>? dialog;
    }

    [Fact]
    public void Every_process_wide_service_of_the_app_is_offered()
    {
        var scope = SingletonServices.CreateScope();
        // Takes concrete types whose direct base is Singleton<T>, whatever T is; a type that
        // derives from it through another class is not picked up.
        var services = typeof(SceneLoader).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(Singleton<>))
            .ToList();

        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(services);
        Assert.All(services, t => Assert.True(scope.Offers(t), $"{t.FullName} is not offered"));
    }

    [Fact]
    public void The_installed_offers_give_each_service_its_one_instance_made_on_first_use()
    {
        var consumer = new GameObject("Consumer").AddComponent<Consumer>();

        ServiceScope.Installed!.Inject(consumer);

        Assert.NotNull(consumer.sceneLoader);
        // Instance is read only after the injection, so the injection has to create the service
        // and Instance has to return that same object.
        Assert.Same(SceneLoader.Instance, consumer.sceneLoader);
        Assert.Same(MyAvatarRepository.Instance, consumer.myAvatarRepository);
        Assert.Equal("Pomelin.Shell.SceneLoader (Singleton)", consumer.sceneLoader!.GameObject.Name);
    }

    [Fact]
    public void Once_the_application_quits_the_offers_give_nothing_with_the_warning()
    {
        // Creates the loader before the quit, so the null below comes from the quit. The
        // repository is not touched first, and must come out null as well.
        Assert.NotNull(SceneLoader.Instance);
        Application.Quit();
        var consumer = new GameObject("Consumer").AddComponent<Consumer>();

        ServiceScope.Installed!.Inject(consumer);

        Assert.Null(consumer.sceneLoader);
        Assert.Null(consumer.myAvatarRepository);
        Assert.Contains(new LogEntry(LogLevel.Warning,
            "[Singleton] Instance 'Pomelin.Shell.SceneLoader' already destroyed. Returning null."), LogSink.Entries);
    }

    [Fact]
    public void A_handle_filled_before_the_quit_yields_nothing_after_it_while_a_plain_field_keeps_its_instance()
    {
        var consumer = new GameObject("Consumer").AddComponent<Consumer>();
        ServiceScope.Installed!.Inject(consumer);
        var loader = consumer.sceneLoader;
        Assert.NotNull(loader);
        Assert.Same(Dialog.Instance, consumer.dialog!.Value);

        Application.Quit();

        Assert.Null(consumer.dialog.Value);
        Assert.False(consumer.dialog.TryGet(out _));
        // Compares references only: the quit does not clear a field that was filled earlier.
        Assert.Same(loader, consumer.sceneLoader);
        Assert.Contains(new LogEntry(LogLevel.Warning,
            "[Singleton] Instance 'Pomelin.Shell.Dialog' already destroyed. Returning null."), LogSink.Entries);
    }
}
