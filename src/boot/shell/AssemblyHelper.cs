using System.Reflection;
using Engine.Core;
using Engine.Logging;

namespace Sorvane.Boot.Shell;

/// <summary>
/// The loaded modules by name, and the reflection helpers that the framework and the game's modules share. Module
/// fields only ever gain a value: a later <see cref="LoadAssemblies"/> adds the modules loaded meanwhile.
/// </summary>
public static class AssemblyHelper
{
    public const string SorvaneAssemblyName = "Assembly-Sorvane";
    public const string GameAssemblyName = "Game";
    public const string PlayerDataAssemblyName = "PlayerData";
    public const string GameDataAssemblyName = "GameData";
    public const string GameControllerAssemblyName = "Controller";
    public const string AudioAssemblyName = "Audio";
    public const string NotificationsAssemblyName = "Notifications";
    public const string NexaAssemblyName = "Nexa";

    private static readonly Dictionary<string, List<Type>> s_nameSpaceTypeDic = new(StringComparer.Ordinal);
    private static MethodInfo? s_createDelegate;

    private static Assembly? s_sorvaneAssembly;
    private static Assembly? s_gameAssembly;
    private static Assembly? s_playerDataAssembly;
    private static Assembly? s_gameDataAssembly;
    private static Assembly? s_gameControllerAssembly;
    private static Assembly? s_audioAssembly;
    private static Assembly? s_notificationsAssembly;
    private static Assembly? s_nexaAssembly;

    public static Assembly? SorvaneAssembly => s_sorvaneAssembly;

    public static Assembly? GameAssembly => s_gameAssembly;

    public static Assembly? PlayerDataAssembly => s_playerDataAssembly;

    public static Assembly? GameDataAssembly => s_gameDataAssembly;

    public static Assembly? GameControllerAssembly => s_gameControllerAssembly;

    public static Assembly? AudioAssembly => s_audioAssembly;

    public static Assembly? NotificationsAssembly => s_notificationsAssembly;

    public static Assembly? NexaAssembly => s_nexaAssembly;

    public static void LoadAssemblies() =>
        // The code-module loader's contexts are searched too, in load order, after the app's own context, so a
        // module loaded from content is listed after anything of the same name the app carries.
        LoadAssemblies(AppDomain.CurrentDomain.GetAssemblies());

