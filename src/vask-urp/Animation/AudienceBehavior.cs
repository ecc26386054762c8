using Engine.Core;
using Engine.Loop;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;

namespace Sorvane.VaskUrp.Animation;

/// <summary>
/// A background character that idles on its default clip and, after a random wait of
/// <see cref="standbyMin"/> to <see cref="standbyMax"/> seconds, plays its second clip once before idling again.
/// </summary>
public sealed class AudienceBehavior : MonoBehaviour
{
    public float standbyMin = 4f;

    public float standbyMax = 7f;

    /// <summary>The material of the character's body (its first mesh renderer's), for the game's modules.</summary>
    public Material? skinMaterial;

    public Dimetric3DRig? dimetricRig;

    public AnimancerPlayerBase? animancePlayer;

    /// <summary>Length of the wait under way, in seconds; 0 while none runs (the second clip is playing).</summary>
    public float standbyPeriod;

    /// <summary>When the wait began, in seconds since the scene was loaded; the lowest float while none runs.</summary>
    public float standbyBegin = float.MinValue;

    /// <summary>Which kind of audience this is, for the game's modules.</summary>
    public sbyte prototypeKey;

    private Action? _onSecondClipEnd;

    public void DecideStandbyPeriod()
    {
        standbyPeriod = RandomSource.Range(standbyMin, standbyMax);
        standbyBegin = Time.TimeSinceLevelLoad;
    }

    protected override void OnEnable()
    {
        if (!dimetricRig)
        {
            dimetricRig = GetComponentInChildren<Dimetric3DRig>();
        }

        if (!animancePlayer)
        {
            animancePlayer = GetComponentInChildren<AnimancerPlayerBase>();
        }

        if (!skinMaterial && GetComponentInChildren<MeshRenderer>() is { } body)
        {
            skinMaterial = body.SharedMaterial;
        }

        if (!animancePlayer)
        {
            return;
        }

        if (animancePlayer!.clips.Length > 1)
        {
            DecideStandbyPeriod();
        }

        animancePlayer.playDefault = true;
    }

    protected override void Update()
    {
        if (standbyPeriod <= 0f || Time.TimeSinceLevelLoad - standbyBegin <= standbyPeriod)
        {
            return;
        }

        standbyPeriod = 0f;
        standbyBegin = float.MinValue;
        if (!animancePlayer || animancePlayer!.clips.Length < 2)
        {
            return;
        }

        _onSecondClipEnd ??= OnSecondClipEnd;
        animancePlayer.PlayAnimation(animancePlayer.clips[1]?.Name ?? string.Empty, _onSecondClipEnd, true, true, 1.0f, true);
    }

    private void OnSecondClipEnd()
    {
        if (IsDestroyed || !animancePlayer)
        {
            return;
        }

        DecideStandbyPeriod();
        animancePlayer!.PlayDefault();
    }
}
