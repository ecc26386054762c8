/*
 * Runs panels through their start, show, hide and destruction, stepping frames by hand and
 * asserting in between. UiRun supplies the manager, the window group, the log and the stepping;
 * Load yields a started but hidden panel, Open a shown one. Transitions and waits move on as
 * StepUntil or Host.Step runs frames, so an assertion straight after a call sees the state before
 * the next frame. xUnit builds the class anew for each test, which gives each its own UiRun.
 */
using Engine.Core;
using Engine.Tasks;
using Sorvane.Core.Events;
using Sorvane.UI.Components;
using Sorvane.UI.Panels;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Tests.Panels;

/// <summary>A panel's start, its show and hide with their transitions, and its sub-panels.</summary>
public sealed class FairyPanelTest : IDisposable
{
    private readonly UiRun _run = UiRun.Start();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_started_panel_is_hidden_and_bound_and_a_show_runs_its_open_transition_to_the_end()
    {
        var quest = _run.Load<QuestWindow>();
        Assert.False(quest.IsVisible);
        Assert.False(quest.GComponent!.visible);
        Assert.NotNull(quest.ShowTransition);
        Assert.NotNull(quest.HideTransition);
        var shows = 0;
        // A named local function, so that the finally block can pass Off the same handler; left on
        // the static event, it would go on counting after this test.
        void Count(StartShowPanel e) => shows++;
        StartShowPanel.On(Count);
        try
        {
            quest.Show().Forget();
            Assert.True(quest.Showing);
            Assert.True(quest.IsVisible);
            // Refused while the open transition runs: Hidding stays false and the show goes on to
            // its end.
            quest.Hide();
            Assert.False(quest.Hidding);

            _run.StepUntil(() => !quest.Showing);
            Assert.Equal(1, quest.Shows);
            Assert.Equal(1, shows);
            quest.Hide();
            Assert.True(quest.Hidding);
            // The mirror case: a show asked for during the close transition does not stop it, and
            // the panel still ends inactive and off the stage.
            quest.Show().Forget();
            Assert.True(quest.Hidding);
            _run.StepUntil(() => !quest.Hidding);
            Assert.False(quest.GameObject.ActiveSelf);
            Assert.False(quest.UIPanel!.isOnStage);
        }
        finally
        {
            StartShowPanel.Off(Count);
        }
    }

    [Fact]
    public void A_show_waits_for_the_start_and_fails_with_a_cancellation_after_five_seconds_without_one()
    {
        var request = _run.Manager.GetPanelAsync<WindowA>();
        _run.StepUntil(() => _run.Manager.GetPanel<WindowA>() is not null);
        var a = _run.Manager.GetPanel<WindowA>()!;
        // Asked for as soon as the manager lists the panel, without waiting for the request; the
        // task has to complete by itself once the start comes.
        var early = a.Show();
        _run.StepUntil(() => request.IsCompleted && early.IsCompleted);
        Assert.True(a.IsVisible);

        // A panel whose start never comes (its object is kept inactive).
        var go = new GameObject("Never");
        go.SetActive(false);
        var never = go.AddComponent<WindowC>();
        var show = never.Show();
        // 305 frames are about 5.08 s at 60 a second, just past the five-second limit.
        _run.Host.Step(5 * 60 + 5);
        Assert.True(show.IsCompleted);
        Assert.Throws<OperationCanceledException>(() => show.GetAwaiter().GetResult());
        Assert.False(never.IsVisible);
    }

    [Fact]
    public void A_panel_started_and_shown_under_a_hidden_group_leaves_the_stage_when_it_is_destroyed()
    {
        // Compared as a difference, because the stage may already hold other children.
        var before = Stage.inst.numChildren;
        _run.Manager.HideGroup(_run.WindowGroup.GroupName);
        var request = _run.Manager.GetPanelAsync<QuestWindow>();
        _run.StepUntil(() => request.IsCompleted);
        var quest = UiRun.Result(request)!;
        Assert.False(quest.GameObject.ActiveInHierarchy);
        quest.Show().Forget();
        _run.StepUntil(() => !quest.Showing);
        // The object is inactive in the hierarchy and yet its UI is on the stage, so the destroy
        // below has something to take off.
        Assert.True(quest.UIPanel!.isOnStage);

        EngineObject.DestroyImmediate(quest.GameObject);
        Assert.Equal(before, Stage.inst.numChildren);
    }

    [Fact]
    public void A_sub_panel_covers_the_panel_background_and_closing_it_brings_the_background_back()
    {
        var quest = _run.Open<QuestWindow>();
        var dialog = quest.Confirm!;
        dialog.ShowSubPanelOnlyClose("Nothing to claim", null);
        Assert.True(quest.SubPanelShowing);
        Assert.False(quest.CheckCanShowSubPanel(dialog));
        _run.StepUntil(() => !quest.SubPanelShowing);
        Assert.False(quest.IsVisibleBackground);

        // The close transition already played for the sub-panel: hiding the panel now skips it.
        var closedInOrder = new List<string>();
        // Combined in front of the callback already there, so that one still runs; plain
        // assignment would drop it. The cast gives the lambda the type that + needs.
        dialog.OnHideCallback = (Action?)(() => closedInOrder.Add("dialog")) + dialog.OnHideCallback;
        quest.OnHideCallback = () => closedInOrder.Add("panel");
        quest.HideSubPanelAndParentPanel();
        _run.StepUntil(() => !quest.IsVisible);

        Assert.Equal(["dialog", "panel"], closedInOrder);
        Assert.True(quest.IsVisibleBackground);
    }

    [Fact]
    public void The_panels_stored_index_paths_bind_aliases_and_a_missing_one_is_named_in_a_warning()
    {
        var quest = _run.Load<QuestWindow>();

        Assert.NotNull(quest.DetailsByAlias);
        Assert.Equal("btn_details", quest.DetailsByAlias!.name);
        Assert.Same(quest.DetailsByAlias, quest.GetGObjectByAlias<GButton>("BtnDetails"));
        // The alias exists but belongs to a GButton: asking for another type gives null, not a
        // cast exception.
        Assert.Null(quest.GetGObjectByAlias<GList>("BtnDetails"));
        Assert.True(_run.Log.Contains(Engine.Logging.LogType.Warning, "Missing GObject index: 0,99"));
        Assert.Equal("(Missing)broken", quest.GObjectDataList[1].alias);
    }

    [Fact]
    public void The_panels_fields_and_component_classes_are_bound_and_emptied_when_it_is_destroyed()
    {
        var quest = _run.Load<QuestWindow>();

        Assert.NotNull(quest.Title);
        Assert.NotNull(quest.listItems);
        Assert.IsType<CloseComponent>(quest.close);
        Assert.Null(quest.missing);
        Assert.Contains(quest.close!, quest.ExtensionComponents);
        Assert.Same(quest, quest.close!.FairyPanel);

        // The class binding lasts only while the panel starts.
        Assert.IsNotType<CloseComponent>(UIPackage.CreateObject("RC_Global", "common_close"));

        // No frame runs before the checks, so the fields must be emptied within the destroy
        // itself.
        EngineObject.DestroyImmediate(quest.GameObject);
        Assert.Null(quest.Title);
        Assert.Null(quest.close);
    }
}
