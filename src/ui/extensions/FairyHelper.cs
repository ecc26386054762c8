using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Loop;
using Engine.Tasks;
using Sorvane.UI.Resources;
using Toolkit;

namespace Sorvane.UI.Extensions;

/// <summary>
/// Helpers over the toolkit for panels, the first screens and the game: the de-bounced click, right-to-left text
/// switches, the game's fonts, invisible mask shapes, collecting children of a kind, and loading one object's
/// atlases. Main thread only.
/// </summary>
public static class FairyHelper
{
    public const int DefaultDebounceMilliseconds = 500;

    // Keys of the objects whose de-bounced action runs or whose delay after it has not ended.
    private static readonly List<string> busyButtonIds = [];
    private static int touchOrClickFrameCount = -1;

    public enum FGUIFont
    {
        DefaultFont = 0,
        num_yellow = 1,
        num_win = 2,
        num_gold = 3,
        RC_num_gold = 4,
    }

    public static IReadOnlyList<string> BusyButtonIds => busyButtonIds;

    /// <summary>An awaitable action, keyed by the toolkit object's id.</summary>
    public static void DebounceClick(GObject? obj, Func<GameTask>? action, int millisecondsDelay = DefaultDebounceMilliseconds)
    {
        if (obj is null || !Accept(obj.id))
        {
            return;
        }

        RunAwaitable(obj.id, action, millisecondsDelay).Forget();
    }

    /// <summary>The toolkit's parameterless callback, keyed by the toolkit object's id.</summary>
    public static void DebounceClick0(GObject? obj, EventCallback0? action, int millisecondsDelay = DefaultDebounceMilliseconds)
    {
        if (obj is null || !Accept(obj.id))
        {
            return;
        }

        RunPlain(obj.id, action is null ? null : action.Invoke, millisecondsDelay, logFailure: false).Forget();
    }

    /// <summary>The toolkit's one-argument callback with the click's context, keyed by the displaying object.</summary>
    public static void DebounceClick(GObject? obj, EventContext context, EventCallback1? action, int millisecondsDelay = DefaultDebounceMilliseconds)
    {
        if (obj is null)
        {
            return;
        }

        var key = DisplayKey(obj);
        if (!Accept(key))
        {
            return;
        }

        RunPlain(key, action is null ? null : () => action(context), millisecondsDelay, logFailure: false).Forget();
    }

    /// <summary>A plain callback, keyed by the displaying object; a failure is also logged here.</summary>
    public static void DebounceClick(GObject? obj, Action? action, int millisecondsDelay = DefaultDebounceMilliseconds)
    {
        if (obj is null)
        {
            return;
        }

        var key = DisplayKey(obj);
        if (!Accept(key))
        {
            return;
        }

        RunPlain(key, action, millisecondsDelay, logFailure: true).Forget();
    }

    public static bool IsTriggerSameFrameTouchOrClickEvent() => touchOrClickFrameCount == Time.FrameCount;

    public static void RecordTouchOrClickFrameCount() => touchOrClickFrameCount = Time.FrameCount;

    // One accepted click per frame across all objects, and none on an object that is still busy.
    private static bool Accept(string key)
    {
        if (IsTriggerSameFrameTouchOrClickEvent() || busyButtonIds.Contains(key))
        {
            return false;
        }

        busyButtonIds.Add(key);
        RecordTouchOrClickFrameCount();
        return true;
    }

    private static string DisplayKey(GObject obj) => obj.displayObject.id.ToString(CultureInfo.InvariantCulture);

    private static async GameTaskVoid RunAwaitable(string key, Func<GameTask>? action, int millisecondsDelay)
    {
        try
        {
            if (action is not null)
            {
                await action();
            }
        }
        catch
        {
            busyButtonIds.Remove(key);
            throw;
        }

        await ReleaseAfter(key, millisecondsDelay);
    }

    private static async GameTaskVoid RunPlain(string key, Action? action, int millisecondsDelay, bool logFailure)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            busyButtonIds.Remove(key);
            if (logFailure)
            {
                Log.Error(e.StackTrace ?? e.ToString());
            }

