/*
 * Turns the command line into one DesktopOptions record and gives it to GameHost.Run, whose result
 * becomes the exit code of the process. Main declares the options, lists them in a root command
 * and attaches an action; parsing comes last, and the action runs only when the parse succeeds.
 * The action first serves the icon request, which needs no engine, then checks ranges and
 * combinations, and only then builds the record. A refused value prints one line to standard error
 * and ends the run with 2, before any game code has started.
 */
using System.CommandLine;

namespace Capra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run the engine without a window (CI, scripts, benchmarks)." };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames." };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the start-up screen (e.g. GamePlay, Demo)." };
        var level = new Option<int?>("--level") { Description = "With --scene GamePlay: play this level (0 to 4)." };
        // When absent or empty, DataFolders.Default() decides: an absolute XDG_DATA_HOME wins,
        // otherwise the folder depends on the operating system.
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, log and screenshots (default: the XDG data folder)." };
        var offline = new Option<bool>("--offline") { Description = "Report the internet as not reachable." };
        // The default is text because it goes through the same TryParseSize as a typed value.
        // Being supplied by the factory, it also leaves the option result implicit, which
        // SizeGiven relies on below.
        var size = new Option<string>("--size") { Description = "Window size as WxH.", DefaultValueFactory = _ => "1280x720" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window full screen." };
        var seed = new Option<int>("--seed") { Description = "Seed for everything random in the game and its services.", DefaultValueFactory = _ => 1 };
        // A folder named here must be usable or GameHost.Run stops with 2; when the option is
        // absent, an unusable screenshot folder only logs a warning.
        var captureDir = new Option<string?>("--capture-dir") { Description = "Arm the capture tool: hold Space to save every frame here, R to disarm (default folder for screenshots: <data-dir>/screenshots)." };
        var stats = new Option<bool>("--stats") { Description = "Print frame-time statistics at exit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG file when the window closes." };

        var storePage = new Option<string?>("--store-page") { Description = "Address that the menu's rate-us button opens." };
        var developerPage = new Option<string?>("--developer-page") { Description = "Address that the menu's more-games button opens." };
        var privacyPage = new Option<string?>("--privacy-page") { Description = "Address of the privacy policy that the menu and the profile screen open." };
        var dev = new Option<bool>("--dev") { Description = "Developer keys: F12 saves the frame, F5 in a level knocks the two nearest marked people over." };
        // One value per flag: "--ad a=1 --ad b=2" gives two entries, while in "--ad a=1 b=2" the
        // second pair is a stray argument and a parse error. The KEY=VALUE shape itself is checked
        // later, in GameHost.ConfigureAds.
        var ad = new Option<string[]>("--ad")
        {
            Description = "An advertising setting as KEY=VALUE (repeatable; the keys of ads.json: fillRate, loadLatency, videoSeconds, failRewarded=load|show, rewardedId, smallBannerPosition, secondaryGameId, ...).",
            AllowMultipleArgumentsPerToken = false,
        };
        var remoteConfig = new Option<string?>("--remote-config") { Description = "Address the remote configuration is fetched from (http or https)." };
        var probeUrl = new Option<string?>("--probe-url") { Description = "Address the connection probe asks before a rewarded video (http or https)." };
        var record = new Option<string?>("--record") { Description = "Write this run to a replay file (seed, start, preferences, every frame's input and outside event)." };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file back, in the window or --headless; without --data-dir its preferences stay in memory." };
        // At 2, ten recorded seconds are paced to take five; at 0 the headless loop skips its
        // sleeps.
        var replaySpeed = new Option<double>("--replay-speed") { Description = "With --replay --headless: play N times faster than recorded (0: as fast as possible).", DefaultValueFactory = _ => 1 };
        var frameTime = new Option<double?>("--frame-time") { Description = "Advance the window's game by this many seconds a frame instead of the wall clock (repeatable frames for reference pictures)." };
        var chase = new Option<int?>("--chase") { Description = "Frame-time benchmark: on the level started (--scene GamePlay --level N) the goat runs a scripted full chase for this many frames, vsync and the frame cap off; --stats covers the chase only." };
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the game's icon to this file (ICO or ICNS by its ending, PNG otherwise) and exit; the release script uses it." };
        // An option is recognised only if it is in this list, so a new one must be declared above,
        // added here and read in the action.
        var root = new RootCommand("Capra: steer a goat through five timed levels.")
        {
            writeIcon, headless, frames, scene, level, dataDir, offline, size, fullscreen, seed, captureDir, stats, screenshot, dev,
            storePage, developerPage, privacyPage, ad, remoteConfig, probeUrl, record, replay, replaySpeed, frameTime, chase,
        };
        // The checks run in order and the first failure returns, so a command line with several
        // mistakes reports one at a time.
        root.SetAction(result =>
        {
            // The length pattern refuses both null and "", so an empty name counts as not given
            // and the game starts normally. The same test is used for the other paths below.
            if (result.GetValue(writeIcon) is { Length: > 0 } iconPath)
            {
                if (IconFiles.TryWrite(iconPath, out string iconError)) return 0;
                Console.Error.WriteLine($"The icon could not be written to {iconPath}: {iconError}");
                return 1;
            }
            // On success this also fills width and height for the record. The text is lower-cased
            // first, so "1920X1080" passes.
            if (!DesktopOptions.TryParseSize(result.GetValue(size)!, out int width, out int height))
            {
                Console.Error.WriteLine($"--size must be WxH between 320x240 and 7680x4320, not '{result.GetValue(size)}'.");
                return 2;
            }
            // A relational pattern does not match null, so an omitted level passes while 5 or -1
            // is refused. The other nullable numbers below rely on this too.
            if (result.GetValue(level) is < 0 or > 4)
            {
                Console.Error.WriteLine("--level must be 0 to 4.");
                return 2;
            }
            // Zero is allowed: the headless loop then stops before its first tick.
            if (result.GetValue(frames) is < 0)
            {
                Console.Error.WriteLine("--frames must not be negative.");
                return 2;
            }
            // NaN and positive infinity are named because neither is less than 0; negative
            // infinity is caught by the comparison.
            if (result.GetValue(replaySpeed) is < 0 or double.NaN or double.PositiveInfinity)
            {
                Console.Error.WriteLine("--replay-speed must be a number of 0 or more.");
                return 2;
            }
            // Written as a negated range so that NaN is refused: both comparisons are false for
            // it, whereas "<= 0 or > 1" would let it through.
            if (result.GetValue(frameTime) is { } fixedStep && !(fixedStep > 0 && fixedStep <= 1))
            {
                Console.Error.WriteLine("--frame-time must be more than 0 and at most 1 second.");
                return 2;
            }
            if (result.GetValue(chase) is <= 0)
            {
                Console.Error.WriteLine("--chase must be a number of frames above 0.");
                return 2;
            }
            if (result.GetValue(chase) is not null && (result.GetValue(record) is { Length: > 0 } || result.GetValue(replay) is { Length: > 0 }))
            {
                Console.Error.WriteLine("--chase drives the goat itself and cannot be recorded or replayed.");
                return 2;
            }
            // GameHost.StartTape creates no recorder when a replay is playing, and Run would then
            // exit with 2 without a message; stopping here gives the reason.
            if (result.GetValue(record) is { Length: > 0 } && result.GetValue(replay) is { Length: > 0 })
            {
                Console.Error.WriteLine("--record and --replay cannot be used together.");
                return 2;
            }
            // Paths are made absolute here, against the current directory. The --remote-config
            // address becomes one more KEY=VALUE entry placed after those from --ad, so
            // ConfigureAds applies it last. SizeGiven is true even for an explicit "--size
            // 1280x720", since it asks whether the option was typed, not whether the value
            // differs.
            var options = new DesktopOptions
            {
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Scene = result.GetValue(scene),
                Level = result.GetValue(level),
                DataDirectory = result.GetValue(dataDir) is { Length: > 0 } d ? Path.GetFullPath(d) : DataFolders.Default(),
                Offline = result.GetValue(offline),
                Width = width,
                Height = height,
                SizeGiven = result.GetResult(size) is { Implicit: false },
                Fullscreen = result.GetValue(fullscreen),
                Seed = result.GetValue(seed),
                CaptureDirectory = result.GetValue(captureDir) is { Length: > 0 } c ? Path.GetFullPath(c) : null,
                Stats = result.GetValue(stats),
                Dev = result.GetValue(dev),
                StorePage = result.GetValue(storePage),
                DeveloperPage = result.GetValue(developerPage),
                PrivacyPage = result.GetValue(privacyPage),
                ProbeUrl = result.GetValue(probeUrl),
                AdSettings = [.. result.GetValue(ad) ?? [], .. result.GetValue(remoteConfig) is { } url ? ["remoteConfigUrl=" + url] : Array.Empty<string>()],
                Screenshot = result.GetValue(screenshot) is { Length: > 0 } shot ? Path.GetFullPath(shot) : null,
                Record = result.GetValue(record) is { Length: > 0 } rec ? Path.GetFullPath(rec) : null,
                Replay = result.GetValue(replay) is { Length: > 0 } rep ? Path.GetFullPath(rep) : null,
                ReplaySpeed = result.GetValue(replaySpeed),
                FrameTime = result.GetValue(frameTime),
                ChaseFrames = result.GetValue(chase),
                ScratchDataDirectory = result.GetValue(replay) is { Length: > 0 } && result.GetValue(dataDir) is not { Length: > 0 },
            };
            return GameHost.Run(options);
        });
        // Help requests and parse errors are answered by the library without running the action;
        // otherwise Invoke returns the action's number.
        return root.Parse(args).Invoke();
    }
}
