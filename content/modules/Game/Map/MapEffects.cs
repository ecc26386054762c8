using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Sorvane.VaskUrp.Collision;
using Sorvane.VaskUrp.Effects;

namespace Game.Map;

/// <summary>The map's visual effects (templates in content).</summary>
public enum MapEffect
{
    /// <summary>A burst where the ground was tapped.</summary>
    ClickBurst,

    /// <summary>A sparkle over a building or a villager that was tapped.</summary>
    Sparkle,
}

/// <summary>
/// Plays an effect where the player taps the map: a burst on the ground, a sparkle over a building or a villager.
/// Taps come from the collision manager (a press and its release close together in time and place, not over the
/// UI), so a drag stays the camera's. The effects face the camera and keep their size on screen.
/// </summary>
public sealed class MapEffects : MonoBehaviour
{
    /// <summary>Where each effect's template is in content.</summary>
    public static readonly IReadOnlyDictionary<MapEffect, string> Addresses = new Dictionary<MapEffect, string>
    {
        [MapEffect.ClickBurst] = "Assets/Prefabs/Effects/ClickBurst.prefab",
        [MapEffect.Sparkle] = "Assets/Prefabs/Effects/Sparkle.prefab",
    };

    /// <summary>A release further than this from its press (screen pixels) was a drag.</summary>
    public const float TapSlop = 12f;

    /// <summary>A release later than this after its press (seconds) was a hold.</summary>
    public const float TapSeconds = 0.4f;

    private readonly EffectController<MapEffect> _effects = new(Addresses);
    private TouchEventHandler? _onPress;
    private TouchEventHandler? _onRelease;
    private CollisionManager? _touches;
    // One anchor per effect, so moving one to a new place leaves the other showing where it was.
    private readonly Transform?[] _anchors = new Transform?[2];
    private Vector2 _pressAt;
    private double _pressTime;
    private bool _pressed;

    /// <summary>The terrain's height under a point (world x, z), to place a burst on the ground.</summary>
    public Func<float, float, float>? Ground { get; set; }

    /// <summary>Tells the effect that played, where (world) and on what (none: the ground).</summary>
    public event Action<MapEffect, Vector3, GameObject?>? Played;

    public EffectController<MapEffect> Controller => _effects;

    /// <summary>Plays the effect a tap at <paramref name="screen"/> (pixels from the bottom left) makes; false when it hit nothing.</summary>
    public bool Tap(Vector2 screen)
    {
        if (Camera.Main is not { } camera || !PhysicsQuery.Raycast(camera.ScreenPointToRay(screen), out var hit))
        {
            return false;
        }

        var target = hit.Collider.GameObject;
        var ground = target.GetComponent<MapGround>() is not null;
        var effect = ground ? MapEffect.ClickBurst : MapEffect.Sparkle;
        var at = ground
            ? OnGround(camera.ScreenPointToRay(screen), hit.Point)
            : new Vector3(hit.Collider.Bounds.Center.X, hit.Collider.Bounds.Max.Y + 0.4f, hit.Collider.Bounds.Center.Z);
        Play(effect, at, camera);
        Played?.Invoke(effect, at, ground ? null : target);
        return true;
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < _anchors.Length; i++)
        {
            var anchor = new GameObject($"Effect anchor {(MapEffect)i}");
            anchor.Transform.SetParent(Transform, false);
            _anchors[i] = anchor.Transform;
        }

        // Not awaited: the effects play once their instances are made.
        _ = _effects.Init();
        _onPress ??= OnPress;
        _onRelease ??= OnRelease;
        _touches = CollisionManager.Instance;
        if (_touches is not null)
        {
            _touches.m_pressEventHandler += _onPress;
            _touches.m_releaseEventHandler += _onRelease;
        }
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(_touches) && !CollisionManager.IsApplicationIsQuitting())
        {
            _touches!.m_pressEventHandler -= _onPress;
            _touches.m_releaseEventHandler -= _onRelease;
        }

        _touches = null;
        _pressed = false;
        _effects.ReleasePrefab();
        for (var i = 0; i < _anchors.Length; i++)
        {
            if (_anchors[i] is { } anchor && anchor.GameObject)
            {
                Destroy(anchor.GameObject);
            }

            _anchors[i] = null;
        }
    }

    protected override void LateUpdate()
    {
        // The effects keep facing the camera as it moves.
        if (Camera.Main is not { } camera)
        {
            return;
        }

        foreach (var anchor in _anchors)
        {
            if (anchor is not null)
            {
                Face(anchor, camera);
            }
        }
    }

    private void OnPress(TouchInformation touch, TouchInformation second, bool overUi, GameObject? hit)
    {
        _pressed = !overUi && second.m_type == TOUCH_EVENT_TYPE.NONE;
        _pressAt = touch.m_touchPosition;
        _pressTime = Time.UnscaledTime;
    }

    private void OnRelease(TouchInformation touch, TouchInformation second, bool overUi, GameObject? hit)
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        if (!overUi && Vector2.Distance(touch.m_touchPosition, _pressAt) <= TapSlop && Time.UnscaledTime - _pressTime <= TapSeconds)
        {
            Tap(touch.m_touchPosition);
        }
    }

    private void Play(MapEffect effect, Vector3 at, Camera camera)
    {
        if (_anchors[(int)effect] is not { } anchor)
        {
            return;
        }

        anchor.Position = at;
        Face(anchor, camera);
        _effects.PlayEffect(anchor, effect);
        if (_effects.GetEffectGameObj(effect) is { } instance && instance)
        {
            // Kept upright in the anchor's plane (the templates draw on their XY plane).
            instance.Transform.LocalRotation = Quaternion.Identity;
            instance.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Turns the anchor's XY plane to the camera and sizes it to about a twelfth of the view's height.</summary>
    private static void Face(Transform anchor, Camera camera)
    {
        var eye = camera.Transform;
        anchor.Rotation = eye.Rotation;
        var distance = Vector3.Distance(eye.Position, anchor.Position);
        var height = 2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        anchor.LocalScale = new Vector3(MathF.Max(0.5f, height / 12f));
    }

    // The ground's collider is a flat slab; walk the ray onto the terrain's surface near where it met the slab.
    private Vector3 OnGround(Ray ray, Vector3 slab)
    {
        if (Ground is not { } height)
        {
            return slab;
        }

        var p = slab;
        for (var i = 0; i < 8 && ray.Direction.Y < -1e-4f; i++)
        {
            var t = (height(p.X, p.Z) - ray.Origin.Y) / ray.Direction.Y;
            p = ray.Origin + (ray.Direction * t);
        }

        return new Vector3(p.X, height(p.X, p.Z) + 0.3f, p.Z);
    }
}

/// <summary>Marks the map's ground collider: a tap on it bursts on the terrain.</summary>
public sealed class MapGround : MonoBehaviour
{
}
