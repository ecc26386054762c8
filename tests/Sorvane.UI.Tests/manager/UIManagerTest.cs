/*
 * Checks how UIManager loads panels by class, names and registers them, counts their packages and
 * lets go of everything on release. Each test starts its own UiRun and disposes it afterwards.
 * Loading and showing go on over several frames, so the tests step the run until a condition holds
 * or things have settled, and only then assert.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Tests.Manager;

/// <summary>Panels found or made from content by class, their package counts, and the manager's release.</summary>
public sealed class UIManagerTest : IDisposable
{
    private readonly UiRun _run = UiRun.Start();

    public void Dispose() => _run.Dispose();

    private UIManager Manager => _run.Manager;

    [Fact]
    public void Two_requests_in_one_frame_make_one_panel_and_both_get_it_once_it_has_started()
    {
        var first = Manager.GetPanelAsync<WindowA>();
        // No frame is stepped between the two requests, so the second cannot count on a finished
        // panel and has to share the first one's load.
        var second = Manager.GetPanelAsync<WindowA>();
        _run.StepUntil(() => first.IsCompleted && second.IsCompleted);

        var a = UiRun.Result(first);
        Assert.Same(a, UiRun.Result(second));
        Assert.True(a!.Awoke);
        // Inactive objects are included, so a second copy that was made but kept hidden would be
        // found too.
        Assert.Single(GameObject.FindObjectsOfType<WindowA>(includeInactive: true));
        Assert.False(Manager.IsLoading(nameof(WindowA)));
    }

    [Fact]
    public void A_panel_whose_content_cannot_be_made_fails_its_request_and_leaves_no_pending_load_behind()
    {
        // MissingPanel has no row in UiTestContent's panel table, so no prefab is built for it.
        var first = Manager.GetPanelAsync<MissingPanel>();
        _run.StepUntil(() => first.IsCompleted);
        // A failed request also counts as completed; its exception comes out only when the result
        // is taken.
        Assert.ThrowsAny<Exception>(() => UiRun.Result(first));
        Assert.False(Manager.IsLoading(nameof(MissingPanel)));

        // A later request tries again rather than waiting for the failed one for ever, and so does a window.
        var again = Manager.GetPanelAsync<MissingPanel>();
        _run.StepUntil(() => again.IsCompleted);
        Assert.ThrowsAny<Exception>(() => UiRun.Result(again));
        Manager.ShowWindow<MissingPanel>();
        // ShowWindow is not awaited here, so a few frames are stepped to let the failing load run
        // its course.
        _run.Host.Step(3);
        Assert.False(Manager.IsLoading(nameof(MissingPanel)));
        Assert.Equal(0, Manager.ShowWindowCount);
    }

    [Fact]
    public void A_second_panel_of_one_name_is_refused_and_an_alias_gives_its_own_name()
    {
        var a = _run.Load<WindowA>();
        // The copy carries the same class and so the same name, "WindowA", which the first panel
        // already holds.
        var copy = EngineObject.Instantiate(a.GameObject);
        var twin = copy.GetComponent<WindowA>()!;

        Assert.Same(a, Manager.GetPanel(nameof(WindowA)));
        Assert.False(Manager.Regist(twin));
        twin.Alias = "Second";
        Assert.True(Manager.Regist(twin));
        // The name is the class name followed by the alias: "WindowA" + "Second".
        Assert.Same(twin, Manager.GetPanel("WindowASecond"));
        // An alias can be set once. The second attempt logs an error and leaves the name as it
        // was.
        twin.Alias = "Third";
        Assert.Equal("WindowASecond", twin.Name);
        Assert.True(_run.Log.Contains(LogType.Error, "Already set alias name: Second"));
    }

    [Fact]
    public void Package_counts_follow_the_panels_that_hold_them_and_the_last_release_removes_the_package()
    {
        var a = _run.Load<WindowA>();
        var b = _run.Load<WindowB>();
        // Both panels list both packages in their templates, so two panels give a count of 2 for
        // each.
        Assert.Equal(2, Manager.GetPackageCount("Home"));
        Assert.Equal(2, Manager.GetPackageCount("RC_Global"));

        // Counts belong to loaded panels, not to shown ones. Repeating the cycle would expose a
        // count that drifts by one on each show or hide.
        for (var cycle = 0; cycle < 3; cycle++)
        {
            a.Show().Forget();
            _run.Settle();
            a.Hide();
            _run.Settle();
            Assert.Equal(2, Manager.GetPackageCount("Home"));
        }

        EngineObject.DestroyImmediate(a.GameObject);
        // Checked without stepping a frame: the count has to drop during DestroyImmediate itself.
        Assert.Equal(1, Manager.GetPackageCount("Home"));
        Assert.NotNull(UIPackage.GetByName("Home"));
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Equal(0, Manager.GetPackageCount("Home"));
        Assert.Null(UIPackage.GetByName("Home"));
        Assert.Null(UIPackage.GetByName("RC_Global"));

        // Loaded again when a panel needs it again.
        _run.Load<WindowA>();
        Assert.Equal(1, Manager.GetPackageCount("Home"));
        Assert.NotNull(UIPackage.GetByName("Home"));
    }

    [Fact]
    public void After_the_manager_is_released_unloading_does_nothing_and_its_packages_are_gone()
    {
        var a = _run.Load<WindowA>();
        Manager.Destroy();

        Assert.Null(UIPackage.GetByName("Home"));
        // A late unload, after the manager has already dropped its packages, must pass without an
        // exception.
        Manager.Unload("Home");
        Assert.True(UIManager.IsDestroy);
        // The panel outlives its manager here, and destroying it must not throw either.
        EngineObject.DestroyImmediate(a.GameObject);
    }

    [Fact]
    public void Visibility_by_class_needs_a_finished_start_and_an_analytics_panel_names_itself_top_ui()
    {
        var request = Manager.GetPanelAsync<WindowA>();
        // Stops at the first frame in which the panel can be found, which is before its start has
        // finished.
        _run.StepUntil(() => Manager.GetPanel<WindowA>() is not null);
        var a = Manager.GetPanel<WindowA>()!;
        // Made visible by hand, so only the unfinished start can explain why the manager still
        // answers false.
        a.IsVisible = true;
        Assert.False(a.Awoke);
        Assert.False(Manager.IsVisible<WindowA>());
        // Put back so that ShowPanel below begins with a hidden panel.
        a.IsVisible = false;
        _run.StepUntil(() => request.IsCompleted);

        Manager.ShowPanel<WindowA>();
        _run.StepUntil(() => a.IsVisible && !a.Showing);
        Assert.True(Manager.IsVisible<WindowA>());
        Assert.Equal(nameof(WindowA), Preferences.GetString(FairyPanel.TopUIPreferenceKey));
        // A panel opened through ShowPanel is not counted as a window.
        Assert.Equal(0, Manager.ShowWindowCount);
    }

    [Fact]
    public void The_fonts_of_the_scene_are_registered_and_Thai_selects_the_Thai_font()
    {
        var font = Engine.Text.TextEngine.Shared.Fonts.Get(Engine.Text.FontLibrary.ThaiFontName);
        Manager.defaultFonts = [font];
        // Has to be set before LoadInternalFont, the call after which the default font is expected
        // to follow the language.
        Preferences.SetString("Language", "th");

        Manager.LoadInternalFont();

        Assert.True(FontManager.IsRegistered(font.Name));
        Assert.Equal(UIManager.ThaiFontName, UIConfig.defaultFont);
    }
}
