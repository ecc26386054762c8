using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Tasks;
using Services;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Core.Singletons;

namespace Sorvane.Data.Loader;

/// <summary>
/// Fills the tables of the game's game-data object from content: every table member's asset is requested at once,
/// each loaded table is stored into its member, tables that refer to other tables are linked, each table finishes
/// its own setup, and the current language's texts are written into the rows. Progress goes out as
/// <see cref="LoadingGameTableProgess"/>, each table as <see cref="LoadedGameTableCompleted"/>, the end as
/// <see cref="LoadAllGameDataTableCompleted"/>; a failure ends in the fatal dialog with <see cref="ErrorCode"/>.
/// One loader is live at a time; a later <see cref="StartLoad"/> supersedes an earlier one, even mid-load.
/// </summary>
public sealed partial class GameDataLoader
{
    public const string PrefabAssetPathFormat = "Assets/Prefabs/GameDataTable/{0}.asset";
    public const string GameDataTypeName = "GameData";
    public const int FramesBeforeLoad = 10;

    private static GameDataLoader? s_loader;
    private static int s_generation;

    private readonly IMonoSingleton _gameData;
    private readonly GameDataContent _content;
    private Dictionary<string, TableInfo>? _gameTableFieldInfoMap = new(StringComparer.Ordinal);
    private Dictionary<Type, IGameDataTable>? _gameTableDic;
    private List<Exception>? _loadExceptionList = [];
    private List<ContentRequest>? _loadGameDataHandleList = [];
    private ContentRequest? _loadLocalizeHandle;
    private int _totalTableCount;
    private uint _loadedTableCount;
    private bool _released;

    private GameDataLoader(IMonoSingleton gameData, GameDataContent content)
    {
        _gameData = gameData;
        _content = content;
    }

    /// <summary>The live loader: none before the first run and after a completed one; a failed run stays live.</summary>
    public static GameDataLoader? loader => s_loader;

    /// <summary>Where tables come from; tests put their own content here.</summary>
    internal static GameDataContent Content { get; set; } = new DeliveryGameDataContent();

    /// <summary>Finds the game-data type; by default the type "GameData" of the loaded game-data module.</summary>
    internal static Func<Type?> GameDataTypeSource { get; set; } = FindModuleGameDataType;

    public int TotalTableCount => _totalTableCount;

    /// <summary>Loads (or reloads) every table of <paramref name="gameData"/>; returns at once.</summary>
    public static void StartLoad(IMonoSingleton gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        RunStartLoad(gameData).Forget();
    }

    /// <summary>The registry entry of the table whose asset name is <paramref name="tableName"/>, or none.</summary>
    public TableInfo? GetTableInfo(string tableName) =>
        _gameTableFieldInfoMap is not null && _gameTableFieldInfoMap.TryGetValue(tableName, out var info) ? info : null;

    private static async GameTask RunStartLoad(IMonoSingleton gameData)
    {
        // Only the latest call goes on past each wait, so overlapping calls cannot leave two loaders writing.
        var generation = ++s_generation;
        var content = Content;
        if (s_loader is { } previous)
        {
            previous.Release();
            await content.PurgeAsync();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (generation != s_generation)
            {
                return;
            }
        }

        for (var i = 0; i < FramesBeforeLoad; i++)
        {
            await GameTask.NextFrame(FrameStage.Update);
        }

        if (generation != s_generation)
        {
            return;
        }

        var created = new GameDataLoader(gameData, content);
        s_loader = created;
        await created.InternalLoad();
    }

    private async GameTask InternalLoad()
    {
        if (FindGameDataType() is not { } type)
        {
            return;
        }

        var registryErrors = BuildRegistry(type);
        if (registryErrors.Count > 0)
        {
            _loadExceptionList!.AddRange(registryErrors);
            ReportLoadErrors();
            return;
        }

        var loads = new List<GameTask>(_totalTableCount);
        foreach (var info in _gameTableFieldInfoMap!.Values)
        {
            // A listener of an event fired by a load that finished at once may already have superseded this run.
            if (_released)
            {
                return;
            }

            loads.Add(LoadTable(info));
        }

        foreach (var load in loads)
        {
            await load;
        }

        if (_released)
        {
            return;
        }

        var loaded = _loadedTableCount;
        try
        {
            LoadingGameTableProgess.Fire(e =>
            {
                e.tableCount = loaded;
                e.loadedTableCount = loaded;
            });
        }
        catch (Exception e)
        {
            // Left to fly, this would end the run with neither the completion nor the dialog.
            _loadExceptionList!.Add(new GameDataLoadException($"A listener of the load's progress failed: {e.Message}", inner: e));
        }

        if (_loadExceptionList!.Count > 0)
        {
            ReportLoadErrors();
            return;
        }

        await LoadAllDone();
    }

