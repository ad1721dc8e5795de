namespace Capra.Animation;

/// <summary>
/// Advances every enabled animator once a frame (frame step 8, after Update) and hands its root
/// motion on: to the OnAnimatorMove of the behaviours on its object that override it, or else,
/// when the animator applies root motion, to the object itself.
/// </summary>
/// <remarks>
/// A crowd's animators pose their own limbs and nothing else, so a large crowd is posed by the
/// frame helpers side by side first; the root motion is then handed on one animator after
/// another, in order, on the main thread, as game code expects.
/// </remarks>
public sealed class AnimationSystem : IFrameWork
{
    /// <summary>
    /// Fewer animators than this are posed on the main thread alone: waking the helpers and then
    /// reading limbs they wrote costs the main thread some 20 us a frame, more than sharing out a
    /// couple of hundred poses saves.
    /// </summary>
    internal const int SharedFrom = 384;

    /// <summary>Animators a helper takes at a time.</summary>
    private const int Range = 24;

    private readonly List<Animator> animators = new();
    private readonly List<Behaviour> movers = new();
    private readonly FrameWorkers? workers;
    private Animator[] walk = [];
    // Per animator of the walk, the object of one that a helper posed and settled, and the
    // version of its components then: the main thread passes it by while that still holds.
    private Settled[] settled = [];
    private readonly Action<Animator> step;
    private float frameDelta;

    public AnimationSystem()
        : this(null)
    {
    }

    internal AnimationSystem(FrameWorkers? workers)
    {
        this.workers = workers;
        step = a => a.Step(frameDelta);
    }

    /// <summary>Animators that are live now (enabled, on active objects).</summary>
    public int Count => animators.Count;

    internal void Add(Animator animator) => animators.Add(animator);

    internal void Remove(Animator animator) => animators.Remove(animator);

    /// <summary>Wakes the frame helpers when a crowd will need them this frame: called a stage ahead, so that they are up when the posing starts.</summary>
    internal void Prepare()
    {
        if (workers is { HelperCount: > 0 } && animators.Count >= SharedFrom) workers.Prepare();
    }

    internal void Advance(float dt)
    {
        frameDelta = dt;
        // Walk a copy: OnAnimatorMove may switch animators on or off, or destroy them.
        int count = animators.Count;
        if (walk.Length < count)
        {
            walk = new Animator[Math.Max(count, walk.Length * 2)];
            settled = new Settled[walk.Length];
        }
        animators.CopyTo(walk);
        bool shared = workers is { HelperCount: > 0 } && count >= SharedFrom;
        // In places: each thread poses the same animators every frame, and finds them in its cache.
        if (shared) workers!.RunInPlaces(this, count, Range);
        for (int i = 0; i < count; i++)
        {
            var animator = walk[i];
            walk[i] = null!;
            if (shared && settled[i].Owner is not null)
            {
                // Posed and finished by a helper: handed on only if the walk has since given the object a taker.
                if (!StillSettled(i) && animator.IsActiveAndEnabled) HandOverRootMotion(animator);
                continue;
            }
            if (!animator.IsActiveAndEnabled)
            {
                animator.ForgetPose();
                continue;
            }
            if (animator.TakePose(out var error))
            {
                if (error is not null) Callbacks.Report(animator, "Advance", error);
                else Callbacks.Safe(animator, "Advance", static a => a.FinishStep());
            }
            else
            {
                Callbacks.Safe(animator, "Advance", step);
            }
            HandOverRootMotion(animator);
        }
    }

    /// <summary>Poses the animators of a range of the walk; any thread.</summary>
    void IFrameWork.Run(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var animator = walk[i];
            settled[i] = animator.IsActiveAndEnabled && animator.PoseAhead(frameDelta)
                ? new Settled(animator.SceneObject, animator.SceneObject.ComponentsVersion)
                : default;
        }
    }

    /// <summary>
    /// Whether nothing since a helper settled the animator at <paramref name="index"/> of the walk
    /// has given its object a behaviour that could take root motion: then whatever the walk did to
    /// it before has done nothing to it now (switched off on the way, it has no pose to forget).
    /// </summary>
    private bool StillSettled(int index)
    {
        var (owner, version) = settled[index];
        settled[index] = default;
        return owner!.ComponentsVersion == version;
    }

    private readonly record struct Settled(SceneObject? Owner, int Version);

    private void HandOverRootMotion(Animator animator)
    {
        movers.Clear();
        var takers = animator.RootMotionTakers();
        for (int i = 0; i < takers.Count; i++)
            if (takers[i].IsActiveAndEnabled) movers.Add(takers[i]);

        if (movers.Count == 0)
        {
            if (animator.ApplyRootMotion) Callbacks.Safe(animator, "ApplyRootMotion", static a => a.ApplyBuiltInRootMotion());
            return;
        }
        foreach (var mover in movers) Callbacks.Safe(mover, "OnAnimatorMove", static b => b.OnAnimatorMove());
        movers.Clear();
    }
}
