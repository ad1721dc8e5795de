using Capra.Game.Level;

namespace Capra.Desktop;

/// <summary>
/// Developer keys, only with --dev: F12 saves the frame to the capture folder; in a level, F5
/// knocks the two marked people nearest the goat over (on the last level that calls the police).
/// </summary>
public sealed class DevKeys : Behaviour
{
    public string CaptureDirectory = "";
    private int shots;

    public static void Install(Engine engine, string captureDirectory)
    {
        var keys = new SceneObject("DevKeys").AddComponent<DevKeys>();
        keys.CaptureDirectory = captureDirectory;
        engine.Scenes.KeepAcrossLoads(keys.SceneObject);
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.F12)) StartRoutine(SaveFrame(NextFreePath()));
        if (Input.GetKeyDown(Key.F5) && GamePlay.Active is { currentGoat: { } goat } level) KnockNearestTargets(level, goat, 2);
    }

    private static IEnumerator<Wait> SaveFrame(string path)
    {
        yield return Wait.EndOfFrame;
        _ = ScreenCapture.CaptureToFileAsync(path, overwrite: false);
    }

    // Earlier runs' shots stay: the numbering goes on after the last file in the folder.
    private string NextFreePath()
    {
        string path;
        do path = Path.Combine(CaptureDirectory, $"dev-{++shots:000}.png");
        while (File.Exists(path));
        return path;
    }

    private static void KnockNearestTargets(GamePlay level, SceneObject goat, int count)
    {
        var targets = SceneObject.FindWithTag("Male").Concat(SceneObject.FindWithTag("Female"))
            .Where(o => o.GetComponent<TargetMarker>() is not null)
            .OrderBy(o => System.Numerics.Vector3.DistanceSquared(o.Transform.Position, goat.Transform.Position))
            .Take(count);
        foreach (var target in targets)
        {
            DebugLog.Info($"Dev key: {target.Name} counted as knocked over.");
            level.RegisterObjectiveHit(target);
        }
    }
}
