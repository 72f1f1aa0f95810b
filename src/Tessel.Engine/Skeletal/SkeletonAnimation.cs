namespace Tessel.Engine.Skeletal;

/// <summary>A component holding a live skeleton made from its data; it plays no animations.</summary>
public sealed class SkeletonAnimation : Component
{
    SkeletonData? _data;

    /// <summary>The set-up; setting it makes a new skeleton.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Skeleton = value == null ? null : new Skeleton(value);
        }
    }

    /// <summary>The live skeleton, or null without data.</summary>
    public Skeleton? Skeleton { get; private set; }

    /// <summary>Applies the current animation state to the skeleton: with no playback here, it keeps the slots as they are.</summary>
    public void ApplyAnimationState() { }
}
