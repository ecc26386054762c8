/*
 * Tests AssemblyHelper, which keeps the modules it recognises by name in static properties and
 * uses reflection to create root objects, find types and build callbacks. Those properties outlive
 * a test, so the constructor and Dispose both call Reset. NamedModule makes empty assemblies that
 * have nothing but a name, to pose as game modules, and GameModules reads the matching properties
 * back. The probe types at the end are what the component, subclass and callback tests look for in
 * this test assembly.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Tests.Shell;

public sealed class AssemblyHelperTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AssemblyHelperTest() => AssemblyHelper.Reset();

    public void Dispose()
    {
        AssemblyHelper.Reset();
        _host.Dispose();
    }

    [Fact]
    public void The_resident_modules_are_found_by_name_and_the_game_modules_stay_none()
    {
        // An assembly appears in its context's list only once loaded, so this must come before the
        // index is built.
        AppBoot.LoadResidentModules();

        // The app's own context alone, as a process holds it before content is loaded: the code modules that other
        // runs of this process loaded live in contexts of their own and would make the outcome depend on order.
        AssemblyHelper.LoadAssemblies(AssemblyLoadContext.Default.Assemblies);

        Assert.Equal("Assembly-Sorvane", AssemblyHelper.SorvaneAssembly?.GetName().Name);
        Assert.Equal("Nexa", AssemblyHelper.NexaAssembly?.GetName().Name);
        Assert.All(GameModules(), m => Assert.Null(m.Get()));
    }

    [Fact]
    public void The_process_index_finds_the_resident_modules_after_launch_loads_them()
    {
        AppBoot.LoadResidentModules();
        // Without arguments the whole process is indexed. Game modules are not checked here, since
        // other tests may have left some loaded.
        AssemblyHelper.LoadAssemblies();

        Assert.Same(typeof(AssemblyHelper).Assembly, AssemblyHelper.SorvaneAssembly);
        Assert.Equal("Nexa", AssemblyHelper.NexaAssembly?.GetName().Name);
    }

    /// <summary>
    /// One context serves the whole class. It is not collectible, so the modules made in it stay
    /// for the life of the process.
    /// </summary>
    private static readonly AssemblyLoadContext s_probeContext = new("Probe modules");

    /// <summary>
    /// Keep these in step with the names in GameModules below, since the tests pair them by name.
    /// </summary>
    private static readonly string[] s_gameModuleNames = ["Game", "PlayerData", "GameData", "Controller", "Audio", "Notifications"];

    public static TheoryData<string> GameModuleNames() => [.. s_gameModuleNames];

    [Theory]
    [MemberData(nameof(GameModuleNames))]
    public void Each_game_module_is_found_by_its_name_and_no_other_field_takes_it(string name)
    {
        var module = NamedModule(name);

        AssemblyHelper.LoadAssemblies([typeof(AssemblyHelper).Assembly, module]);

        // For "Game" only GameAssembly may be set. "GameData" begins with the same letters, so a
        // match by prefix would fail here.
        Assert.All(GameModules(), m => Assert.Equal(m.Name == name ? module : null, m.Get()));
        Assert.Same(typeof(AssemblyHelper).Assembly, AssemblyHelper.SorvaneAssembly);
    }

    [Fact]
    public void A_later_index_adds_modules_keeps_those_found_before_and_the_last_of_a_name_wins()
    {
        var firstGame = NamedModule("Game");
        var audio = NamedModule("Audio");
        var secondGame = NamedModule("Game");

        AssemblyHelper.LoadAssemblies([firstGame]);
        // This list has no "Game", and that must not clear the one found by the call before.
        AssemblyHelper.LoadAssemblies([audio]);

        Assert.Same(firstGame, AssemblyHelper.GameAssembly);
        Assert.Same(audio, AssemblyHelper.AudioAssembly);

        // Both modules are called "Game"; the later one in the list replaces the earlier.
        AssemblyHelper.LoadAssemblies([firstGame, secondGame]);

        Assert.Same(secondGame, AssemblyHelper.GameAssembly);
        Assert.Same(audio, AssemblyHelper.AudioAssembly);
    }

    [Fact]
    public void Reset_forgets_every_module()
    {
        // Fills the properties first, so that the nulls below can only come from Reset.
        AssemblyHelper.LoadAssemblies([typeof(AssemblyHelper).Assembly, .. s_gameModuleNames.Select(NamedModule)]);

        AssemblyHelper.Reset();

        Assert.Null(AssemblyHelper.SorvaneAssembly);
        Assert.All(GameModules(), m => Assert.Null(m.Get()));
    }

    // Made in a context of their own, as the code-module loader does, so the app's context never holds them.
    private static Assembly NamedModule(string name)
    {
        // While this scope is open, the dynamic assembly is assigned to the probe context. Without
        // it the module would join the caller's context, and the test that indexes the default
        // context would find it.
        using var scope = s_probeContext.EnterContextualReflection();
        return AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.Run);
    }

    /// <summary>
    /// Getters instead of values, so a property is read at the moment of the assertion. Names and
    /// properties do not always match: "Controller" is held in GameControllerAssembly.
    /// </summary>
    private static (string Name, Func<Assembly?> Get)[] GameModules() =>
    [
        ("Game", () => AssemblyHelper.GameAssembly),
        ("PlayerData", () => AssemblyHelper.PlayerDataAssembly),
        ("GameData", () => AssemblyHelper.GameDataAssembly),
        ("Controller", () => AssemblyHelper.GameControllerAssembly),
        ("Audio", () => AssemblyHelper.AudioAssembly),
        ("Notifications", () => AssemblyHelper.NotificationsAssembly),
    ];

    /// <summary>
    /// A null object name falls back to the component name exactly as passed, namespace included,
    /// while an empty one is kept as empty. The component is found by its short or its full name.
    /// </summary>
    [Theory]
    [InlineData("ProbeComponent", null, "ProbeComponent")]
    [InlineData("ProbeComponent", "", "")]
    [InlineData("ProbeComponent", "Named", "Named")]
    [InlineData("Sorvane.Boot.Tests.Shell.ProbeComponent", null, "Sorvane.Boot.Tests.Shell.ProbeComponent")]
    public void Root_objects_are_made_by_component_name(string component, string? objectName, string expectedName)
    {
        AssemblyHelper.CreateGameObject(typeof(ProbeComponent).Assembly, component, objectName);

        var made = Assert.Single(GameObject.FindObjectsOfType<ProbeComponent>());
        Assert.Equal(expectedName, made.GameObject.Name);
        // Awake has already run when CreateGameObject returns.
        Assert.True(made.Awoken);
    }

    /// <summary>
    /// An abstract component exists but cannot be created, so it is reported just like an unknown
    /// name.
    /// </summary>
    [Theory]
    [InlineData("", "Empty component name")]
    [InlineData("NoSuchComponent", "Not find component name: NoSuchComponent")]
    [InlineData("AbstractProbe", "Not find component name: AbstractProbe")]
    public void A_bad_component_name_is_an_error_line_and_no_object(string component, string error)
    {
        AssemblyHelper.CreateGameObject(typeof(ProbeComponent).Assembly, component, null);

        Assert.Empty(GameObject.FindObjectsOfType<MonoBehaviour>());
        Assert.True(_host.LogCapture.Contains(LogType.Error, error));
    }

    [Fact]
    public void A_module_that_was_never_found_makes_nothing_and_says_so()
    {
        // The constructor's Reset left GameAssembly null. That is accepted without an exception,
        // and the log line names the missing module as the cause.
        AssemblyHelper.CreateGameObject(AssemblyHelper.GameAssembly, "App", null);

        Assert.True(_host.LogCapture.Contains(LogType.Error, "Not find component name: App (its module is not loaded)"));
    }

    [Fact]
    public void Subclasses_exclude_the_base_abstract_and_generic_ones()
    {
        // ProbeLeaf derives from ProbeBase only through ProbeAbstract, so the search must look
        // past direct children. Adding another concrete, non-generic subclass of ProbeBase to this
        // assembly would change the expected result.
        var found = AssemblyHelper.FindSubClass(typeof(ProbeBase).Assembly, typeof(ProbeBase));

        Assert.Equal([typeof(ProbeLeaf)], found);
    }

    [Fact]
    public void The_namespace_cache_is_keyed_by_namespace_alone()
    {
        var first = AssemblyHelper.FindNamespaceTypes(typeof(ProbeBase).Assembly, "Sorvane.Boot.Tests.Shell");
        // Although another assembly is passed, the same list comes back: whichever assembly is
        // asked first for a namespace settles the answer.
        var second = AssemblyHelper.FindNamespaceTypes(typeof(AssemblyHelper).Assembly, "Sorvane.Boot.Tests.Shell");

        Assert.Same(first, second);
        Assert.Contains(typeof(ProbeLeaf), first);
    }

    [Fact]
    public void Handler_methods_become_typed_callbacks()
    {
        var target = new HandlerTarget();
        var method = typeof(HandlerTarget).GetMethod(nameof(HandlerTarget.OnValue), BindingFlags.Instance | BindingFlags.Public)!;

        // The parameter type int selects Action<int>, and IsType checks that exact delegate type
        // before the callback is invoked.
        var callback = Assert.IsType<Action<int>>(AssemblyHelper.CreateDelegateByParameter(typeof(int), target, method));
        callback(5);

        Assert.Equal(5, target.Last);
        // A value type gives its boxed zero value, a reference type null.
        Assert.Equal(0, AssemblyHelper.GetDefault(typeof(int)));
        Assert.Null(AssemblyHelper.GetDefault(typeof(string)));
    }
}

/// <summary>
/// Records that Awake ran, which shows that the object was really started and not just constructed.
/// </summary>
public sealed class ProbeComponent : MonoBehaviour
{
    public bool Awoken { get; private set; }

    protected override void Awake() => Awoken = true;
}

public abstract class AbstractProbe : MonoBehaviour;

public class ProbeBase;

public abstract class ProbeAbstract : ProbeBase;

/// <summary>
/// An open generic type cannot be created without a type argument, so the subclass search has to
/// leave it out.
/// </summary>
public class ProbeGeneric<T> : ProbeBase;

public sealed class ProbeLeaf : ProbeAbstract;

public sealed class HandlerTarget
{
    public int Last { get; private set; }

    public void OnValue(int value) => Last = value;
}