    private Type? FindGameDataType()
    {
        var type = GameDataTypeSource();
        if (type is null)
        {
            CrashReports.RecordException(new GameDataLoadException("Not find GameData assembly"));
            HandleSeriousError(ErrorCode.LoadAssemblyFailed);
            return null;
        }

        if (!type.IsInstanceOfType(_gameData))
        {
            var error = new GameDataLoadException($"The game-data object is a {_gameData.GetType().FullName}, not the module's {type.FullName}.");
            Log.Error(error.Message);
            CrashReports.RecordException(error);
            HandleSeriousError(ErrorCode.LoadAssemblyFailed);
            return null;
        }

        return type;
    }

    // Every member is examined so that one run names every badly declared table, not just the first.
    private List<Exception> BuildRegistry(Type type)
    {
        var errors = new List<Exception>();
        foreach (var member in TableInfo.DeclaredInstanceFields(type))
        {
            if (!typeof(IGameDataTable).IsAssignableFrom(member.FieldType))
            {
                continue;
            }

            var info = new TableInfo(member);
            if (info.attribute is null)
            {
                errors.Add(new GameDataLoadException(
                    $"Table member {member.Name} of {type.Name}: its type {member.FieldType.FullName} has no {nameof(GameDataTableAttribute)}.",
                    member.Name));
                continue;
            }

            var name = info.attribute.PrefabName;
            if (string.IsNullOrEmpty(name))
            {
                errors.Add(new GameDataLoadException($"Table member {member.Name} of {type.Name}: its asset name is empty.", member.Name));
                continue;
            }

            if (_gameTableFieldInfoMap!.TryGetValue(name, out var other))
            {
                errors.Add(new GameDataLoadException(
                    $"Table {name}: members {other.fieldInfo.Name} and {member.Name} of {type.Name} both load it; each table may be loaded once.",
                    name));
                continue;
            }

            _gameTableFieldInfoMap.Add(name, info);
        }

        _totalTableCount = _gameTableFieldInfoMap!.Count;
        _gameTableDic = new Dictionary<Type, IGameDataTable>(_totalTableCount);
        _loadedTableCount = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Load table count: {0}", _totalTableCount));
        return errors;
    }

    private async GameTask LoadTable(TableInfo info)
    {
        var name = info.attribute!.PrefabName;
        var address = string.Format(CultureInfo.InvariantCulture, PrefabAssetPathFormat, name);
        var request = _content.Load(address);
        _loadGameDataHandleList!.Add(request);
        await request.WaitAsync();
        if (_released)
        {
            return;
        }

        var result = request.Failed ? null : request.Result;
        if (result is DataAsset asset && EngineObject.IsAlive(asset))
        {
            info.table = null;
            if (asset is IGameDataTable table)
            {
                if (!info.fieldInfo.FieldType.IsInstanceOfType(table))
                {
                    Fail(info, address, $"is a {table.GetType().FullName}, not the {info.fieldInfo.FieldType.FullName} of member {info.fieldInfo.Name}", null);
                }
                else
                {
                    // A table that cannot be stored, or a listener that fails on it, fails that table rather than
                    // the whole run, which would then end with neither a completion nor a dialog.
                    try
                    {
                        info.fieldInfo.SetValue(_gameData, table);
                        info.table = table;
                        _gameTableDic![table.GetType()] = table;
                        LoadedGameTableCompleted.Fire(e => e.table = table);
                    }
                    catch (Exception e)
                    {
                        var error = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                        Fail(info, address, $"could not be taken in: {error.Message}", error);
                    }
                }
            }
            else
            {
                Fail(info, address, $"is a {asset.GetType().FullName}, which is not a table", null);
            }

            _loadedTableCount++;
            var total = (uint)_totalTableCount;
            var loaded = _loadedTableCount;
            try
            {
                LoadingGameTableProgess.Fire(e =>
                {
                    e.tableCount = total;
                    e.loadedTableCount = loaded;
                });
            }
            catch (Exception e)
            {
                Fail(info, address, $"was loaded, but a listener of the load's progress failed: {e.Message}", e);
            }

            return;
        }

        Log.Error("load data table false: " + address);
        var reason = request.Error?.Message
            ?? (result is null ? "nothing was loaded" : $"it is a {result.GetType().FullName}, not a stored data asset");
        _loadExceptionList!.Add(new GameDataLoadException($"Table {name} ({address}): {reason}", name, request.Error));
    }

