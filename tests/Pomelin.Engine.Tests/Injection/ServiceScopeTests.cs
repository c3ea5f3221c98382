/*
 * Tests the installed service scope, which supplies injection points that a build's own
 * registrations leave open. Services are offered as provider functions, and the scope is reached
 * either through a builder's Build or by calling Inject on it directly. The consumers take a
 * service as a plain field, as a method parameter or as a handle, and the tests compare when the
 * provider is asked for each. The installed scope is static state, so the last part of its life,
 * its removal with the host, is tested too.
 */
#pragma warning disable CS0649 // [Inject] fields are filled by the scope, through reflection
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Injection;

namespace Pomelin.Engine.Tests.Injection;

public class ServiceScopeTests : EngineTest
{
    private sealed class Clock : Behaviour
    {
    }

    private sealed class Sound : Behaviour
    {
    }

    /// <summary>
    /// Has one field and one method as injection points, so a test can offer only one of the two
    /// services and see what happens to the other point.
    /// </summary>
    private sealed class Consumer : Behaviour
    {
        [Inject] public Clock? clock;
        public Sound? SoundSeen { get; private set; }

        /// <summary>
        /// The parameter is nullable because a provider may yield null; the method is still called
        /// then.
        /// </summary>
        [Inject]
        private void Configure(Sound? sound) => SoundSeen = sound;
    }

    /// <summary>
    /// Takes the handle instead of the service, so the provider is asked when the value is read and
    /// not when the field is filled.
    /// </summary>
    private sealed class HandleConsumer : Behaviour
    {
        [Inject] public Service<Clock>? clock;
    }

    private static T Add<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    private static (Clock Clock, Sound Sound) InstallServices()
    {
        var clock = Add<Clock>("Clock service");
        var sound = Add<Sound>("Sound service");
        ServiceScope.Install(new ServiceScope().Offer(() => clock).Offer(() => sound));
        return (clock, sound);
    }

    [Fact]
    public void A_build_fills_points_its_registrations_do_not_offer_from_the_installed_scope()
    {
        var services = InstallServices();
        var consumer = Add<Consumer>("Consumer");
        var builder = new ContainerBuilder();
        // Only the consumer is registered, so both services can come from nowhere but the
        // installed scope.
        builder.Register(consumer);
        builder.Build();

        Assert.Same(services.Clock, consumer.clock);
        Assert.Same(services.Sound, consumer.SoundSeen);
    }

    [Fact]
    public void A_registration_in_the_scene_overrides_the_scope_offer()
    {
        InstallServices();
        var sceneClock = Add<Clock>("Scene clock");
        var consumer = Add<Consumer>("Consumer");
        var builder = new ContainerBuilder();
        builder.Register(consumer);
        // The scene clock is registered after its consumer and still wins over the scope's clock.
        // Sound is not registered, so that one point still comes from the scope in the same build.
        builder.Register(sceneClock);
        builder.Build();

        Assert.Same(sceneClock, consumer.clock);
    }

    [Fact]
    public void A_point_neither_registered_nor_offered_still_names_the_field_and_changes_nothing()
    {
        // Sound is offered and Clock is not, so exactly one of the consumer's two points fails.
        var sound = Add<Sound>("Sound service");
        ServiceScope.Install(new ServiceScope().Offer(() => sound));
        var consumer = Add<Consumer>("Consumer");
        var builder = new ContainerBuilder();
        builder.Register(consumer);

        var thrown = Assert.Throws<InjectionException>(builder.Build);
        Assert.Equal("clock", thrown.Member);
        Assert.Equal(typeof(Clock), thrown.RequestedType);
        // Sound could have been resolved, so a null here means that Configure was not called in
        // the failed build.
        Assert.Null(consumer.SoundSeen);
    }

