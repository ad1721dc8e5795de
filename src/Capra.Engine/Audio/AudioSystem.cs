namespace Capra;

/// <summary>Keeps every audio source's playback state, whatever device (if any) makes the sound.</summary>
public sealed class AudioSystem
{
    internal void Advance(float realDelta)
    {
    }
}
