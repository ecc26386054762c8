/*
 * Checks how fields marked GetGObject are filled from a component's children, using real
 * components from the "Home" package. The constructor loads a panel so that its packages are
 * present; Make then creates a component as one of the nested test classes, and building it runs
 * the binding. The tests read the fields afterwards, or call the lookup helpers directly and
 * compare their results with the bound fields.
 */
using Engine.Logging;
using FairyGUIExtensions;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Tests.Binding;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>Fields bound to children by path when a component is built, with the loader, type and visibility rules.</summary>
public sealed class FieldBindingTest : IDisposable
{
    private readonly UiRun _run = UiRun.Start();

    public FieldBindingTest()
    {
        // The packages come with a panel that needs them.
        _run.Load<WindowA>();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Passing typeof(T) makes the package build the component as that class, which the cast relies
    /// on. The package has to be loaded first, as the constructor sees to.
    /// </summary>
    private static T Make<T>(string component)
        where T : GComponent => (T)UIPackage.CreateObject("Home", component, typeof(T))!;

    [Fact]
    public void Paths_with_either_separator_and_through_a_loader_reach_the_same_children()
    {
        var frame = Make<FrameFields>("window_frame");

        Assert.NotNull(frame.bySlash);
        Assert.IsType<GButton>(frame.closeInside);
        Assert.Same(frame.closeInside, frame.byDot);
        Assert.Same(frame.closeInside, GObjectGetHelper.GetChildByPath(frame, "close.common_close"));
        // A doubled separator leaves an empty step in the path, which matches no child instead of
        // being skipped.
        Assert.Null(GObjectGetHelper.GetChildByPath(frame, "close//common_close"));
    }

    [Fact]
    public void A_field_of_a_base_class_type_is_bound_one_of_an_unrelated_or_interface_type_stays_empty()
    {
        var frame = Make<FrameFields>("window_frame");

        // The three fields share one path to a GList, so only the declared type decides: its base
        // class GComponent accepts it, while GButton and an interface leave the field null.
        Assert.IsType<GList>(frame.listAsComponent);
        Assert.Null(frame.listAsButton);
        Assert.Null(frame.listAsInterface);
        Assert.Null(frame.missing);
    }

    [Fact]
    public void A_private_field_of_a_base_class_is_bound_on_that_class_only_and_a_protected_one_on_subclasses()
    {
        var own = Make<BaseFields>("window_frame");
        var derived = Make<DerivedFields>("window_frame");

        Assert.NotNull(own.PrivateTitle);
        Assert.NotNull(own.ProtectedTitle);
        // Reflection on a derived type does not return private fields declared by its base, so the
        // same field that is filled on BaseFields stays null here.
        Assert.Null(derived.PrivateTitle);
        Assert.NotNull(derived.ProtectedTitle);
    }

    [Fact]
    public void A_class_that_is_not_a_framework_component_is_refused_with_its_name()
    {
        var plain = UIPackage.CreateObject("Home", "window_frame")!.asCom!;

        // The refusal is a logged warning, not an exception, so the call returns normally.
        GObjectGetHelper.AutoGetGObject(plain);

        Assert.True(_run.Log.Contains(LogType.Warning, "Mast extend interface IFairyComponent, class name: GComponent"));
    }

    [Fact]
    public void Disposal_empties_the_bound_fields()
    {
        var frame = Make<FrameFields>("window_frame");
        frame.Dispose();

        Assert.Null(frame.bySlash);
        Assert.Null(frame.closeInside);
    }

    [Fact]
    public void Index_paths_skip_missing_indices_and_lookups_by_name_warn_with_the_missing_path()
    {
        var frame = Make<FrameFields>("window_frame");

        Assert.Same(frame.bySlash, GObjectGetHelper.GetChildByIndexList(frame, [2]));
        // Index 6 is "close" and 0 is the button inside it; 99 matches nothing and is passed over,
        // so the walk goes on from "close". The path lookup below reports the same route as [6,
        // 0].
        Assert.Same(frame.closeInside, GObjectGetHelper.GetChildByIndexList(frame, [6, 99, 0]));
        // The child count is one past the last valid index and gives null rather than an
        // exception.
        Assert.Null(frame.NewGetChildAt(frame.numChildren));
        Assert.Same(frame.closeInside, GObjectGetHelper.GetChildByPathOutputIndex(frame, "close/common_close", out var indices));
        Assert.Equal([6, 0], indices);

        // Failed setters return false and log: a missing child is a warning with its whole path, a
        // missing transition an error with its index.
        Assert.False(frame.SetGObjectByPath<GButton>("close.no_such_button"));
        Assert.True(_run.Log.Contains(LogType.Warning, "Not find child, path: close.no_such_button"));
        Assert.False(frame.SetTransition(frame.Transitions.Count));
        Assert.True(_run.Log.Contains(LogType.Error, $"Not find transition, index: {frame.Transitions.Count}"));
    }

    public class FrameFields : FairyComponent
    {
        [GetGObject("text_title")]
        public GRichTextField? bySlash;

        [GetGObject("close/common_close")]
        public GButton? closeInside;

        [GetGObject("close.common_close")]
        public GButton? byDot;

        [GetGObject("list_items")]
        public GComponent? listAsComponent;

        [GetGObject("list_items")]
        public GButton? listAsButton;

        [GetGObject("list_items")]
        public IDisposable? listAsInterface;

        /// <summary>
        /// A path that leads nowhere leaves this field null without keeping the others from being
        /// bound.
        /// </summary>
        [GetGObject("no/such/child")]
        public GObject? missing;
    }

    public class BaseFields : FairyComponent
    {
        /// <summary>
        /// Both fields use the same path, so a difference between them in a test can only come from
        /// private against protected.
        /// </summary>
        [GetGObject("text_title")]
        private GRichTextField? privateTitle;

        [GetGObject("text_title")]
        protected GRichTextField? protectedTitle;

        public GRichTextField? PrivateTitle => privateTitle;

        public GRichTextField? ProtectedTitle => protectedTitle;
    }

    /// <summary>
    /// Left empty so that everything it holds comes through inheritance.
    /// </summary>
    public sealed class DerivedFields : BaseFields
    {
    }
}
