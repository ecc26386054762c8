using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Sorvane.VaskUrp.Audio;

namespace Game.Map;

/// <summary>
/// Each area of the map sounds its own: the lake, the village and the forest each have an ambience, heard by the
/// map's ears alone. The ears stand where the camera looks at the ground, so the area in view is the one heard.
/// While enabled the map's bank is loaded and every area plays; disabled, they stop and the bank goes.
/// </summary>
public sealed class MapAmbience : MonoBehaviour
{
    /// <summary>The areas: their sound event and where they sound from.</summary>
    public static readonly (string Name, string EventName, Vector3 Position)[] Areas =
    [
        ("Lake", "Play_Amb_Lake", new Vector3(14, 0, -8)),
        ("Village", "Play_Amb_Village", new Vector3(-6, 2, -8)),
        ("Forest", "Play_Amb_Forest", new Vector3(-26, 2, 24)),
    ];

    private readonly List<MapSpecifyAmbientAudio> _ambiences = [];
    private Action<MapSpecifyAmbientAudioActivate>? _onActivate;
    private bool _bankLoaded;
    private MapEars? _ears;

    /// <summary>The bank with the areas' sounds; set before the component is enabled.</summary>
    public SoundBank? Bank { get; set; }

    /// <summary>The camera whose view the ears follow; set before the component is enabled.</summary>
    public Transform? Eye { get; set; }

    /// <summary>The terrain's height under a point (world x, z).</summary>
    public Func<float, float, float>? Ground { get; set; }

    public MapAudioListener? Listener { get; private set; }

    public IReadOnlyList<MapSpecifyAmbientAudio> Ambiences => _ambiences;

    protected override void Awake()
    {
        foreach (var (name, eventName, position) in Areas)
        {
            var area = new GameObject("Ambience " + name);
            area.Transform.SetParent(Transform, false);
            area.Transform.Position = position;
            area.AddComponent<SoundEmitter>();
            area.AddComponent<AmbientEmitter>().EventName = eventName;
            _ambiences.Add(area.AddComponent<MapSpecifyAmbientAudio>());
        }

        var ears = new GameObject("Map ears");
        ears.Transform.SetParent(Transform, false);
        // Not a default listener: it hears only what is linked to it, the map's ambiences.
        ears.AddComponent<AudioListener>().IsDefault = false;
        _ears = ears.AddComponent<MapEars>();
        Listener = ears.AddComponent<MapAudioListener>();
    }

    protected override void OnEnable()
    {
        if (_ears is not null)
        {
            _ears.Eye = Eye;
            _ears.Ground = Ground;
        }

        if (Bank is not null && !SoundEngine.LoadedBanks.Contains(Bank))
        {
            SoundEngine.LoadBank(Bank);
            _bankLoaded = true;
        }

        _onActivate ??= OnActivate;
        MapSpecifyAmbientAudioActivate.On(_onActivate);
        foreach (var (_, eventName, _) in Areas)
        {
            Request(eventName, play: true);
        }
    }

    protected override void OnDisable()
    {
        foreach (var (_, eventName, _) in Areas)
        {
            Request(eventName, play: false);
        }

        if (_onActivate is not null)
        {
            MapSpecifyAmbientAudioActivate.Off(_onActivate);
        }

        if (_bankLoaded && Bank is not null)
        {
            SoundEngine.UnloadBank(Bank);
            _bankLoaded = false;
        }
    }

    private static void Request(string eventName, bool play) => PlayMapSpecifyAmbientAudio.Fire(e =>
    {
        e.ambientName = eventName;
        e.play = play;
    });

    private void OnActivate(MapSpecifyAmbientAudioActivate e)
    {
        // Only the map's own ambiences; another map ambience somewhere is its owner's to link.
        if (e.ambient is { } ambient && _ambiences.Contains(ambient) && Listener is { } listener)
        {
            listener.SetUpSpecifyEmitter(ambient);
        }
    }
}

/// <summary>Keeps the map's ears where the camera's view meets the ground (straight below it when it looks up).</summary>
public sealed class MapEars : MonoBehaviour
{
    /// <summary>How far along the view the ears go at most.</summary>
    public const float MaxReach = 60f;

    public Transform? Eye { get; set; }

    public Func<float, float, float>? Ground { get; set; }

    protected override void LateUpdate()
    {
        if (Eye is not { } eye)
        {
            return;
        }

        var from = eye.Position;
        var forward = eye.Forward;
        var groundY = Ground?.Invoke(from.X, from.Z) ?? 0f;
        var reach = forward.Y < -1e-3f ? MathF.Min(MaxReach, (groundY - from.Y) / forward.Y) : 0f;
        var at = from + (forward * MathF.Max(0f, reach));
        Transform.Position = new Vector3(at.X, (Ground?.Invoke(at.X, at.Z) ?? at.Y) + 1.5f, at.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
    }
}
