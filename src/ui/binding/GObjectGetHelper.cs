/*
 * Binds child objects to attributed fields by reflection. AutoGetGObject takes the component's
 * runtime type, gets its field table from GetFieldData and hands both to SetGObjectField, which
 * walks to a child by index path or name path, lets Candidate choose between a loader and what it
 * holds, and writes the value if its type fits. ReleaseGObjectReference later sets the fields of
 * the same cached table to null. The path walkers use no shared state and can be called on their
 * own.
 */
using System.Reflection;
using Engine.Logging;
using FairyGUIExtensions;
using Sorvane.UI.Components;
using Toolkit;

namespace Sorvane.UI.Binding;

/// <summary>
/// Fills the fields marked with <see cref="GetGObjectAttribute"/> from a component's children when the toolkit has
/// built it, and empties them at disposal. The fields of each class are found once and kept for the process.
/// </summary>
public static class GObjectGetHelper
{
    /// <summary>
    /// Keyed by the exact runtime type. A type with no bindable field is stored too, with null
    /// arrays, so it is not scanned again. Access takes no lock, so calls must not overlap on
    /// several threads.
    /// </summary>
    private static readonly Dictionary<Type, GObjectFieldData> fieldInfoMap = [];
    private static readonly char[] pathSplitSeparators = ['.', '/'];