    [Fact]
    public void The_provider_is_asked_at_each_injection_and_may_yield_nothing()
    {
        Clock? current = null;
        var asked = 0;
        ServiceScope.Install(new ServiceScope()
            .Offer(() =>
            {
                asked++;
                return current;
            })
            .Offer<Sound>(() => null));
        // Offering and installing must not run the provider; a service may be created long after
        // the scope is set up.
        Assert.Equal(0, asked);

        var first = Add<Consumer>("First");
        ServiceScope.Installed!.Inject(first);
        current = Add<Clock>("Clock service");
        var second = Add<Consumer>("Second");
        ServiceScope.Installed.Inject(second);

        // The provider was there but yielded null, which is a valid result and leaves the field
        // null without an error. A type with no provider is refused instead.
        Assert.Null(first.clock);
        Assert.Null(first.SoundSeen);
        Assert.Same(current, second.clock);
        // One request per injected consumer: the null given to First is not remembered, or Second
        // would not have received the new clock.
        Assert.Equal(2, asked);
    }

    [Fact]
    public void Inject_refuses_a_point_the_scope_does_not_offer_before_setting_anything()
    {
        var clock = Add<Clock>("Clock service");
        var scope = new ServiceScope().Offer(() => clock);
        var consumer = Add<Consumer>("Consumer");

        var thrown = Assert.Throws<InjectionException>(() => scope.Inject(consumer));
        Assert.Equal("Configure(sound)", thrown.Member);
        // The clock is offered and its field comes before the method, yet it stays null, because
        // the missing sound is found before the first point is set.
        Assert.Null(consumer.clock);
    }

    [Fact]
    public void A_type_is_offered_once_and_a_new_host_starts_without_a_scope()
    {
        // The provider yields null, so the refusal of the second offer depends on the type alone
        // and not on what is supplied.
        var scope = new ServiceScope().Offer<Clock>(() => null);
        Assert.Throws<ArgumentException>(() => scope.Offer<Clock>(() => null));

        ServiceScope.Install(scope);
        // Disposing the host must drop the installed scope, or the next host would hand out
        // services belonging to a finished one.
        Host.Dispose();
        using var next = new HeadlessHost();
        Assert.Null(ServiceScope.Installed);
    }

    [Fact]
    public void A_handle_asks_the_provider_at_each_use_while_a_plain_field_keeps_what_it_was_given()
    {
        Clock? current = Add<Clock>("Clock service");
        var given = current;
        // The null Sound offer is needed because Consumer also asks for Sound; without it Inject
        // would refuse the whole consumer.
        ServiceScope.Install(new ServiceScope().Offer(() => current).Offer<Sound>(() => null));
        var plain = Add<Consumer>("Plain");
        var handled = Add<HandleConsumer>("Handled");
        ServiceScope.Installed!.Inject(plain);
        var builder = new ContainerBuilder();
        builder.Register(handled);
        builder.Build();

        Assert.Same(given, handled.clock!.Value);
        // The provider reads the captured variable, so changing it replaces the service for the
        // handle at once. The plain field holds the reference it was given and still points to the
        // first clock.
        current = null;
        Assert.Null(handled.clock.Value);
        Assert.False(handled.clock.TryGet(out _));
        Assert.Same(given, plain.clock);
        current = Add<Clock>("Next clock service");
        Assert.True(handled.clock.TryGet(out var next));
        Assert.Same(current, next);
    }

    [Fact]
    public void A_handle_of_a_service_not_offered_is_refused_naming_the_field()
    {
        var sound = Add<Sound>("Sound service");
        ServiceScope.Install(new ServiceScope().Offer(() => sound));
        var byScope = Add<HandleConsumer>("By scope");
        var byBuild = Add<HandleConsumer>("By build");
        var builder = new ContainerBuilder();
        builder.Register(byBuild);

        var thrown = Assert.Throws<InjectionException>(() => ServiceScope.Installed!.Inject(byScope));
        var thrownByBuild = Assert.Throws<InjectionException>(builder.Build);

        // Both routes must report alike. The requested type is the handle type as declared on the
        // field, not the Clock inside it, and the message spells the generic type out readably.
        foreach (var exception in new[] { thrown, thrownByBuild })
        {
            Assert.Equal("clock", exception.Member);
            Assert.Equal(typeof(Service<Clock>), exception.RequestedType);
            Assert.Contains("Service<Pomelin.Engine.Tests.Injection.ServiceScopeTests+Clock>", exception.Message);
        }
        Assert.Null(byScope.clock);
        Assert.Null(byBuild.clock);
    }
}
