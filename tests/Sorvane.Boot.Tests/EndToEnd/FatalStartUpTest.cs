/*
 * Breaks the published content in one of five ways and checks how start-up ends. A CatalogEditor
 * changes assets in the server's folder and Publish puts the changes out, after which a normal
 * launch downloads them. Start-up must then stop as fatal with a single dialog carrying the error
 * code, and the game must not have started. Edits have to come before Publish, and Publish before
 * Launch.
 */
using System.Text;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>Content that is published whole and verified but cannot start the game ends start-up with a coded dialog.</summary>
public sealed class FatalStartUpTest : IAsyncLifetime
{
    /// <summary>
    /// The asset that names the modules to load: its updateDllList and aotDllList are what the
    /// cases below edit.
    /// </summary>
    private const string CodeModuleAsset = "Assets/HotUpdate/HotUpdateData_Android.prefab";
    private const string GameModule = "Assets/HotUpdate/Game/Game.dll.bytes";
    /// <summary>
    /// A path for the garbage module, which becomes part of the content only when a case adds it.
    /// </summary>
    private const string Broken = "Assets/HotUpdate/Broken.dll.bytes";

    private BootRun _run = null!;

    public async Task InitializeAsync() => _run = await BootRun.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// The fault picks the branch of the switch, followed by the expected code and a piece of the
    /// expected error log. A wrong hash and an unreadable image end in the same code.
    /// </summary>
    public static TheoryData<string, GameShell.ErrorCode, string> Cases => new()
    {
        { "hash-mismatch", GameShell.ErrorCode.LoadAssemblyFailed, "LoadHotUpdateAssemblies error" },
        { "bad-image", GameShell.ErrorCode.LoadAssemblyFailed, "LoadHotUpdateAssemblies error" },
        { "bad-metadata", GameShell.ErrorCode.LoadAOTMetaFailed, "ret: BadImage" },
        { "no-atlas-manager", GameShell.ErrorCode.LoadFairyAtlasManagerFailed, "Load fairy atlas manager failed" },
        { "no-code-module-asset", GameShell.ErrorCode.LoadHotUpdateAssetBundleFailed, "Load hot update prefab failed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fatal_dialog_carries_the_code_and_nothing_of_the_failed_content_runs(string fault, GameShell.ErrorCode code, string logLine)
    {
        var editor = new CatalogEditor(_run.ServerFolder);
        // Begins with the two letters of a Windows executable, but nothing after them forms a
        // module.
        var garbage = Encoding.ASCII.GetBytes("MZ this is not a module image");
        switch (fault)
        {
            case "hash-mismatch":
                var image = editor.Read(GameModule);
                // Inverts the last byte, for example 0x00 to 0xFF, so the length stays the same.
                // The old hash is kept on record, and the module no longer matches it.
                image[^1] ^= 0xFF;
                editor.Write(GameModule, image, keepRecordedHash: true);
                break;
            case "bad-image":
                editor.Add(Broken, garbage, GameModule);
                editor.AddDependency(CodeModuleAsset, Broken);
                // Puts the broken module at the head of the list. The inserted text ends in a
                // comma, so it relies on the list already having an entry.
                editor.Write(CodeModuleAsset, Encoding.UTF8.GetBytes(editor.ReadText(CodeModuleAsset)
                    .Replace("\"updateDllList\": [", "\"updateDllList\": [ { \"$asset\": \"" + Broken + "\" },", StringComparison.Ordinal)));
                break;
            case "bad-metadata":
                editor.Add(Broken, garbage, GameModule);
                editor.AddDependency(CodeModuleAsset, Broken);
                // Matches only an empty list. If the prefab ever gets entries here, the
                // replacement changes nothing and the case no longer breaks the content.
                editor.Write(CodeModuleAsset, Encoding.UTF8.GetBytes(editor.ReadText(CodeModuleAsset)
                    .Replace("\"aotDllList\": []", "\"aotDllList\": [ { \"$asset\": \"" + Broken + "\" } ]", StringComparison.Ordinal)));
                break;
            case "no-atlas-manager":
                editor.Remove(Sorvane.Boot.Shell.GameShell.AtlasManagerAddress);
                break;
            case "no-code-module-asset":
                editor.Remove(CodeModuleAsset);
                break;
        }

        editor.Publish();
        _run.Launch();
        Assert.Equal(StartUpState.StoppedFatal, _run.RunStartUp());

        Assert.Equal(code, _run.Shell.LastFatalCode);
        var dialog = Assert.Single(_run.Confirms);
        // The player sees the numeric value of the enum member, so renumbering ErrorCode changes
        // the text shown.
        Assert.Equal("Technical Issue: " + (int)code, dialog.Content);
        Assert.Equal(ConfirmType.OnlyConfirm, dialog.Type);
        Assert.True(_run.Host.LogCapture.Contains(Engine.Logging.LogType.Error, logLine));
        Assert.DoesNotContain("DebugEvent_CreateGameObjectsDone", _run.DebugEvents());
        Assert.False(_run.Host.LogCapture.Contains(Engine.Logging.LogType.Log, "PrepareStartGame"));
        // The atlas manager is created after the modules are loaded, so in that case the game
        // module is rightly present and these checks do not apply.
        if (code != GameShell.ErrorCode.LoadFairyAtlasManagerFailed)
        {
            Assert.False(GlobalVariable.LoadedAssmebly);
            Assert.DoesNotContain(GameShell.ModuleLoader.LoadedModules, m => m.GetName().Name == "Game");
        }

        // The dialog offers only a confirm button, and pressing it asks the player to quit.
        dialog.Confirm!();
        Assert.True(Engine.Player.QuitRequested);
    }
}
