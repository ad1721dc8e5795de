namespace Capra.Animation;

/// <summary>
/// Advances every enabled animator once a frame (frame step 8, after Update) and hands its root
/// motion on: to the OnAnimatorMove of the behaviours on its object that override it, or else,
/// when the animator applies root motion, to the object itself.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<Animator> animators = new();
    private readonly List<Behaviour> movers = new();
    private Animator[] walk = [];
    private readonly Action<Animator> step;
    private float frameDelta;

    public AnimationSystem() => step = a => a.Step(frameDelta);

    /// <summary>Animators that are live now (enabled, on active objects).</summary>
    public int Count => animators.Count;

    internal void Add(Animator animator) => animators.Add(animator);

    internal void Remove(Animator animator) => animators.Remove(animator);

    internal void Advance(float dt)
    {
        frameDelta = dt;
        // Walk a copy: OnAnimatorMove may switch animators on or off, or destroy them.
        int count = animators.Count;
        if (walk.Length < count) walk = new Animator[Math.Max(count, walk.Length * 2)];
        animators.CopyTo(walk);
        for (int i = 0; i < count; i++)
        {
            var animator = walk[i];
            walk[i] = null!;
            if (!animator.IsActiveAndEnabled) continue;
            Callbacks.Safe(animator, "Advance", step);
            HandOverRootMotion(animator);
        }
    }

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