    public static void AutoGetGObject(GComponent obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        if (obj is not IFairyComponent)
        {
            Log.Warning("Mast extend interface IFairyComponent, class name: " + type.Name);
            return;
        }

        // A failure part of the way is logged and not passed on: fields written before it stay
        // filled, and the later ones keep the values they had.
        try
        {
            SetGObjectField(obj, GetFieldData(type), obj);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "AutoGetGObject exception, ex = {0}, type name = {1}", e, type.Name));
        }
    }

    /// <summary>The bindable fields of a class, found on first use.</summary>
    public static GObjectFieldData GetFieldData(Type type)
    {
        if (!fieldInfoMap.TryGetValue(type, out var data))
        {
            data = GObjectFieldData.Build(type);
            fieldInfoMap[type] = data;
        }

        return data;
    }

    /// <summary>Resolves each field under <paramref name="component"/> and writes it into <paramref name="setObject"/>.</summary>
    public static void SetGObjectField(GComponent component, GObjectFieldData fieldData, object setObject)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(fieldData);
        if (fieldData.fields is not { } fields)
        {
            return;
        }

        // The arrays run in parallel: index i stands for one field, its attribute and its optional
        // index path.
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            var attribute = fieldData.attributes![i];
            GObject? child;
            // An index path wins over the attribute's name path. Tables made by
            // GObjectFieldData.Build hold null here, so they go by name. An empty index list or an
            // empty path skips the field and leaves its value alone.
            if (fieldData.childIndexList?[i] is { } indices)
            {
                if (indices.Count == 0)
                {
                    continue;
                }

                child = GetChildByIndexList(component, indices);
            }
            else
            {
                if (attribute.Path.Length == 0)
                {
                    continue;
                }

                child = GetChildByPathOutputIndex(component, attribute.Path, out _);
            }

            // SetValue would throw on a value of the wrong type, so a missing or unsuitable child
            // leaves the field as it was, without a message. A field of an interface type is not
            // filled, even if the child implements it.
            if (Candidate(child, field.FieldType, attribute.LoaderPath) is { } value && field.FieldType.IsInstanceOfType(value) && !field.FieldType.IsInterface)
            {
                field.SetValue(setObject, value);
            }
        }
    }

    /// <summary>
    /// Example: for a loader that holds a component, a GLoader field gets the loader and a
    /// GComponent field gets the component inside. A loader path comes before both and gives null
    /// when the loader holds no component.
    /// </summary>
    private static object? Candidate(GObject? child, Type fieldType, string loaderPath)
    {
        if (child is not GLoader loader)
        {
            return child;
        }

        if (loaderPath.Length > 0)
        {
            return loader.component is { } inner ? GetChildByPath(inner, loaderPath) : null;
        }

        // The types are compared exactly: a field declared as GObject does not match here and gets
        // the loader's component, or null if there is none.
        if (fieldType == typeof(GLoader) || fieldType == loader.GetType())
        {
            return loader;
        }

        if (loader.component is { } content)
        {
            return content;
        }

        // A loader that shows an image or a clip gives its display content to a field of that exact display type.
        if ((fieldType == typeof(Image) || fieldType == typeof(MovieClip)) && loader.content is { } display)
        {
            return display;
        }

        return null;
    }

    /// <summary>
    /// Reads the cache without filling it, so a type that is not in it has nothing cleared. The
    /// fields in the table are emptied whoever set them.
    /// </summary>
    public static void ReleaseGObjectReference(GComponent obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (fieldInfoMap.TryGetValue(obj.GetType(), out var data) && data.fields is { } fields)
        {
            foreach (var field in fields)
            {
                field.SetValue(obj, null);
            }
        }
    }

    /// <summary>A descendant by names separated by "." or "/"; a loader on the way continues inside its component.</summary>
    public static GObject? GetChildByPath(GComponent comp, string path)
    {
        ArgumentNullException.ThrowIfNull(comp);
        // For "a.b/c" the walk asks comp for "a", that child for "b" and the next for "c". The
        // last one need not be a container, since nothing is looked up in it. An empty segment, as
        // in "a..b" or an empty path, gives null.
        var segments = path.Split(pathSplitSeparators);
        GComponent? container = comp;
        GObject? found = null;
        for (var i = 0; i < segments.Length; i++)
        {
            if (container is null)
            {
                return null;
            }

            found = segments[i].Length == 0 ? null : container.GetChild(segments[i]);
            if (found is null)
            {
                return null;
            }

            if (i < segments.Length - 1)
            {
                container = found switch
                {
                    GLoader l => l.component,
                    GComponent c => c,
                    _ => null,
                };
                if (container is null)
                {
                    return null;
                }
            }
        }

        return found;
    }

    /// <summary>The same walk, also giving the index of each child found in its container.</summary>
    public static GObject? GetChildByPathOutputIndex(GComponent comp, string path, out List<int>? indexList)
    {
        ArgumentNullException.ThrowIfNull(comp);
        // Stays null until a child is found. A failed walk can still leave indices behind: if "a"
        // is found at 2 and "b" is missing, "a.b" returns null with the list [2]. Judge success by
        // the returned child, not by the list.
        indexList = null;
        var segments = path.Split(pathSplitSeparators);
        GComponent? container = comp;
        GObject? found = null;
        for (var i = 0; i < segments.Length; i++)
        {
            if (container is null)
            {
                return null;
            }

            var index = -1;
            found = segments[i].Length == 0 ? null : container.GetChild(segments[i], out index);
            if (found is null)
            {
                return null;
            }

            (indexList ??= []).Add(index);
            if (i < segments.Length - 1)
            {
                container = found switch
                {
                    GLoader l => l.component,
                    GComponent c => c,
                    _ => null,
                };
                // A loader without a component passes this check and ends the walk at the top of
                // the next round, so its index stays in the list; any other child that cannot hold
                // children empties the list.
                if (container is null && found is not GLoader)
                {
                    indexList.Clear();
                    return null;
                }
            }
        }

        return found;
    }

    /// <summary>A descendant by child indices; a missing index leaves the walk where it is.</summary>
    public static GObject? GetChildByIndexList(GComponent comp, List<int> indexList)
    {
        ArgumentNullException.ThrowIfNull(comp);
        ArgumentNullException.ThrowIfNull(indexList);
        var container = comp;
        GObject? result = null;
        foreach (var index in indexList)
        {
            var child = container.NewGetChildAt(index);
            result = child;
            if (child is null)
            {
                // The container stays the same, so the next index is tried in it: for [9, 0] with
                // no child 9, the result is child 0 of the same container. If the missing index is
                // the last one, the result is null.
                continue;
            }

            if (child is GLoader loader)
            {
                if (loader.component is not { } content)
                {
                    // A loader with no component inside ends the walk even when indices remain,
                    // and the caller gets that loader.
                    return loader;
                }

                container = content;
            }
            else if (child is GComponent component)
            {
                container = component;
            }
        }

        return result;
    }

    /// <summary>
    /// Until a type is looked up again, ReleaseGObjectReference clears nothing on its components,
    /// even those bound before the reset.
    /// </summary>
    internal static void ResetProcessState() => fieldInfoMap.Clear();

    internal static int CachedClassCount => fieldInfoMap.Count;
}
