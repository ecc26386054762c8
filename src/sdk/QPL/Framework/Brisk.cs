using QPL.Core;
using QPL.Modules.Account;
using QPL.Modules.AppConf;

namespace QPL.Framework;

/// <summary>What the SDK's components start from, filled by <see cref="Tanto.Initialize"/>.</summary>
public sealed record ComponentInitializationParameters(
    string Text,
    QPLSDKConfiguration Configuration,
    QPLAdvertisingListener? AdvertisingListener,
    QPLEventListener? EventListener,
    QPLAccountModule Sessions,
    QPLAppConfLoader AppConfLoader,
    object EventCollection,
    object I18n,
    object? TaskManager,
    Engine.Core.MonoBehaviour? Behaviour,
    QPLInitializeSubModuleDelegate? SubModuleInitializer);

/// <summary>The SDK's registry of sub-modules, in registration order; one module of each type.</summary>
public sealed class Brisk
{
    private readonly List<object> _modules = [];

    public ComponentInitializationParameters? Parameters { get; private set; }

    public bool PreInitialized { get; private set; }

    public bool Initialized { get; private set; }

    public IReadOnlyList<object> Modules => _modules;

    /// <summary>The configuration loaded last, handed on by the app-configuration loader.</summary>
    public QPLPrimaryAppConf? AppConf { get; internal set; }

    public void PreInitialize() => PreInitialized = true;

    public void Register(object module)
    {
        ArgumentNullException.ThrowIfNull(module);
        _modules.RemoveAll(m => m.GetType() == module.GetType());
        _modules.Add(module);
    }

    public T? Get<T>()
        where T : class => _modules.OfType<T>().FirstOrDefault();

    internal T GetOrAdd<T>(Func<T> make)
        where T : class
    {
        if (Get<T>() is { } module)
        {
            return module;
        }

        var made = make();
        Register(made);
        return made;
    }

    public void Initialize(ComponentInitializationParameters parameters)
    {
        Parameters = parameters;
        Initialized = true;
        parameters.SubModuleInitializer?.Invoke();
    }

    public void Uninitialize()
    {
        _modules.Clear();
        Parameters = null;
        AppConf = null;
        Initialized = false;
        PreInitialized = false;
    }
}

/// <summary>The SDK's global engine object: runs the modules' periodic work once per frame.</summary>
public sealed class QPLSDKGlobalObject : Engine.Core.MonoBehaviour
{
    internal Tanto? Owner { get; set; }

    protected override void Update() => Owner?.Tick(Engine.Loop.Time.UnscaledDeltaTime);
}
