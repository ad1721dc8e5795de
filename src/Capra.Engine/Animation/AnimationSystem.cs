namespace Capra;

/// <summary>Advances animators once a frame and hands root motion to OnAnimatorMove.</summary>
public sealed class AnimationSystem
{
    internal void Advance(float dt)
    {
    }
}
