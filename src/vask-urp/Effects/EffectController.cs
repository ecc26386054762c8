using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Boot.Content;

namespace Sorvane.VaskUrp.Effects;

/// <summary>
/// One ready-made instance of each effect of a fixed set, keyed by <typeparamref name="T"/> (the game's effect
/// enumeration). <see cref="Init"/> makes every instance from its content template and keeps it hidden; playing an
/// effect moves its one instance to where it is wanted and shows it again, which starts it over. There is no pool:
/// playing an effect that is still showing restarts it in its new place. Main thread only.
/// </summary>
public class EffectController<T>
    where T : notnull
{
    private readonly Dictionary<T, string> pathMapping;
    private readonly Dictionary<T, GameObject> effectDic = [];
    private bool ready;

    // Bumped by every Init and release: a run that is no longer the latest keeps nothing it makes afterwards.
    private int _generation;

    /// <param name="pathMapping">The content address of each effect's template; copied, so later changes to it do not count.</param>
    public EffectController(IReadOnlyDictionary<T, string> pathMapping)
    {
        ArgumentNullException.ThrowIfNull(pathMapping);
        this.pathMapping = new Dictionary<T, string>(pathMapping);
    }

    /// <summary>True once <see cref="Init"/> has finished and until <see cref="ReleasePrefab"/>; setting it does nothing.</summary>
    public bool isReady
    {
        get => ready;
        set { }
    }

    /// <summary>
    /// Makes every effect's instance, one after another, and keeps them hidden; the set is ready when all are
    /// done. An effect whose template cannot be made is logged and left out (an instance of it from an earlier run
    /// stays), and the others still become ready. An instance from an earlier run is destroyed when a new one
    /// replaces it.
    /// </summary>
    public async GameTask Init()
    {
        var generation = ++_generation;
        foreach (var (key, address) in pathMapping)
        {
            GameObject? made = null;
            Exception? failure = null;
            try
            {
                made = await GetPrefabTrans(key);
            }
            catch (Exception e)
            {
                failure = e;
            }

            if (generation != _generation)
            {
                // Released, or a newer run began, while this one waited.
                if (made)
                {
                    EngineObject.Destroy(made!);
                }

                return;
            }

            if (!made)
            {
                // An instance an earlier run made for this key, if any, stays in use.
                Log.Write(LogType.Error, $"Effect {key}: its template '{address}' could not be made; it will not play.", failure);
                continue;
            }

            if (effectDic.TryGetValue(key, out var previous) && previous)
            {
                EngineObject.Destroy(previous);
            }

            effectDic[key] = made!;
        }

        foreach (var instance in effectDic.Values)
        {
            if (instance)
            {
                instance.SetActive(false);
            }
        }

        ready = true;
    }

    /// <summary>
    /// A new hidden instance of <paramref name="effect"/>'s template, with no parent; none when the effect has no
    /// address or the content cannot start making it. A failure of the load itself ends the task with it.
    /// </summary>
    public async GameTask<GameObject?> GetPrefabTrans(T effect)
    {
        if (!pathMapping.TryGetValue(effect, out var address))
        {
            return null;
        }

        var instance = await AddressablesUtils.InstantiateAsync(address);
        if (instance)
        {
            instance!.SetActive(false);
        }

        return instance;
    }

    /// <summary>The instance of <paramref name="effect"/>, or none before <see cref="Init"/> stored one.</summary>
    public GameObject? GetEffectGameObj(T effect) => effectDic.GetValueOrDefault(effect);

    /// <summary>Shows <paramref name="effect"/> from the start at the origin of <paramref name="parent"/> (the scene root when none).</summary>
    public void PlayEffect(Transform? parent, T effect)
    {
        if (Take(parent, effect) is { } instance)
        {
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.SetActive(true);
        }
    }

    /// <summary>
    /// Shows <paramref name="effect"/> from the start under <paramref name="parent"/> (the scene root when none), at
    /// world position <paramref name="pos"/>, turned <paramref name="rotation"/> degrees about the Z axis.
    /// </summary>
    public void PlayEffect(Transform? parent, Vector3 pos, T effect, float rotation)
    {
        if (Take(parent, effect) is { } instance)
        {
            instance.Transform.SetPositionAndRotation(pos, MathUtil.FromEulerDegrees(new Vector3(0f, 0f, rotation)));
            instance.SetActive(true);
        }
    }

    /// <summary>Destroys every instance and is not ready any more; <see cref="Init"/> can make the set again.</summary>
    public void ReleasePrefab()
    {
        ready = false;
        _generation++;
        foreach (var instance in effectDic.Values)
        {
            if (instance)
            {
                EngineObject.Destroy(instance);
            }
        }

        effectDic.Clear();
    }

    // Hidden first, so showing it again restarts whatever it plays.
    private GameObject? Take(Transform? parent, T effect)
    {
        if (!effectDic.TryGetValue(effect, out var instance) || !instance)
        {
            return null;
        }

        instance.SetActive(false);
        instance.Transform.SetParent(parent, worldPositionStays: true);
        return instance;
    }
}
