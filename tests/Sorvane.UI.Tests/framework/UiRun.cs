using Delivery.Locations;
using Delivery.Runtime;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Boot.Content;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Sorvane.UI.Resources;
using Toolkit;

namespace Sorvane.UI.Tests.Framework;

/// <summary>
/// One run of the player for a test: a headless host with a 1280x720 screen, the delivery system on the tests'
/// content, the atlas manager made from its template (as start-up makes it), the UI manager and the groups "Main"
/// (message) and "Window" (visible). Disposing it ends the player, which forgets everything.
/// </summary>
public sealed class UiRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private UiRun(HeadlessHost host)
    {
        Host = host;
    }

    public HeadlessHost Host { get; }

    public DeliverySystem Delivery { get; private set; } = null!;

    public UIManager Manager { get; private set; } = null!;

    public FairyAddressablesAtlasManager Atlases { get; private set; } = null!;

    public PanelGroup WindowGroup { get; private set; } = null!;

    public PanelGroup MainGroup { get; private set; } = null!;

    public CaptureLogSink Log => Host.LogCapture;

    public static UiRun Start(HeadlessHost? host = null)
    {
        var run = new UiRun(host ?? new HeadlessHost());
        try
        {
            run.Init();
        }
        catch
        {
            run.Dispose();
            throw;
        }

        return run;
    }

    private void Init()
    {
        Host.SetScreen(Width, Height);
        var streaming = UiTestContent.StreamingAssets;
        Delivery = ContentDelivery.Start(new DeliverySettings
        {
            CacheFolder = Path.Combine(Path.GetTempPath(), "ui-framework-cache", Guid.NewGuid().ToString("N")),
            RemoteLoadPath = "https://127.0.0.1:9/",
            BuildVersion = UiTestContent.BuildVersion,
            StreamingAssetsFolder = streaming,
        });
        Delivery.InternalIdTransform = location => location.Data is BundleRequestOptions { Shipped: true } bundle
            ? Path.Combine(streaming, "a", bundle.BundleName)
            : location.InternalId;
        var ready = Delivery.InitializeAsync();
        StepUntil(() => ready.IsDone);
        var atlasManager = AddressablesUtils.InstantiateAsync("Assets/Prefabs/FairyAddressablesAtlasManager.prefab");
        StepUntil(() => atlasManager.IsCompleted);
        Atlases = Result(atlasManager)!.GetComponent<FairyAddressablesAtlasManager>()!;
        GRoot.inst.SetContentScaleFactor(Width, Height, ScreenMatchMode.MatchHeight);
        Manager = UIManager.Instance!;
        MainGroup = new GameObject("Main").AddComponent<PanelGroup>();
        MainGroup.Set("Main", SelectType.Message);
        WindowGroup = new GameObject("Window").AddComponent<PanelGroup>();
        WindowGroup.Set("Window", SelectType.Visible);
        Host.Step();
        Manager.SelectGroup("Main");
    }

    /// <summary>Loads (or finds) a panel and waits until it has finished its start.</summary>
    public T Load<T>()
        where T : Panel
    {
        var task = Manager.GetPanelAsync<T>();
        StepUntil(() => task.IsCompleted);
        return Result(task) ?? throw new InvalidOperationException($"No {typeof(T).Name} came back.");
    }

    /// <summary>Opens a window and steps until it has finished showing.</summary>
    public T Open<T>()
        where T : FairyPanel
    {
        var window = Load<T>();
        Manager.ShowWindow(window);
        StepUntil(() => window.IsVisible && !window.Showing);
        return window;
    }

    /// <summary>A press of the back key (Escape): down in one frame, up (where the UI manager sees it) in the next.</summary>
    public void PressBack()
    {
        Host.PressBack();
        Host.Step(2);
    }

    /// <summary>Steps until every transition of the shown panels has ended (a generous bound of frames).</summary>
    public void Settle(int frames = 40) => Host.Step(frames);

    /// <summary>
    /// Steps frames until the condition holds; between frames the test gives way to the delivery's file reads on the
    /// thread pool. The fake clock only moves with the frames.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Host.Step();
            Thread.Yield();
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The condition did not hold. Last log lines: " + string.Join(" | ", Log.Entries.TakeLast(8).Select(e => e.Message)));
            }
        }
    }

    public static T Result<T>(GameTask<T> task) => task.GetAwaiter().GetResult();

    public void Dispose() => Host.Dispose();
}
