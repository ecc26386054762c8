/*
 * Gives a configuration test a temporary folder as the root for built-in texts and clears the
 * static configuration state on entry and exit. Because that state belongs to the process, two
 * live instances would overwrite each other's root.
 */
using Engine.Prefs;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;

namespace Sorvane.Boot.Tests;

/// <summary>A built-in resource folder of the test's own, and a clean configuration state around it.</summary>
internal sealed class BuiltInFolder : IDisposable
{
    public BuiltInFolder()
    {
        Root = Directory.CreateTempSubdirectory("builtin-").FullName;
        BuiltInText.Root = Root;
        ForgetAll();
    }

    public string Root { get; }

    public BuiltInFolder Write(string name, string text)
    {
        var path = Path.Combine(Root, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>A development build listing <paramref name="files"/> as its configuration files.</summary>
    public BuiltInFolder WriteVersionSetting(string[] files, string type = "Development", string extra = "")
    {
        // File names are quoted but not escaped. The extra text is pasted in as raw JSON before
        // the last property, so it must be empty or end with a comma, as in "\"a\": 1,".
        var list = string.Join(", ", files.Select(f => "\"" + f + "\""));
        return Write("VersionSetting",
            $$"""{ "$type": "{{type}}", "buildVersion": "{{type}}", "hotUpdate": true, {{extra}} "SystemVariableFilePaths": [{{list}}] }""");
    }

    public void Dispose()
    {
        // State read from this folder is forgotten before the root goes back to the engine's own
        // and the files are deleted.
        ForgetAll();
        BuiltInText.UseEngineFolder();
        Directory.Delete(Root, recursive: true);
    }

    private static void ForgetAll()
    {
        AppVersion.Unload();
        VersionSetting.Unload();
        SystemVariable.Unload();
        Localization.Forget();
        GlobalVariable.ResetProcessState();
        Preferences.DeleteAll();
    }
}
