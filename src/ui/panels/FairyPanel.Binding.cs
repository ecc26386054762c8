/*
 * Connects a panel's toolkit content to its C# class. Attributes on the class and on the component
 * classes it names are gathered into cached records. InitFromAttribute binds them in the toolkit's
 * shared object factory, so content must be created between that call and
 * ClearPackageItemsExtension, which UseExtension with a callback guarantees. Once the content
 * exists, InitGObjects resolves the recorded index paths into aliases, fields and event links, and
 * AutoGetGObject fills fields from a per-class description. The remaining methods size the
 * safe-area fillers, scale embedded scene objects and prepare the open transition. The static
 * caches are plain dictionaries without a lock, shared by all panels.
 */
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using FairyGUIExtensions;
using Sorvane.Core.Events;
using Sorvane.Core.Util;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Toolkit;

namespace Sorvane.UI.Panels;

// Wiring the panel's toolkit content to code at start: component classes, child objects by index path and alias,
// bound fields, the safe-area fillers and embedded scene objects.
public partial class FairyPanel
{
    private static readonly Dictionary<Type, ExtensionInfo> ExtensionMap_Type_Info = [];
    /// <summary>
    /// Keyed by the exact class of the field owner. AutoGetGObject fills it and
    /// ReleaseGObjectReference reads it, so releasing an owner whose class was never bound does
    /// nothing.
    /// </summary>
    private static readonly Dictionary<Type, GObjectFieldData> fieldInfoMap = [];

    /// <summary>What a class says about the package components it makes as its own classes, cached for the process.</summary>
    public sealed class ExtensionInfo
    {
        public Type type = typeof(object);
        public List<ExtensionUIAttribute>? extensions = [];
        public HashSet<ExtensionInfo>? refInfos = [];
        /// <summary>
        /// True only while Compute is working on this record; meeting it set means the references
        /// have led back here.
        /// </summary>
        public bool isInitTotalAttr;
        public List<ExtensionUIAttribute>? totalAttrs;

        // The list of a record whose computation is running: what a cycle back to it gets.
        internal List<ExtensionUIAttribute>? building;

        /// <summary>Each component path once: own attributes first, then those of the referenced classes.</summary>
        public List<ExtensionUIAttribute> GetTotalAttrs()
        {
            // The requested record is stored even when a cycle was met, because its own walk has
            // visited everything it refers to. The result is the cached list itself, so callers
            // must not change it.
            var complete = true;
            return Compute(this, requested: true, ref complete);
        }

        private static List<ExtensionUIAttribute> Compute(ExtensionInfo info, bool requested, ref bool complete)
        {
            if (info.totalAttrs is { } done)
            {
                return done;
            }

            if (info.isInitTotalAttr)
            {
                // The flag is shared by the whole walk and stays false from here on. Say A refers
                // to B and C, and B back to A: B sees only A's own attributes, not C's, so B's
                // list must not be cached. A gets its full list, and B is computed afresh when
                // asked for directly.
                complete = false;
                return info.building ?? [];
            }

            info.isInitTotalAttr = true;
            var list = new List<ExtensionUIAttribute>();
            info.building = list;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                foreach (var attr in info.extensions ?? [])
                {
                    // The first attribute for a path wins, so a class's own choice beats one from
                    // a referenced class. Paths compare case-sensitively, and empty ones are
                    // dropped.
                    if (attr.ComponentPath.Length > 0 && seen.Add(attr.ComponentPath))
                    {
                        list.Add(attr);
                    }
                }

                foreach (var referenced in info.refInfos ?? [])
                {
                    // Iterates over a copy because a class that names itself gets back the very
                    // list being built here.
                    foreach (var attr in Compute(referenced, requested: false, ref complete).ToArray())
                    {
                        if (attr.ComponentPath.Length > 0 && seen.Add(attr.ComponentPath))
                        {
                            list.Add(attr);
                        }
                    }
                }
            }
            finally
            {
                // Reset even after an exception; otherwise the next request would take this record
                // for a cycle and get an empty list.
                info.isInitTotalAttr = false;
                info.building = null;
            }

            if (complete || requested)
            {
                // With the total stored, Compute returns before it reads the sources again, so
                // they can be let go.
                info.totalAttrs = list;
                info.extensions = null;
                info.refInfos = null;
            }