            throw;
        }

        await ReleaseAfter(key, millisecondsDelay);
    }

    private static async GameTask ReleaseAfter(string key, int millisecondsDelay)
    {
        if (millisecondsDelay > 0)
        {
            await GameTask.Delay(millisecondsDelay, DelayType.GameTime);
        }
        else
        {
            await GameTask.Yield();
        }

        busyButtonIds.Remove(key);
    }

    public static void RtlTextSupport(bool support, IEnumerable<GRichTextField> objectList)
    {
        ArgumentNullException.ThrowIfNull(objectList);
        foreach (var field in objectList)
        {
            field.richTextField.rtlSupport = support;
        }
    }

    /// <summary>Plain text fields: each must show the toolkit's plain text display (a rich text field stops the loop).</summary>
    public static void RtlTextSupport(bool support, IEnumerable<GTextField> objectList)
    {
        ArgumentNullException.ThrowIfNull(objectList);
        foreach (var field in objectList)
        {
            PlainDisplay(field).rtlSupport = support;
        }
    }

    public static void RtlTextSupport(bool support, bool ignoreRtlAlignFix, IEnumerable<GRichTextField> objectList)
    {
        ArgumentNullException.ThrowIfNull(objectList);
        foreach (var field in objectList)
        {
            field.richTextField.rtlSupport = support;
            field.richTextField.ignoreRtlAlignFix = ignoreRtlAlignFix;
        }
    }

    public static void RtlTextSupport(bool support, bool ignoreRtlAlignFix, IEnumerable<GTextField> objectList)
    {
        ArgumentNullException.ThrowIfNull(objectList);
        foreach (var field in objectList)
        {
            var display = PlainDisplay(field);
            display.rtlSupport = support;
            display.ignoreRtlAlignFix = ignoreRtlAlignFix;
        }
    }

    private static TextField PlainDisplay(GTextField field) =>
        field.displayObject as TextField
        ?? throw new InvalidCastException($"The text field '{field.name}' is shown by a {field.displayObject.GetType().Name}, not by the plain text display.");

    public static void ChangeTextFont(GTextField target, FGUIFont newFont)
    {
        ArgumentNullException.ThrowIfNull(target);
        var format = target.textFormat;
        format.font = GetFontUrl(newFont) ?? string.Empty;
        target.textFormat = format;
    }

    internal static string? GetFontUrl(FGUIFont font) => font switch
    {
        FGUIFont.RC_num_gold => UIPackage.GetItemURL("RC_Global", "RC_num_gold"),
        FGUIFont.DefaultFont => UIConfig.defaultFont,
        _ => UIPackage.GetItemURL("Global", font.ToString()),
    };

    /// <summary>A new invisible rectangle shape, added to no parent.</summary>
    public static GGraph CreateMask(string maskName, Vector2 size, Vector2 rectSize)
    {
        var graph = new GGraph { name = maskName };
        graph.displayObject.name = maskName;
        graph.alpha = 0;
        graph.SetSize(size.X, size.Y);
        graph.SetPivot(0.5f, 0.5f);
        graph.position = Vector3.Zero;
        graph.SetScale(1, 1);
        graph.DrawRect(rectSize.X, rectSize.Y, 0, new Vector4(0, 0, 0, 1), new Vector4(0, 0, 1, 1));
        graph.visible = false;
        return graph;
    }

    /// <summary>Appends every object of kind <typeparamref name="T"/> in the component's tree (loaders' components too).</summary>
    public static void GetGObjects<T>(GComponent component, ref List<T> gObjects)
        where T : GObject
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(gObjects);
        foreach (var child in component.children)
        {
            switch (child)
            {
                case T match:
                    gObjects.Add(match);
                    break;
                case GComponent inner:
                    GetGObjects(inner, ref gObjects);
                    break;
                case GLoader { component: { } loaded }:
                    GetGObjects(loaded, ref gObjects);
                    break;
            }
        }
    }

    public static async GameTask TryLoadDynamicTexture(GObject obj) => await FairyDynamicPackageLoader.TryLoadDynamicTexture(obj);

    internal static void ResetProcessState()
    {
        busyButtonIds.Clear();
        touchOrClickFrameCount = -1;
    }
}
