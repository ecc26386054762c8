/*
 * Supplies the bundles that the UI tests load, building them on the first read of Output and
 * returning the cached folder after that. Build puts together a content folder under the temp
 * directory from the repository's UI files, the atlas prefab and one generated prefab per row of
 * s_panels, then runs the content builder on it. PanelTemplate turns a row into prefab JSON. The
 * whole folder is deleted when the process exits.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder;

namespace Sorvane.UI.Tests.Framework;

/// <summary>
/// The repository's UI packages and atlas manager template, with templates of the tests' panels, built once per test
/// run by the real content builder into bundles shipped with the app (no server needed).
/// </summary>
internal static class UiTestContent
{
    public const string BuildVersion = "1.0.0";

    private static readonly Lock s_lock = new();
    /// <summary>
    /// Null until a build has succeeded, and read and written only under s_lock. If Build throws,
    /// it stays null and the next read of Output builds again in a new folder.
    /// </summary>
    private static string? s_output;

    /// <summary>Class name, package component, sorting order, whether it may be destroyed after closing, show order, index paths by alias.</summary>
    private static readonly (string Name, string Component, int Order, bool Releasable, uint AutoShow, (string Alias, int[] Path)[] Children)[] s_panels =
    [
        ("WindowA", "home_window", 100, true, 0, []),
        ("WindowB", "home_window", 110, true, 0, []),
        ("WindowC", "home_window", 120, true, 0, []),
        ("InstantWindow", "window_frame", 130, true, 0, []),
        ("AutoWindow1", "home_window", 140, true, 1, []),
        ("AutoWindow2", "home_window", 140, true, 2, []),
        ("AutoWindow3", "home_window", 140, true, 3, []),
        ("AutoWindowTwin", "home_window", 140, true, 1, []),
        ("KeptWindow", "home_window", 150, false, 0, []),
        ("QuestWindow", "home_window", 100, true, 0, [("BtnDetails", [0, 4]), ("broken", [0, 99])]),
        ("BoundWindow", "home_window", 100, true, 0, []),
    ];

    /// <summary>
    /// Set while the class initialises, so when Sorvane.slnx cannot be found the exception reaches
    /// the caller wrapped in a TypeInitializationException.
    /// </summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>The build's output folder (its "app/StreamingAssets" holds the bundles and the catalog).</summary>
    public static string Output
    {
        get
        {
            // Tests that ask at the same moment wait here for one build instead of each starting
            // their own.
            lock (s_lock)
            {
                return s_output ??= Build();
            }
        }
    }

    public static string StreamingAssets => Path.Combine(Output, "app", "StreamingAssets");

    private static string Build()
    {
        // The GUID gives each process its own folder, so parallel runs do not overwrite each other
        // and the delete at exit removes this run's files alone.
        var root = Path.Combine(Path.GetTempPath(), "ui-framework-tests", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        CopyTree(Path.Combine(RepoRoot, "content", "ui"), Path.Combine(content, "ui"));
        // Creates "prefabs" as well as "FairyPanels". Both must exist first, because File.Copy and
        // File.WriteAllText do not create folders.
        Directory.CreateDirectory(Path.Combine(content, "prefabs", "FairyPanels"));
        File.Copy(Path.Combine(RepoRoot, "content", "prefabs", "FairyAddressablesAtlasManager.prefab"), Path.Combine(content, "prefabs", "FairyAddressablesAtlasManager.prefab"));
        foreach (var panel in s_panels)
        {
            // The row's name becomes the file name here and, inside the template, both the root
            // object's name and the class name of its component, so the three change together.
            File.WriteAllText(Path.Combine(content, "prefabs", "FairyPanels", panel.Name + ".prefab"), PanelTemplate(panel));
        }

        // In a $$ raw string single braces are plain JSON and only the doubled ones are filled in.
        // The "ui" address prefix must stay equal to the one PanelTemplate writes for the package
        // bytes, or the prefabs point at addresses that the catalog lacks.
        File.WriteAllText(Path.Combine(content, "content.json"), $$"""
            {
              "buildVersion": "{{BuildVersion}}",
              "groups": [
                { "bundle": "prefabs", "folder": "prefabs", "address": "Assets/Prefabs/", "shipped": true },
                { "bundle": "ui", "folder": "ui", "address": "Assets/FairyAssets_Clone/", "uiPackages": true, "shipped": true }
              ]
            }
            """);
        var output = Path.Combine(root, "out");
        ContentBuild.Run(new BuildOptions(content, output));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // A file still in use at exit can make the delete fail with an IOException; that is
            // swallowed, and whatever is left stays in the temp directory.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return output;
    }

    private static string PanelTemplate((string Name, string Component, int Order, bool Releasable, uint AutoShow, (string Alias, int[] Path)[] Children) panel)
    {
        // New nodes are made on each call because a JsonNode can have only one parent and so
        // cannot be shared between templates.
        var packages = new JsonArray();
        // Every panel holds the same two packages, so each loaded panel adds one to the count of
        // both; the package count tests rely on this.
        foreach (var name in new[] { "RC_Global", "Home" })
        {
            packages.Add(new JsonObject
            {
                ["package"] = new JsonObject { ["packageName"] = name, ["bin"] = new JsonObject { ["$asset"] = $"Assets/FairyAssets_Clone/{name}/{name}.bytes" } },
                ["destroy"] = true,
            });
        }

        var children = new JsonArray();
        foreach (var (alias, path) in panel.Children)
        {
            // The row entry ("BtnDetails", [0, 4]) becomes {"alias": "BtnDetails", "indexList":
            // [0, 4]}. A row without children gives an empty array.
            children.Add(new JsonObject { ["alias"] = alias, ["indexList"] = new JsonArray([.. path.Select(i => JsonValue.Create(i))]) });
        }

        // The ids 1 to 4 are unique within the template: root object, its component, the UIPanel
        // child and that child's component. The field names are matched as text, so "canRelase"
        // has to keep its spelling.
        var template = new JsonObject
        {
            ["format"] = 1,
            ["root"] = new JsonObject
            {
                ["id"] = 1,
                ["name"] = panel.Name,
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Sorvane.UI.Tests.Framework." + panel.Name,
                    ["id"] = 2,
                    ["fields"] = new JsonObject
                    {
                        ["packageName"] = "Home",
                        ["sortingOrder"] = panel.Order,
                        ["canRelase"] = panel.Releasable,
                        ["autoShowOrder"] = panel.AutoShow,
                        ["packageDataList"] = packages,
                        ["gObjectDataList"] = children,
                    },
                }),
                ["children"] = new JsonArray(new JsonObject
                {
                    ["id"] = 3,
                    ["name"] = "UIPanel",
                    ["active"] = false,
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = "Toolkit.UIPanel",
                        ["id"] = 4,
                        ["fields"] = new JsonObject { ["packageName"] = "Home", ["componentName"] = panel.Component },
                    }),
                    ["children"] = new JsonArray(),
                }),
            },
        };
        return template.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static void CopyTree(string from, string to)
    {
        // Only files are listed, so an empty source folder is not copied.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout below the source: "Home/Home.bytes" under from lands at
            // "Home/Home.bytes" under to.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string FindRepoRoot()
    {
        // Climbs from the folder of the test binaries. Parent is null above the drive's root,
        // which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Sorvane.slnx) is not above the test's folder.");
    }
}
