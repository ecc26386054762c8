using System.Numerics;
using System.Runtime.CompilerServices;
using Toolkit;

namespace Sorvane.Login.Panels;

/// <summary>
/// The first screens are laid out for a portrait phone. Each screen's root is scaled so the designed screen fits the
/// UI root, whatever content scale the app sets there (the UI root's own screen matcher wakes later in start-up), and
/// fills it: the backdrops (children as large as the designed screen) cover it, everything else keeps its layout in
/// the middle. The layout is done again whenever the UI root changes size, from the places recorded the first time,
/// so a resize or a new content scale never shifts a screen twice.
/// </summary>
internal static class FirstScreenLayout
{
    private static readonly ConditionalWeakTable<GComponent, Layout> s_layouts = new();

    public static void Fit(GComponent? root)
    {
        if (root is null || root.isDisposed)
        {
            return;
        }

        if (!s_layouts.TryGetValue(root, out var layout))
        {
            layout = new Layout(root);
            s_layouts.Add(root, layout);
        }

        layout.Apply();
    }

    /// <summary>Sizes a dialog of a first screen to the whole screen and centres it, now and after every re-layout.</summary>
    public static void FillScreen(GObject dialog)
    {
        var layout = LayoutOf(dialog);
        if (layout is null)
        {
            dialog.MakeFullScreen();
            dialog.Center(true);
            return;
        }

        layout.Fill(dialog);
    }

    /// <summary>
    /// Moves a child of a screen onto the UI root (above every panel, whichever shows later), where the re-layout
    /// keeps it at its designed place and scale.
    /// </summary>
    public static void Lift(GComponent root, GObject child)
    {
        Fit(root);
        if (s_layouts.TryGetValue(root, out var layout))
        {
            layout.Lift(child);
        }
    }

    private static Layout? LayoutOf(GObject obj)
    {
        for (GObject? o = obj; o is not null; o = o.parent)
        {
            if (o is GComponent c && s_layouts.TryGetValue(c, out var layout))
            {
                return layout;
            }
        }

        return null;
    }

    private sealed class Layout
    {
        private readonly GComponent _root;
        private readonly Vector2 _designed;
        private readonly List<(GObject Child, Vector2 Place)> _placed = [];
        private readonly List<GObject> _backdrops = [];
        private readonly List<(GObject Child, Vector2 Place)> _lifted = [];
        private readonly List<GObject> _filled = [];
        private readonly EventCallback0 _onRootResized;
        private GRoot? _listening;
        private bool _applying;
        private float _scale = 1f;

        public Layout(GComponent root)
        {
            _root = root;
            _designed = new Vector2(root.width, root.height);
            for (var i = 0; i < root.numChildren; i++)
            {
                if (root.GetChildAt(i) is not { } child)
                {
                    continue;
                }

                if (child.x == 0 && child.y == 0 && child.width == _designed.X && child.height == _designed.Y)
                {
                    _backdrops.Add(child);
                }
                else
                {
                    _placed.Add((child, new Vector2(child.x, child.y)));
                }
            }

            _onRootResized = OnRootResized;
        }

        private Vector2 Offset => (new Vector2(_root.width, _root.height) - _designed) / 2f;

        public void Apply()
        {
            if (_applying || _root.isDisposed || _designed.X <= 0 || _designed.Y <= 0)
            {
                return;
            }

            var ui = GRoot.inst;
            if (!ReferenceEquals(_listening, ui))
            {
                _listening?.onSizeChanged.Remove(_onRootResized);
                ui.onSizeChanged.Add(_onRootResized);
                _listening = ui;
            }

            _applying = true;
            try
            {
                var fit = MathF.Min(ui.width / _designed.X, ui.height / _designed.Y);
                _scale = fit > 0f && float.IsFinite(fit) ? fit : 1f;
                _root.SetScale(_scale, _scale);
                _root.SetXY(0, 0);
                _root.SetSize(MathF.Ceiling(ui.width / _scale), MathF.Ceiling(ui.height / _scale));
                var offset = Offset;
                foreach (var backdrop in _backdrops)
                {
                    backdrop.SetXY(0, 0);
                    backdrop.SetSize(_root.width, _root.height);
                }

                foreach (var (child, place) in _placed)
                {
                    child.SetXY(MathF.Round(place.X + offset.X), MathF.Round(place.Y + offset.Y));
                }

                foreach (var (child, place) in _lifted)
                {
                    PlaceLifted(child, place);
                }

                _filled.RemoveAll(d => d.isDisposed);
                foreach (var dialog in _filled)
                {
                    FillNow(dialog);
                }
            }
            finally
            {
                _applying = false;
            }
        }

        public void Fill(GObject dialog)
        {
            if (!_filled.Contains(dialog))
            {
                _filled.Add(dialog);
            }

            FillNow(dialog);
        }

        public void Lift(GObject child)
        {
            var at = _placed.FindIndex(p => p.Child == child);
            var place = at >= 0 ? _placed[at].Place : new Vector2(child.x, child.y) - Offset;
            if (at >= 0)
            {
                _placed.RemoveAt(at);
            }

            GRoot.inst.AddChild(child);
            _lifted.Add((child, place));
            PlaceLifted(child, place);
        }

        private void FillNow(GObject dialog)
        {
            // The dialog's parent may sit anywhere in the screen: size it to the screen in the root's units (nothing
            // between them is scaled) and centre it over the screen, not over its parent.
            dialog.SetSize(_root.width, _root.height);
            var topLeft = dialog.parent is { } parent ? parent.GlobalToLocal(_root.LocalToGlobal(Vector2.Zero)) : Vector2.Zero;
            dialog.SetXY(MathF.Floor(topLeft.X), MathF.Floor(topLeft.Y));
        }

        private void PlaceLifted(GObject child, Vector2 place)
        {
            if (child.isDisposed || child.parent is null)
            {
                return;
            }

            var offset = Offset;
            var global = _root.LocalToGlobal(new Vector2(MathF.Round(place.X + offset.X), MathF.Round(place.Y + offset.Y)));
            var local = child.parent.GlobalToLocal(global);
            child.SetScale(_scale, _scale);
            child.SetXY(MathF.Round(local.X), MathF.Round(local.Y));
        }

        private void OnRootResized()
        {
            if (_root.isDisposed)
            {
                _listening?.onSizeChanged.Remove(_onRootResized);
                _listening = null;
                return;
            }

            Apply();
        }
    }

    /// <summary>
    /// Right-to-left layout for every text of a screen, not only the ones named for it: tips, captions and list items
    /// carry game texts in the player's language too.
    /// </summary>
    public static void SupportRightToLeft(GObject? obj)
    {
        switch (obj)
        {
            case GRichTextField rich:
                Sorvane.UI.Extensions.FairyHelper.RtlTextSupport(true, false, [rich]);
                break;
            case GTextField plain when plain.displayObject is TextField:
                Sorvane.UI.Extensions.FairyHelper.RtlTextSupport(true, false, [plain]);
                break;
            case GComponent component:
                var rich2 = new List<GRichTextField>();
                Sorvane.UI.Extensions.FairyHelper.GetGObjects(component, ref rich2);
                Sorvane.UI.Extensions.FairyHelper.RtlTextSupport(true, false, rich2);
                break;
        }
    }
}
