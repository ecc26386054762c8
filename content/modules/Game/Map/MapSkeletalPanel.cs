using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Skeletal;
using Engine.Tasks;
using Sorvane.VaskUrp.Spine;
using Toolkit;

namespace Game.Map;

/// <summary>
/// A panel in the map's top-left corner where a 2D skeletal character lives: it idles, and in turn waves and jumps (each
/// played once, then back to the idle loop); a tap on the panel makes it jump at once.
/// </summary>
public sealed class MapSkeletalPanel : MonoBehaviour
{
    public const float PanelWidth = 220f;
    public const float PanelHeight = 200f;
    private const float Margin = 16f;

    private static readonly string[] s_routine = ["wave", "jump"];

    private GComponent? _panel;
    private GameObject? _character;
    private EventCallback0? _onTap;
    private float _nextShow = 2f;
    private int _routine;
    private bool _showing;

    /// <summary>Seconds of idling between two shows.</summary>
    public float ShowInterval { get; set; } = 3f;

    public SkeletonData? Data { get; set; }

    public Texture? Atlas { get; set; }

    public SkeletonAnimation? Skeleton { get; private set; }

    /// <summary>The panel on the stage, while enabled.</summary>
    public GComponent? Panel => _panel;

    /// <summary>Makes the character jump now (unless a show is running).</summary>
    public void Jump()
    {
        if (!_showing)
        {
            ShowAsync("jump").Forget();
        }
    }

    protected override void OnEnable()
    {
        if (Data is null)
        {
            return;
        }

        var root = GRoot.inst;
        _panel = new GComponent();
        // Top left beside the render flag panel: the frame-rate overlay takes the top right, the other showcases the
        // bottom left.
        _panel.SetXY(Margin + Sorvane.VaskUrp.RenderFlags.RenderFlagPanel.Width + Margin, Margin);
        _panel.SetSize(PanelWidth, PanelHeight);
        var back = new GGraph();
        back.DrawRect(PanelWidth, PanelHeight, 2, new Vector4(0.95f, 0.85f, 0.55f, 1), new Vector4(0.12f, 0.15f, 0.22f, 0.82f));
        _panel.AddChild(back);
        var caption = new GTextField { text = "Hopper" };
        caption.textFormat = new TextFormat { size = 18, color = new Vector4(0.95f, 0.85f, 0.55f, 1), bold = true };
        caption.SetXY(12, 8);
        caption.SetSize(PanelWidth - 24, 26);
        caption.touchable = false;
        _panel.AddChild(caption);

        _character = new GameObject("Hopper");
        Skeleton = _character.AddComponent<SkeletonAnimation>();
        // Two UI pixels to a skeleton unit; its root (between the feet) near the panel's bottom middle.
        Skeleton.pixelsPerUnit = 0.5f;
        Skeleton.animationName = "idle";
        Skeleton.loop = true;
        Skeleton.Initialize(Data, Atlas);
        var holder = new GGraph();
        holder.SetXY(0, 0);
        holder.SetSize(PanelWidth, PanelHeight);
        holder.SetNativeObject(new GoWrapper(_character));
        _character.Transform.LocalPosition = new Vector3(PanelWidth / 2, -PanelHeight + 22, 0);
        _onTap ??= Jump;
        holder.onClick.Add(_onTap);
        _panel.AddChild(holder);
        root.AddChild(_panel);
        _nextShow = ShowInterval;
    }

    protected override void OnDisable()
    {
        SpineAnimationUtils.StopAnimation(Skeleton);
        _showing = false;
        if (_panel is not null)
        {
            _panel.RemoveFromParent();
            _panel.Dispose();
            _panel = null;
        }

        if (_character is not null && _character)
        {
            Destroy(_character);
        }

        _character = null;
        Skeleton = null;
    }

    protected override void Update()
    {
        if (Skeleton is null || _showing)
        {
            return;
        }

        _nextShow -= Engine.Loop.Time.DeltaTime;
        if (_nextShow <= 0f)
        {
            ShowAsync(s_routine[_routine]).Forget();
            _routine = (_routine + 1) % s_routine.Length;
        }
    }

    private async GameTaskVoid ShowAsync(string animation)
    {
        _showing = true;
        var skeleton = Skeleton;
        try
        {
            await SpineAnimationUtils.SetAnimationAndDefaultLoopAsync(skeleton!, animation, "idle");
        }
        catch (OperationCanceledException)
        {
            // Replaced or stopped (the map went): nothing left to do.
            return;
        }

        if (skeleton == Skeleton)
        {
            _showing = false;
            _nextShow = ShowInterval;
        }
    }
}
