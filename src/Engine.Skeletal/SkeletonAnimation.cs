using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Skeletal;

/// <summary>
/// A 2D skeleton in the scene: it plays its <see cref="AnimationState"/> every frame, and its
/// <see cref="SkeletonRenderer"/> (added beside it when missing) draws the slots' region attachments on the object's
/// XY plane, <see cref="pixelsPerUnit"/> skeleton units to a world unit. Set <see cref="skeletonData"/> (the packed
/// skeleton) and <see cref="atlas"/> before it wakes (a template does), or call <see cref="Initialize"/>.
/// </summary>
public sealed class SkeletonAnimation : MonoBehaviour
{
    /// <summary>The packed skeleton (a content asset made by the content builder).</summary>
    public TextAsset? skeletonData;

    /// <summary>The atlas image its regions lie in.</summary>
    public Texture? atlas;

    /// <summary>Played on track 0 once the skeleton is ready, when given.</summary>
    public string? animationName;

    public bool loop = true;

    public float timeScale = 1f;

    public float pixelsPerUnit = 100f;

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public bool IsValid => Skeleton is not null && AnimationState is not null;

    /// <summary>Makes the skeleton and its state from <paramref name="data"/>, sharing one mix table per skeleton kind.</summary>
    public void Initialize(SkeletonData data, Texture? atlasTexture, AnimationStateData? mixes = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        atlas = atlasTexture;
        Skeleton = new Skeleton(data);
        AnimationState = new AnimationState(mixes ?? new AnimationStateData(data));
        if (!string.IsNullOrEmpty(animationName))
        {
            AnimationState.SetAnimation(0, animationName, loop);
        }

        Refresh(0);
    }

    /// <summary>The renderer that draws this skeleton.</summary>
    public SkeletonRenderer? Renderer { get; private set; }

    protected override void Awake()
    {
        Renderer = GetComponent<SkeletonRenderer>() ?? GameObject.AddComponent<SkeletonRenderer>();
        Renderer.Source = this;
        if (skeletonData is null || Skeleton is not null)
        {
            return;
        }

        try
        {
            Initialize(SkeletonBinary.Read(skeletonData), atlas);
        }
        catch (SkeletonDataException e)
        {
            Log.Error($"The skeleton on '{Name}' cannot be used: {e.Message}");
        }
    }

    protected override void Update() => Refresh(Time.DeltaTime * timeScale);

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Refresh(float delta)
    {
        if (Skeleton is not { } skeleton || AnimationState is not { } state)
        {
            return;
        }

        state.Update(delta);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }
}
