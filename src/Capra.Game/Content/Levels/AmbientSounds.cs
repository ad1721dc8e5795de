using System.Numerics;
using Capra.Audio;
using Capra.Game.Actors;
using Capra.Physics;

namespace Capra.Game.Content.Levels;

/// <summary>
/// The town's background: birds in the park's trees, traffic at the crossings, goats bleating
/// at the farm and the plaza's fountain. Each emitter is a spatial source on a fixed thing of the
/// town, repeating its sound with a random pause through the sound manager's effect volume; the
/// goat silences one by running into it.
/// </summary>
public static class AmbientSounds
{
    private static readonly Lazy<AudioClip> birds = new(MakeBirds);
    private static readonly Lazy<AudioClip> traffic = new(MakeTraffic);
    private static readonly Lazy<AudioClip> farm = new(MakeFarm);
    private static readonly Lazy<AudioClip> water = new(MakeWater);

    public static AudioClip Birds => birds.Value;
    public static AudioClip Traffic => traffic.Value;
    public static AudioClip Farm => farm.Value;
    public static AudioClip Water => water.Value;

    /// <summary>Adds the emitters to the town's objects that carry them.</summary>
    public static void Build(SceneObject town)
    {
        var group = town.Scene.Create("Ambience", town.Transform);
        // Birds in three of the park's trees, a car horn and an engine at each inner crossing, the farm, the fountain.
        var park = TownPlan.PondCenter;
        foreach (var tree in TownPlan.Trees.Where(t => Vector3.Distance(t, park) < 12f).Take(3))
            Emitter(group, "Birds", tree + new Vector3(0, 3.5f, 0), Birds, 3f, 7f, 0.35f);
        foreach (float x in new[] { -40f, 40f })
            Emitter(group, "Traffic", new Vector3(x, 1.5f, 0), Traffic, 6f, 14f, 0.6f);
        Emitter(group, "Farm", TownPlan.Paddock().Center + new Vector3(0, 1f, 0), Farm, 4f, 9f, 0.7f);
        Emitter(group, "Fountain", TownPlan.FountainCenter + new Vector3(0, 1f, 0), Water, 0f, 0.5f, 0.5f, radius: 1.2f);
    }

    private static void Emitter(SceneObject parent, string name, Vector3 at, AudioClip clip, float minDelay, float maxDelay, float volume, float radius = 0.6f)
    {
        var emitter = parent.Scene.Create(name, parent.Transform);
        emitter.Transform.Position = at;
        var source = emitter.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 4f;
        source.MaxDistance = 38f;
        source.Volume = volume;
        // Something to run into: the goat that does silences it.
        var body = emitter.AddComponent<SphereCollider>();
        body.IsTrigger = true;
        body.Radius = radius;
        var player = emitter.AddComponent<PlayAudioWithDelay>();
        player.audioSource = source;
        player.minDelay = minDelay;
        player.maxDelay = maxDelay;
    }

    private static float N(int midi) => SynthBuffer.Note(midi);

    private static AudioClip MakeBirds()
    {
        var b = new SynthBuffer(1.6f);
        var rng = new Random(7);
        float t = 0.02f;
        for (int i = 0; i < 7; i++)
        {
            float f = 2600 + (float)rng.NextDouble() * 1400;
            b.Add(new Tone(Waveform.Sine, f, 0.06f, new Envelope(0.005f, 0.04f, 0.4f, 0.03f), 0.5f, EndFrequency: f * (i % 2 == 0 ? 1.35f : 0.8f), VibratoRate: 40, VibratoDepth: 0.03f), t);
            t += 0.09f + (float)rng.NextDouble() * 0.14f;
        }
        return b.ToClip("Birds", 0.5f);
    }

    private static AudioClip MakeTraffic()
    {
        var b = new SynthBuffer(2.2f);
        // A car going by: an engine hum that rises and falls, road noise, and now and then a horn.
        b.Add(new Tone(Waveform.Saw, 70, 1.6f, new Envelope(0.6f, 0.2f, 0.8f, 0.5f), 0.4f, EndFrequency: 55, Lowpass: 300));
        b.Add(new Tone(Waveform.Noise, 1, 1.6f, new Envelope(0.6f, 0.2f, 0.7f, 0.5f), 0.25f, Lowpass: 700));
        b.Add(new Tone(Waveform.Square, N(64), 0.18f, new Envelope(0.005f, 0.05f, 0.8f, 0.05f), 0.18f, Lowpass: 1800), 0.9f);
        b.Add(new Tone(Waveform.Square, N(68), 0.18f, new Envelope(0.005f, 0.05f, 0.8f, 0.05f), 0.14f, Lowpass: 1800), 0.9f);
        return b.ToClip("Traffic", 0.5f);
    }

    private static AudioClip MakeFarm()
    {
        var b = new SynthBuffer(1.4f);
        // Two goats: a bleat wobbling down, and a higher answer.
        b.Add(new Tone(Waveform.Saw, 330, 0.5f, new Envelope(0.02f, 0.1f, 0.7f, 0.12f), 0.5f, EndFrequency: 270, Lowpass: 1500, VibratoRate: 11, VibratoDepth: 0.06f));
        b.Add(new Tone(Waveform.Saw, 440, 0.35f, new Envelope(0.02f, 0.1f, 0.7f, 0.1f), 0.4f, EndFrequency: 380, Lowpass: 1800, VibratoRate: 12, VibratoDepth: 0.07f), 0.75f);
        return b.ToClip("Farm", 0.6f);
    }

    private static AudioClip MakeWater()
    {
        var b = new SynthBuffer(3f, wraps: true);
        b.Add(new Tone(Waveform.Noise, 1, 3f, new Envelope(0.01f, 0.1f, 1f, 0.01f), 0.4f, Lowpass: 1400, TremoloRate: 3.3f, TremoloDepth: 0.3f));
        var rng = new Random(3);
        for (int i = 0; i < 14; i++)
        {
            float f = 900 + (float)rng.NextDouble() * 900;
            b.Add(new Tone(Waveform.Sine, f, 0.03f, Envelope.Hit, 0.15f, EndFrequency: f * 1.6f), (float)rng.NextDouble() * 2.9f);
        }
        return b.ToClip("Fountain", 0.35f);
    }
}