            return list;
        }
    }

    /// <summary>
    /// Builds the record for a class and, by recursion, for each component class its attributes
    /// name. The returned record holds only the raw attributes and references; merging waits for
    /// GetTotalAttrs.
    /// </summary>
    public static ExtensionInfo getExtensionInfo(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (ExtensionMap_Type_Info.TryGetValue(type, out var cached))
        {
            return cached;
        }

        // Cached before it is filled: a class reached again while building gets the record under construction.
        var info = new ExtensionInfo { type = type };
        ExtensionMap_Type_Info[type] = info;
        var classes = new List<Type> { type };
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            // The base is added before the test, so the class that ends the walk still
            // contributes. For Shop : ShopBase : FairyPanel the list is Shop, ShopBase,
            // FairyPanel.
            classes.Add(t);
            if (t == typeof(FairyPanel) || !typeof(IFairyComponent).IsAssignableFrom(t))
            {
                break;
            }
        }

        foreach (var c in classes)
        {
            // Inherited attributes can turn up again when the base class is visited; Compute drops
            // the repeats by path.
            foreach (var attr in c.GetCustomAttributes<ExtensionUIAttribute>(inherit: true))
            {
                info.extensions!.Add(attr);
                if (attr.ComponentType is { } componentType && typeof(IFairyComponent).IsAssignableFrom(componentType))
                {
                    info.refInfos!.Add(getExtensionInfo(componentType));
                }
            }
        }

        return info;
    }

    /// <summary>
    /// Drops the attribute records only; the field descriptions stay. Records are rebuilt on the
    /// next request.
    /// </summary>
    public static void ClearExtensionMapCatch() => ExtensionMap_Type_Info.Clear();

    /// <summary>Binds the package components named by this class's attributes (and its components') to their classes.</summary>
    public List<ExtensionUIAttribute> InitFromAttribute()
    {
        UIObjectFactory.Clear();
        var attrs = getExtensionInfo(GetType()).GetTotalAttrs();
        foreach (var attr in attrs)
        {
            if (attr.ComponentType is null)
            {
                continue;
            }

            try
            {
                UIObjectFactory.SetPackageItemExtension(UIPackage.URL_PREFIX + attr.ComponentPath, attr.ComponentType);
            }
            catch (ArgumentException e)
            {
                // One bad pairing is logged and the remaining attributes are still bound.
                Log.Error($"The panel '{Name}' names '{attr.ComponentPath}' as a {attr.ComponentType?.Name}, which cannot be made for it: {e.Message}");
            }
        }

        return attrs;
    }

    /// <summary>
    /// Undoes InitFromAttribute and expects the list it returned. Attributes whose package or item
    /// can't be found are skipped.
    /// </summary>
    public static void ClearPackageItemsExtension(List<ExtensionUIAttribute> attrs, FairyPanel? panel)
    {
        ArgumentNullException.ThrowIfNull(attrs);
        foreach (var attr in attrs)
        {
            if (UIPackage.GetByName(attr.PackageName)?.GetItemByName(attr.ComponentName) is { } item)
            {
                item.extensionCreator = null;
            }
        }

        UIObjectFactory.Clear();
    }

    /// <summary>Objects made inside <paramref name="initCallback"/> are made as this panel's classes.</summary>
    public void UseExtension(Action? initCallback)
    {
        // The callback must create its objects before it returns: anything it defers runs after
        // the bindings are cleared. They are cleared even if it throws.
        var attrs = InitFromAttribute();
        try
        {
            initCallback?.Invoke();
        }
        finally
        {
            ClearPackageItemsExtension(attrs, this);
        }
    }

    /// <summary>Binds this panel's classes; with <paramref name="use"/> false they are cleared again at once.</summary>
    public void UseExtension(bool use)
    {
        var attrs = InitFromAttribute();
        if (!use)
        {
            ClearPackageItemsExtension(attrs, this);
        }
    }

    // ---- Child objects ----

    public GObject? GetGObjectByIndexList(List<int>? indexList)
    {
        // Each index picks a child of the object found before it: [2, 0] means child 0 of the
        // root's child 2. An empty path or missing content gives null without a warning.
        if (indexList is not { Count: > 0 } || GComponent is not { } root)
        {
            return null;
        }

        try
        {
            GComponent container = root;
            GObject? found = null;
            for (var i = 0; i < indexList.Count; i++)
            {
                found = container.GetChildAt(indexList[i]);
                if (i == indexList.Count - 1)
                {
                    break;
                }

                // A loader's children belong to the component it shows, so the path continues
                // there. An empty loader throws, which the catch below turns into a warning and
                // null.
                container = found switch
                {
                    GComponent c => c,
                    GLoader l => l.component ?? throw new InvalidOperationException($"The loader '{l.name}' at index {indexList[i]} shows no component."),
                    _ => container,
                };
            }

            return found;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            Log.Warning(e.ToString());
            return null;
        }
    }

    /// <summary>
    /// Null means either that the alias was not bound or that its object is of another type.
    /// </summary>
    public T? GetGObjectByAlias<T>(string alias)
        where T : GObject => gObjDic is not null && gObjDic.TryGetValue(alias, out var obj) ? obj as T : null;

    private void AutoSetMember(string alias, GObject obj)
    {
        // Alias "BtnClose" looks for field "btnClose". Public fields are not matched, nor are
        // private fields declared in a base class, since reflection does not return those for a
        // derived type.
        var field = GetType().GetField(alias.FirstCharToLower(), BindingFlags.Instance | BindingFlags.NonPublic);
        if (field is null)
        {
            return;
        }

        // The types must be identical: a GObject field is not filled with a derived object. If a
        // loader itself does not match, the component it shows is tried instead.
        if (field.FieldType == obj.GetType())
        {
            field.SetValue(this, obj);
        }
        else if (obj is GLoader { component: { } content } && content.GetType() == field.FieldType)
        {
            field.SetValue(this, content);
        }
    }

    private void InitGObjects()
    {
        foreach (var record in gObjectDataList)
        {
            if (record.indexList is not { Count: > 0 } indices)
            {
                continue;
            }

            var obj = GetGObjectByIndexList(indices);
            if (obj is null)
            {
                Log.Warning("Panel " + (uiPanel ? uiPanel!.GameObject.Name : Name) + " Missing GObject index: " + string.Join(",", indices));
                // The mark is written into the record, and its leading bracket keeps the alias
                // from being bound on a later run.
                record.alias = "(Missing)" + record.alias;
                continue;
            }

            // Aliases that are empty or start with a bracket are not registered, but their events
            // are still linked below. When two records share an alias, the later one wins.
            if (record.alias.Length > 0 && !record.alias.StartsWith('('))
            {
                (gObjDic ??= new Dictionary<string, GObject>(StringComparer.Ordinal))[record.alias] = obj;
                AutoSetMember(record.alias, obj);
            }

            foreach (var link in record.gEventList)
            {
                link?.RegistEvent(obj);
            }
        }
    }

    public void AutoGetGObject() => AutoGetGObject(this, this);

    /// <summary>
    /// The owner may be another object than the panel, so a helper class can have its fields filled
    /// from the panel's content. Failures are logged, not thrown, so the caller continues with
    /// fields that may be unset.
    /// </summary>
    public static void AutoGetGObject(FairyPanel panel, object fieldOwner)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(fieldOwner);
        var type = fieldOwner.GetType();
        try
        {
            if (!fieldInfoMap.TryGetValue(type, out var data))
            {
                data = GObjectFieldData.Build(type);
                fieldInfoMap[type] = data;
            }

            if (panel.GComponent is { } root)
            {
                GObjectGetHelper.SetGObjectField(root, data, fieldOwner);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "AutoGetGObject exception, ex = {0}, type name = {1}", e, type.Name));
        }
    }

    public static void ReleaseGObjectReference(object fieldOwner)
    {
        ArgumentNullException.ThrowIfNull(fieldOwner);
        if (fieldInfoMap.TryGetValue(fieldOwner.GetType(), out var data) && data.fields is { } fields)
        {
            foreach (var field in fields)
            {
                field.SetValue(fieldOwner, null);
            }
        }
    }

    // ---- Screen and embedding ----

    public void InitailizeSafeArea(GComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (Screen.Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
        {
            // A child that is not a loader arrives as null, which both overloads accept.
            InitializePortraitModeSafeArea(component.GetChild(TopSafeAreaName) as GLoader, component.GetChild(BottomSafeAreaName) as GLoader);
        }
        else
        {
            InitailizeSafeArea(component.GetChild(RightSafeAreaName) as GLoader, component.GetChild(LeftSafeAreaName) as GLoader);
        }
    }

    /// <summary>The top filler covers what lies above the safe area, the bottom one what lies below it (at least 2 each).</summary>
    public void InitializePortraitModeSafeArea(GLoader? topSafeArea, GLoader? bottomSafeArea)
    {
        var safe = Screen.SafeArea;
        var k = GRoot.contentScaleFactor;
        if (topSafeArea is not null)
        {
            // The safe area's Y counts from the bottom, and the scale factor turns pixels into UI
            // units. With height 2400, safe height 2220, Y 60 and factor 2, the top filler gets
            // (2400 - 2220 - 60) / 2 = 60 and the bottom one 30.
            topSafeArea.height = Math.Max(2f, (Screen.Height - safe.Height - safe.Y) / k);
        }

        // Set even when there is no bottom filler.
        SafeBottomHeight = Math.Max(2f, safe.Y / k);
        if (bottomSafeArea is not null)
        {
            bottomSafeArea.height = SafeBottomHeight;
        }
    }

    /// <summary>In landscape both side fillers move inwards by the safe area's inset; with only one of them nothing moves.</summary>
    public void InitailizeSafeArea(GLoader? safeAreaR, GLoader? safeAreaL)
    {
        if (safeAreaR is null || safeAreaL is null)
        {
            return;
        }

        var safe = Screen.SafeArea;
        // An inset on the left shows as X; with X at 0 the missing width is used. Width 2400 with
        // a safe width of 2300 from X 0 gives 100. The moves are relative, so a second call shifts
        // the fillers again.
        var inset = safe.X > 0 ? safe.X : Screen.Width - safe.Width;
        safeAreaR.x -= inset;
        safeAreaL.x += inset;
    }

    public void GowrapperSet(GGraph? pivot, GameObject? target, GoWrapperFit match = GoWrapperFit.MatchHeightWidth) =>
        GowrapperSet(pivot, target, null, match);

    /// <summary>Shows a scene object inside the UI, scaled so it fits the panel by <paramref name="match"/>.</summary>
    public GoWrapper? GowrapperSet(GGraph? pivot, GameObject? target, GoWrapper? wrapper, GoWrapperFit match = GoWrapperFit.MatchHeightWidth)
    {
        var scale = uiPanel ? uiPanel!.Transform.LocalScale : Vector3.One;
        // Cancels the panel's own scale: 0.5 gives a factor of 2. A zero scale counts as 1 to
        // avoid dividing by zero.
        var sx = 1f / (scale.X == 0 ? 1f : scale.X);
        var sy = 1f / (scale.Y == 0 ? 1f : scale.Y);
        var w = GComponent?.width ?? 0f;
        var h = GComponent?.height ?? 0f;
        var designX = Math.Max(1, UIContentScaler.designResolutionX);
        var designY = Math.Max(1, UIContentScaler.designResolutionY);
        // For a 2400 x 1080 panel, a 1920 x 1080 design and panel scale 1, MatchHeightWidth gives
        // 1.25 and 1, MatchHeight 1 and 1, MatchWidth 1.25 and 1.25. MatchPivotScale replaces the
        // factors with the pivot's scale; without a pivot only the cancelled panel scale remains.
        switch (match)
        {
            case GoWrapperFit.MatchHeightWidth:
                sx *= w / designX;
                sy *= h / designY;
                break;
            case GoWrapperFit.MatchHeight:
                sx *= h / designY;
                sy *= h / designY;
                break;
            case GoWrapperFit.MatchWidth:
                sx *= w / designX;
                sy *= w / designX;
                break;
            case GoWrapperFit.MatchPivotScale when pivot is not null:
                sx = pivot.scaleX;
                sy = pivot.scaleY;
                break;
        }

        // Without a target the given wrapper comes back untouched, possibly null. Without a pivot
        // the wrapper is scaled and returned but not attached to anything.
        if (target is not null)
        {
            if (wrapper is null)
            {
                wrapper = new GoWrapper(target);
            }
            else
            {
                wrapper.SetWrapTarget(target, false);
            }

            pivot?.SetNativeObject(wrapper);
            wrapper.scale = new Vector2(sx, sy);
        }

        return wrapper;
    }

    /// <summary>Starts the open transition's labelled item from the content's place.</summary>
    public void InitOpenTransitionContentMoveY(GObject? contentObj = null, Transition? anim_open = null, string AnimLabelName = "ContentY")
    {
        var root = GComponent;
        contentObj ??= root?.GetChild("content");
        anim_open ??= root?.GetTransition(ShowTransitionName);
        if (contentObj is null || anim_open is null || root is null)
        {
            return;
        }

        // The position is passed as a fraction of the root's height: y 300 in a height of 1200
        // gives 0.25. A zero height divides by 1 instead.
        anim_open.SetValue(AnimLabelName, 0, contentObj.y / (root.height == 0 ? 1 : root.height));
    }

    /// <summary>
    /// Clears both caches and also drops the two static callbacks, which must be assigned again
    /// before they can take effect.
    /// </summary>
    internal static void ResetBindingCaches()
    {
        ExtensionMap_Type_Info.Clear();
        fieldInfoMap.Clear();
        ExtensionUICreator = null;
        InitialPlayerDataFieldsCallBack = null;
    }
}
