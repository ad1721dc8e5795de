using System.Globalization;
using Capra.Capture;
using Capra.Game.Core;

namespace Capra.Game.Ui;

/// <summary>
/// The keyboard capture tool: while Space is held it saves every frame as a numbered PNG in
/// <see cref="savePath"/>; R arms and disarms it. The number carries on across runs through
/// "screenshotID", and a number whose file is already there is skipped, so an earlier capture is
/// never overwritten, not even after the preferences were cleared. While armed it holds Space, so
/// the goat jumps with J and a focused button does not take Space as a press.
/// </summary>
public sealed class CaptureScreen : Behaviour
{
    /// <summary>Capturing is armed; the R key toggles it.</summary>
    public bool startOnPlay = true;

    /// <summary>Capture with an alpha channel (32-bit RGBA) instead of 24-bit RGB.</summary>
    public bool transparent;

    /// <summary>The folder that receives the captures, without a trailing "/".</summary>
    public string savePath = "";

    /// <summary>The stem of every file name.</summary>
    public string fileName = "";

    private int i;

    // The run of frames captured while Space is held, reported when it ends.
    private int burstFrames;
    private int burstFirst;
    private double burstStart;

    /// <summary>The number the next capture is given, unless its file already exists.</summary>
    internal int NextNumber => i;

    protected override void Start() => i = Math.Max(0, Prefs.GetInt(PrefKeys.ScreenshotId, 0));

    protected override void Update()
    {
        if (Input.GetKey(Key.Space) && startOnPlay)
        {
            i = FirstFreeNumber(i);
            if (burstFrames++ == 0)
            {
                burstFirst = i;
                burstStart = Time.RealNow;
            }
            StartRoutine(TakeScreenshot(savePath, fileName + "-" + i.ToString(CultureInfo.InvariantCulture)));
            if (i < int.MaxValue) i++;
            Prefs.SetInt(PrefKeys.ScreenshotId, i);
        }
        else if (burstFrames > 0) EndBurst();
        if (Input.GetKeyDown(Key.R)) startOnPlay = !startOnPlay;
        Input.Reserve(Key.Space, startOnPlay);
    }

    protected override void OnDisable()
    {
        Input.Reserve(Key.Space, false);
        if (burstFrames > 0) EndBurst();
    }

    private void EndBurst()
    {
        double seconds = Time.RealNow - burstStart;
        string rate = seconds > 0 ? $", {burstFrames / seconds:0.0} frames a second" : "";
        DebugLog.Info($"Captured {burstFrames} frames as {fileName}-{burstFirst} to {fileName}-{i - 1} in {savePath}{rate}.");
        burstFrames = 0;
    }

    /// <summary>Waits for the finished frame, reads it, and leaves the encoding and the write to a worker thread.</summary>
    public IEnumerator<Wait> TakeScreenshot(string savePath, string fileName)
    {
        yield return Wait.EndOfFrame;
        // An empty folder would put the file at the file system's root.
        if (string.IsNullOrEmpty(savePath))
        {
            DebugLog.Error($"Could not save the screenshot {fileName}.png: no capture folder is set.");
            yield break;
        }
        _ = ScreenCapture.CaptureToFileAsync(PathOf(savePath, fileName), transparent, overwrite: false);
    }

    private static string PathOf(string folder, string stem) => folder + "/" + stem + ".png";

    /// <summary>The first number from <paramref name="from"/> on with no file of its own yet (a missing folder has none).</summary>
    private int FirstFreeNumber(int from)
    {
        int n = from;
        if (string.IsNullOrEmpty(savePath)) return n;
        while (n < int.MaxValue && File.Exists(PathOf(savePath, fileName + "-" + n.ToString(CultureInfo.InvariantCulture)))) n++;
        return n;
    }
}