    private void Fail(TableInfo info, string address, string what, Exception? inner)
    {
        var name = info.attribute!.PrefabName;
        Log.Error("load data table false: " + address);
        _loadExceptionList!.Add(new GameDataLoadException($"Table {name} ({address}) {what}.", name, inner));
    }

    private void ReportLoadErrors()
    {
        Log.Error("Load game data failed");
        CrashReports.RecordException(new GameDataLoadException("Load game data failed"));
        foreach (var error in _loadExceptionList!)
        {
            Log.Exception(error);
            CrashReports.RecordException(error);
        }

        HandleSeriousError(ErrorCode.LoadGameDataFailed);
    }

    private async GameTask LoadAllDone()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Load all data table done. Count: {0}", _totalTableCount));
        foreach (var info in _gameTableFieldInfoMap!.Values)
        {
            try
            {
                foreach (var reference in info.tableFields)
                {
                    if (_gameTableDic!.TryGetValue(reference.FieldType, out var target))
                    {
                        reference.SetValue(info.table, target);
                    }
                }

                info.table?.OnLoadAllTable();
            }
            catch (Exception e)
            {
                var error = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                Log.Error($"Set up of table {info.attribute!.PrefabName} failed: {error.Message}");
                Log.Exception(error);
                CrashReports.RecordException(error);
            }
        }

        await LoadLocalize();
        if (_released)
        {
            return;
        }

        // A failing listener of the end still leaves the content released and the loader gone.
        try
        {
            LoadAllGameDataTableCompleted.Fire();
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Releases every content handle and forgets the registry; the tables stay in the game-data object.</summary>
    private void Release()
    {
        _released = true;
        if (_loadGameDataHandleList is { } handles)
        {
            foreach (var handle in handles)
            {
                if (handle.IsValid)
                {
                    handle.Release();
                }
            }
        }

        _loadGameDataHandleList = null;
        if (_loadLocalizeHandle is { IsValid: true })
        {
            _loadLocalizeHandle.Release();
        }

        _gameTableFieldInfoMap = null;
        _gameTableDic = null;
        _loadExceptionList = null;
        if (ReferenceEquals(s_loader, this))
        {
            s_loader = null;
        }
    }

    private static void HandleSeriousError(ErrorCode code)
    {
        var content = string.Format(CultureInfo.InvariantCulture, "Technical Issue: {0}", (int)code);
        ShowConfirm.Fire(e =>
        {
            e.content = content;
            e.panelType = ConfirmType.OnlyConfirm;
            e.confirmCallback = static () => AppQuit.Fire();
        });
    }

    internal static Type? FindModuleGameDataType() =>
        AssemblyHelper.GameDataAssembly is { } module ? FindType(module, GameDataTypeName) : null;

    // The full name first; a module that keeps its types in a namespace is searched by the plain name, which must
    // then be unique.
    internal static Type? FindType(Assembly module, string name)
    {
        if (module.GetType(name, throwOnError: false) is { } exact)
        {
            return exact;
        }

        Type? found = null;
        foreach (var type in module.GetTypes())
        {
            if (type.Name == name && !type.IsNested)
            {
                if (found is not null)
                {
                    return null;
                }

                found = type;
            }
        }

        return found;
    }

    /// <summary>Forgets the live loader and any run in progress; one process may host many runs of the player.</summary>
    internal static void Reset()
    {
        s_generation++;
        var live = s_loader;
        s_loader = null;
        try
        {
            live?.Release();
        }
        catch (Exception e)
        {
            // Runs among the shutdown hooks, where the content system may already be gone; the hooks after this
            // one must still run.
            Log.Exception(e);
        }
    }
}
