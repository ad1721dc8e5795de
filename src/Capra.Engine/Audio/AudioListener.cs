namespace Capra.Audio;

/// <summary>The ears of the scene, usually on the main camera: sources with a spatial blend fade with distance from it and pan to its sides.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnBecameLive() => Engine.Current.Audio.AddListener(this);

    protected internal override void OnStoppedLive() => Engine.CurrentOrNull?.Audio.RemoveListener(this);
}
