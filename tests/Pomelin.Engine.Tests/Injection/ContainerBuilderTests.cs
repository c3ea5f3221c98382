/*
 * Tests a full injection build: objects are registered with a builder, Build resolves what their
 * marked fields and methods ask for, and the tests inspect the receivers afterwards. Most tests
 * start from MakeScene, which creates the components, and RegisterPlayScene, which offers them to
 * a builder together with an operation manager that the build itself creates. The fixture
 * behaviours note their method calls in one static list, which shows the order of wiring. Failing
 * builds are checked for the error they raise, and one of them also for having left the scene
 * untouched.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Injection;

namespace Pomelin.Engine.Tests.Injection;

public class ContainerBuilderTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// The call list is static and outlives a test instance, so it is emptied here; otherwise calls
    /// from an earlier test would show up in the order check.
    /// </summary>
    public ContainerBuilderTests() => AvatarBehaviourBase.Calls.Clear();

    public void Dispose() => m_Host.Dispose();

    private static T Add<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    /// <summary>The avatar root with its adjuster and behaviours, and the scene's touch handler and joystick.</summary>
    private sealed record Scene(Touches Touches, TouchJoystick Joystick, Adjuster Adjuster, Locomotion Locomotion, Motion Motion, Transform Scope);

    /// <summary>
    /// Adjuster, Locomotion and Motion share the one Avatar object, which is why their logged calls
    /// carry the same name. The scope starts without children, so its child count is the number of
    /// objects that builds have made.
    /// </summary>
    private static Scene MakeScene()
    {
        var avatar = new GameObject("Avatar");
        return new Scene(
            Add<Touches>("Touches"),
            Add<TouchJoystick>("Joystick"),
            avatar.AddComponent<Adjuster>(),
            avatar.AddComponent<Locomotion>(),
            avatar.AddComponent<Motion>(),
            new GameObject("Scope").Transform);
    }

    /// <summary>
    /// The joystick is offered under its base type as well, because the manager asks for Joystick
    /// and not TouchJoystick. The manager is offered as itself and by its interfaces, which is how
    /// Locomotion and Motion get their IOperable.
    /// </summary>
    private static void RegisterPlayScene(ContainerBuilder builder, Scene s)
    {
        builder.Register(s.Joystick).As<TouchJoystick>().As<Joystick>();
        builder.Register(s.Touches);
        builder.Register(s.Adjuster);
        builder.RegisterOnNewObject<OperationManager>(s.Scope).AsImplementedInterfaces().AsSelf();
        builder.Register(s.Locomotion);
        builder.Register(s.Motion);
    }

    [Fact]
    public void Build_wires_registered_objects_in_registration_order_fields_before_methods()
    {
        var s = MakeScene();
        var builder = new ContainerBuilder();
        // RegisterPlayScene registers Motion again as its last entry. With this early registration
        // Motion's call must come before Locomotion's, although the helper alone would put it
        // after.
        builder.Register(s.Motion);
        RegisterPlayScene(builder, s);
        builder.Build();

        // The build made the manager under the scope, so it can be reached only as the scope's
        // first child.
        var manager = s.Scope.GetChild(0).GameObject.GetComponent<OperationManager>()!;
        Assert.Same(s.Touches, manager.touches);
        Assert.Same(s.Joystick, manager.joystick);
        Assert.Same(s.Adjuster, s.Joystick.Adjuster);
        Assert.Same(manager, s.Locomotion.Operable);
        Assert.Same(manager, s.Motion.Operable);
        // Motion was registered first and again later: it is wired once, in its first place. The override is called
        // once, instead of the base method, and it already sees the base class's fields.
        Assert.Equal(new[] { "Avatar.Configure(OperationManager, Adjuster)", "Avatar.Configure(OperationManager)" },
            AvatarBehaviourBase.Calls);
        Assert.Same(s.Adjuster, s.Locomotion.AdjusterSeenByConfigure);
    }

    [Fact]
    public void Base_class_fields_of_any_visibility_are_filled()
    {
        var s = MakeScene();
        var builder = new ContainerBuilder();
        RegisterPlayScene(builder, s);
        builder.Build();

        // BaseAdjuster reads a private field declared in the abstract base, which reflection on
        // the derived type alone does not return, so the container has to look at the base type
        // too.
        Assert.Same(s.Adjuster, s.Locomotion.BaseAdjuster);
        Assert.Same(s.Touches, s.Locomotion.BaseTouches);
    }

    [Fact]
    public void Objects_that_are_not_registered_receive_nothing()
    {
        var s = MakeScene();
        // This is the same type as the registered joystick and lives in the same scene, so only
        // the missing registration sets it apart.
        var bystander = Add<TouchJoystick>("Other joystick");
        var builder = new ContainerBuilder();
        RegisterPlayScene(builder, s);
        builder.Build();

        Assert.Null(bystander.Adjuster);
    }

    [Fact]
    public void An_object_registered_only_as_an_interface_is_offered_only_as_that_interface()
    {
        var touches = Add<Touches>("Touches");
        var user = Add<PointerUser>("User");
        var builder = new ContainerBuilder();
        builder.Register(touches).As<IPointerHandler>();
        builder.Register(user);
        builder.Build();
        Assert.Same(touches, user.handler);

        // Offered as the interface, the object is not offered as itself.
        var manager = Add<OperationManager>("Manager");
        var second = new ContainerBuilder();
        second.Register(touches).AsImplementedInterfaces();
        // With a joystick on offer, Touches is the only type the manager lacks, which makes the
        // requested type in the error certain.
        second.Register(Add<Joystick>("Joystick"));
        second.Register(manager);
        var error = Assert.Throws<InjectionException>(second.Build);
        Assert.Equal(typeof(Touches), error.RequestedType);
    }

    [Fact]
    public void Unresolvable_injection_point_names_the_receiver_and_the_type_and_changes_nothing()
    {
        var s = MakeScene();
        var receiver = Add<NeedsCamera>("Panel");
        var builder = new ContainerBuilder();
        // A plain Joystick is used because a TouchJoystick would itself ask for an Adjuster and
        // add a second unresolvable point. Here the camera field is the only one that cannot be
        // filled.
        builder.Register(Add<Joystick>("Plain joystick"));
        builder.Register(s.Touches);
        builder.RegisterOnNewObject<OperationManager>(s.Scope).AsImplementedInterfaces();
        builder.Register(receiver);

        var error = Assert.Throws<InjectionException>(builder.Build);

        Assert.Equal("cannot inject NeedsCamera on 'Panel', camera: nothing is registered as " + typeof(Adjuster).FullName,
            error.Message);
        Assert.Equal(typeof(NeedsCamera), error.ReceiverType);
        Assert.Equal(typeof(Adjuster), error.RequestedType);
        // Everything is resolved before anything happens: no object was created and no field was filled.
        Assert.Equal(0, s.Scope.ChildCount);
        // The joystick field could have been resolved and is declared before the failing one, so
        // its being null shows that filling waits until every point is resolved.
        Assert.Null(receiver.joystick);
    }

    [Fact]
    public void Method_parameter_that_cannot_be_resolved_is_named_with_its_method()
    {
        var motion = Add<Motion>("Avatar");
        var builder = new ContainerBuilder();
        // The adjuster parameter can be resolved, so the error has to single out operable, the
        // other parameter of the same method.
        builder.Register(Add<Adjuster>("Adjuster"));
        builder.Register(motion);

        var error = Assert.Throws<InjectionException>(builder.Build);

        Assert.Contains("Motion on 'Avatar', Configure(operable)", error.Message);
        Assert.Equal(typeof(IOperable), error.RequestedType);
    }

    [Fact]
    public void Two_different_objects_offered_as_the_injected_type_is_an_error()
    {
        var user = Add<PointerUser>("User");
        var builder = new ContainerBuilder();
        builder.Register(user);
        builder.Register(Add<Touches>("Touches")).AsImplementedInterfaces();
        // Touches and OperationManager both implement IPointerHandler, so the user's handler field
        // has two candidates. The build must refuse instead of picking one.
        builder.RegisterOnNewObject<OperationManager>(null).AsImplementedInterfaces();

        var error = Assert.Throws<InjectionException>(builder.Build);
        Assert.Contains("2 different objects are registered as " + typeof(IPointerHandler).FullName, error.Message);
    }

    [Theory]
    [InlineData(null, "OperationManager")]
    [InlineData("Gesture manager", "Gesture manager")]
    public void New_object_is_created_once_under_its_parent_and_named(string? name, string expectedName)
    {
        var s = MakeScene();
        // Moving the parent away from the world origin makes the position check below meaningful:
        // an object left at (0, 0, 0) would fail it.
        s.Scope.LocalPosition = new System.Numerics.Vector3(5, 0, 0);
        var builder = new ContainerBuilder();
        RegisterPlayScene(builder, s);
        // This registration adds no interfaces, so IOperable still has a single candidate, the
        // play scene's manager, and the build is not ambiguous. A null name falls back to the
        // type's name.
        var extra = builder.RegisterOnNewObject<OperationManager>(s.Scope, name);
        builder.Build();

        // The play-scene registration and this one each make one object; offered as two types, still one object.
        Assert.Equal(2, s.Scope.ChildCount);
        // Objects are created in registration order, so index 0 is the play scene's manager and
        // index 1 the extra one.
        var created = s.Scope.GetChild(1).GameObject;
        Assert.Equal(expectedName, created.Name);
        Assert.Equal(typeof(OperationManager), extra.ImplementationType);
        Assert.Equal(s.Scope.Position, created.Transform.Position); // placed at the parent's origin
        var manager = created.GetComponent<OperationManager>()!;
        // Awake runs when the component is added and finds touches still null; the field is filled
        // only afterwards. Code in Awake therefore cannot rely on injected fields.
        Assert.True(manager.AwokeBeforeInjection);
        Assert.Same(s.Touches, manager.touches);
        Assert.Single(created.GetComponents<OperationManager>());
    }

    [Fact]
    public void Every_build_makes_its_own_new_objects_and_a_builder_builds_once()
    {
        var s = MakeScene();
        for (var placement = 0; placement < 3; placement++)
        {
            var builder = new ContainerBuilder();
            RegisterPlayScene(builder, s);
            builder.Build();
            // The refused second Build must not create anything either: three rounds with two
            // Build calls each leave 3 children, not 6.
            Assert.Throws<InvalidOperationException>(builder.Build);
        }

        Assert.Equal(3, s.Scope.ChildCount);
        // The behaviours were re-wired by the last build.
        Assert.Same(s.Scope.GetChild(2).GameObject.GetComponent<OperationManager>(), s.Locomotion.Operable);
    }

    [Fact]
    public void Registration_refuses_types_the_object_is_not_and_destroyed_objects()
    {
        var touches = Add<Touches>("Touches");
        var builder = new ContainerBuilder();
        // Register accepts the object; it is the As call that throws, since Touches does not
        // implement IOperable.
        Assert.Throws<ArgumentException>(() => builder.Register(touches).As<IOperable>());

        // Destroying the game object takes its component with it, so Register must refuse a
        // reference that is not null in the plain C# sense.
        EngineObject.Destroy(touches.GameObject);
        Assert.Throws<ArgumentException>(() => builder.Register(touches));
    }
}
