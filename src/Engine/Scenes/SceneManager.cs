using Engine.Core;

namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unload every other scene (objects kept across scenes stay) and make the new one active.</summary>
    Single,

    /// <summary>Load beside the loaded scenes.</summary>
    Additive,
}

/// <summary>
/// Loaded scenes, the active scene (where new objects go) and the persistent scene of objects kept across loads.
/// Scenes are built by code registered under a name; loading a name with no builder gives an empty scene.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly List<Scene> s_loaded = [];
    private static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    private static Scene? s_active;
    private static Scene? s_persistent;
    private static int s_nextHandle;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects are created in; a first scene named "Main" exists from start-up.</summary>
    public static Scene ActiveScene => s_active ??= CreateSceneInternal("Main");

    /// <summary>Loaded scenes, including the persistent one once something was kept.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => s_loaded;

    public static int SceneCount => s_loaded.Count;

    public static Scene GetSceneAt(int index) => s_loaded[index];

    public static Scene? GetSceneByName(string name) => s_loaded.Find(s => s.Name == name);

    /// <summary>Registers what a scene of this name contains; the builder runs with the new scene active.</summary>
    public static void RegisterScene(string name, Action<Scene> builder) => s_builders[name] = builder;

    public static Scene CreateScene(string name)
    {
        if (GetSceneByName(name) is not null)
        {
            throw new InvalidOperationException($"A scene named '{name}' is already loaded.");
        }

        return CreateSceneInternal(name);
    }

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in s_loaded.ToArray())
            {
                if (!ReferenceEquals(scene, s_persistent))
                {
                    UnloadScene(scene);
                }
            }
        }

        var loaded = CreateSceneInternal(name);
        var previous = s_active;
        if (mode == LoadSceneMode.Single || previous is null)
        {
            SetActiveScene(loaded);
        }

        if (mode == LoadSceneMode.Single)
        {
            Loop.Time.MarkLevelLoaded();
        }

        if (s_builders.TryGetValue(name, out var build))
        {
            var before = s_active;
            s_active = loaded;
            try
            {
                build(loaded);
            }
            finally
            {
                s_active = before;
            }
        }

        SceneLoaded?.Invoke(loaded, mode);
        return loaded;
    }

    public static void UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return;
        }

        foreach (var root in scene.GetRootGameObjects())
        {
            EngineObject.DestroyImmediate(root);
        }

        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (ReferenceEquals(scene, s_persistent))
        {
            s_persistent = null;
        }

        if (ReferenceEquals(scene, s_active))
        {
            s_active = s_loaded.Find(s => !ReferenceEquals(s, s_persistent));
            if (s_active is not null)
            {
                ActiveSceneChanged?.Invoke(scene, s_active);
            }
        }

        SceneUnloaded?.Invoke(scene);
    }

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        }

        if (ReferenceEquals(scene, s_persistent))
        {
            throw new InvalidOperationException("The persistent scene cannot be the active scene.");
        }

        var previous = s_active;
        s_active = scene;
        if (!ReferenceEquals(previous, scene))
        {
            ActiveSceneChanged?.Invoke(previous, scene);
        }
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent is not null)
        {
            throw new ArgumentException("Only root objects can move between scenes.", nameof(go));
        }

        go.Scene?.RemoveRoot(go);
        go.SetSceneRecursive(scene);
        scene.AddRoot(go);
    }

    internal static void MoveToPersistent(GameObject root)
    {
        s_persistent ??= CreateSceneInternal(PersistentSceneName);
        if (!ReferenceEquals(root.Scene, s_persistent))
        {
            MoveGameObjectToScene(root, s_persistent);
        }
    }

    internal static void Reset()
    {
        foreach (var scene in s_loaded.ToArray())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                EngineObject.DestroyImmediate(root);
            }

            scene.IsLoaded = false;
        }

        s_loaded.Clear();
        s_builders.Clear();
        s_active = null;
        s_persistent = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    private static Scene CreateSceneInternal(string name)
    {
        var scene = new Scene(name, ++s_nextHandle);
        s_loaded.Add(scene);
        return scene;
    }
}