    /// <summary>Indexes the given modules by name; a later module of the same name replaces an earlier one.</summary>
    internal static void LoadAssemblies(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            switch (assembly.GetName().Name)
            {
                case SorvaneAssemblyName:
                    s_sorvaneAssembly = assembly;
                    break;
                case GameAssemblyName:
                    s_gameAssembly = assembly;
                    break;
                case PlayerDataAssemblyName:
                    s_playerDataAssembly = assembly;
                    break;
                case GameDataAssemblyName:
                    s_gameDataAssembly = assembly;
                    break;
                case GameControllerAssemblyName:
                    s_gameControllerAssembly = assembly;
                    break;
                case AudioAssemblyName:
                    s_audioAssembly = assembly;
                    break;
                case NotificationsAssemblyName:
                    s_notificationsAssembly = assembly;
                    break;
                case NexaAssemblyName:
                    s_nexaAssembly = assembly;
                    break;
            }
        }
    }

    /// <summary>The types of <paramref name="assembly"/> in <paramref name="nameSpace"/>, cached by namespace alone.</summary>
    public static List<Type> FindNamespaceTypes(Assembly assembly, string nameSpace)
    {
        if (s_nameSpaceTypeDic.TryGetValue(nameSpace, out var cached))
        {
            return cached;
        }

        var list = new List<Type>();
        foreach (var type in assembly.GetTypes())
        {
            if (string.Equals(type.Namespace, nameSpace, StringComparison.Ordinal))
            {
                list.Add(type);
            }
        }

        s_nameSpaceTypeDic[nameSpace] = list;
        return list;
    }

    /// <summary>Concrete, non-generic public subclasses of <paramref name="baseClass"/> in the resident module.</summary>
    public static List<Type> FindSubClass(Type baseClass) =>
        s_sorvaneAssembly is null ? [] : FindSubClass(s_sorvaneAssembly, baseClass);

    public static List<Type> FindSubClass(Assembly assembly, Type baseClass)
    {
        var list = new List<Type>();
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type != baseClass && baseClass.IsAssignableFrom(type) && IsSubclass(type, baseClass)
                && !type.IsGenericType && !type.IsAbstract)
            {
                list.Add(type);
            }
        }

        return list;
    }

    public static void FindSubClass(Assembly assembly, Func<Type, bool> matchCallback, Action<Type> getCallback)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (matchCallback(type))
            {
                getCallback(type);
            }
        }
    }

    public static Action<T>? CreateDelegate<T>(object? target, MethodInfo method) =>
        method.CreateDelegate(typeof(Action<T>), target) as Action<T>;

    /// <summary>A typed one-argument callback for a parameter type known only at run time (event handler binding).</summary>
    public static object? CreateDelegateByParameter(Type parameterType, object? target, MethodInfo method)
    {
        s_createDelegate ??= typeof(AssemblyHelper).GetMethod(nameof(CreateDelegate), BindingFlags.Public | BindingFlags.Static)!;
        return s_createDelegate.MakeGenericMethod(parameterType).Invoke(null, [target, method]);
    }

    public static object? GetDefault(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>
    /// A new scene object carrying the component named <paramref name="componentName"/> from <paramref name="assembly"/>;
    /// named after the component unless a name is given.
    /// </summary>
    public static void CreateGameObject(Assembly? assembly, string? componentName, string? gameObjectName)
    {
        if (string.IsNullOrEmpty(componentName))
        {
            Log.Error("Empty component name");
            return;
        }

        if (assembly is null)
        {
            // A module that was never found cannot hold the type; say which one is missing instead of failing later.
            Log.Error("Not find component name: " + componentName + " (its module is not loaded)");
            return;
        }

        var type = FindComponentType(assembly, componentName);
        if (type is null)
        {
            Log.Error("Not find component name: " + componentName);
            return;
        }

        var go = new GameObject(gameObjectName ?? componentName);
        go.AddComponent(type);
    }

    /// <summary>
    /// The full name first; our modules keep their types in namespaces, so a plain class name also finds the one
    /// component type of that name (two of the same name are ambiguous and find nothing).
    /// </summary>
    internal static Type? FindComponentType(Assembly assembly, string componentName)
    {
        var exact = assembly.GetType(componentName, throwOnError: false);
        if (exact is not null)
        {
            return typeof(Component).IsAssignableFrom(exact) ? exact : null;
        }

        Type? found = null;
        foreach (var type in assembly.GetTypes())
        {
            if (string.Equals(type.Name, componentName, StringComparison.Ordinal) && typeof(Component).IsAssignableFrom(type)
                && !type.IsAbstract && !type.IsGenericTypeDefinition)
            {
                if (found is not null)
                {
                    Log.Error($"Component name {componentName} is ambiguous in {assembly.GetName().Name}: {found.FullName}, {type.FullName}");
                    return null;
                }

                found = type;
            }
        }

        return found;
    }

    /// <summary>Forgets the modules and the cache; one test process hosts many runs.</summary>
    internal static void Reset()
    {
        s_sorvaneAssembly = s_gameAssembly = s_playerDataAssembly = s_gameDataAssembly = null;
        s_gameControllerAssembly = s_audioAssembly = s_notificationsAssembly = s_nexaAssembly = null;
        s_nameSpaceTypeDic.Clear();
    }

    private static bool IsSubclass(Type type, Type baseClass) =>
        baseClass.IsInterface ? type.GetInterfaces().Contains(baseClass) : type.IsSubclassOf(baseClass);
}
