using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// The older controller family that the effect splash code still sets up. Its own set-up refuses (the skeleton it
/// would make has no data) and its update poses nothing; only <see cref="FXSkeletonController"/>'s set-up is used.
/// </summary>
public class SkeletonController : Behaviour
{
    private const string Section = "Rigs";

    public bool hasSetup;
    public string? skeletonDataFile;
    public List<string> animationDataFiles = new();
    public AnimationCompleteHandler? animationComplete;
    public float timeOffset;
    public string? m_currentAnimation;
    public Skeleton? skeleton;
    public Dictionary<string, Animation>? boneAnimations;
    public string? currAnimFile;
    public bool isDebugDrawOn;
    public float animationTime;
    public bool isRigAnimationReady;
    public float enqueuedTimeOffset;
    public bool loopAnimation;
    public string? enqueuedAnimation;
    public bool enqueuedLoop;
    private Animation? m_selected;

    public void Setup()
    {
        if (hasSetup) return;
        hasSetup = true;
        SetupController();
    }

    /// <summary>A missing file is a missing-component error; with both, the runtime refuses a skeleton without data.</summary>
    public virtual void SetupController()
    {
        if (skeletonDataFile == null) throw new MissingComponentException("Skeleton data missing from sprite");
        if (animationDataFiles.Count == 0) throw new MissingComponentException("Animation data missing from sprite");
        // Logged rather than thrown: an effect that cannot pose must not take its scene down with it.
        GameLog.error("data cannot be null.", Section);
    }

    public string? currentAnimation
    {
        get => m_currentAnimation;
        set
        {
            animationTime = timeOffset;
            timeOffset = 0;
            currAnimFile = null;
            m_selected = null;
            m_currentAnimation = value;
        }
    }

    protected override void Update() => UpdateController();

    public virtual void UpdateController()
    {
        if (!isRigAnimationReady || boneAnimations == null || m_currentAnimation == null) return;
        animationTime += Host.Time.DeltaTime;
        if (m_selected == null && !boneAnimations.TryGetValue(m_currentAnimation, out m_selected))
            EngineLog.Error(Section, "COULD NOT FIND ANIMATION " + m_currentAnimation + " ON CHARACTER " + gameObject.Name);
        skeleton?.UpdateWorldTransform();
    }
}
