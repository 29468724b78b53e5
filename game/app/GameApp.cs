/*
 * Runs the game from its arguments to its exit code. Run checks the options, the input script and
 * the scene name first, so a mistake there ends the run before the log, the store or a window is
 * opened. It then opens the log, the store, the backend and the engine in that order, applies the
 * options that change stored settings, and enters either a camera scenario or Loop. Loop draws
 * frames until a quit, a closed window or the frame limit, and takes the screenshot from the
 * engine's AfterDraw event.
 */
using Platform;
using Platform.Net;
using Platform.Prefs;
using TruckGame.SceneBuilders;
using TruckGame.State;
using TruckGame.Trucks;

namespace TruckGame.App;

/// <summary>Starts the game: options, store, log, backend, scenes, and the loop until quit.</summary>
public static class GameApp
{
    public const string WindowTitle = "Mudline Trucks";
    /// <summary>How the game names itself to web servers.</summary>
    public const string UserAgent = "MudlineTrucks/1.0";

    /// <summary>Registers every scene and resource template of the game.</summary>
    public static void RegisterContent()
    {
        // Clearing comes first, as after the calls below it would wipe what they have just
        // registered.
        Scenes.ClearRegistrations();
        Resources.ClearRegistrations();
        SceneLoader.ResetRequests();
        FlowScenes.Register();
        MainScenes.Register();
        DriveWorlds.Register();
        TruckTemplates.Register();
        Settings.GameQuality.Register();
        Scenes.Loaded += Settings.GameSettings.OnSceneLoaded;
        Platform.Ads.AdSimulation.Creatives = HouseAdverts.Build;
    }

    /// <summary>
    /// Returns 0 after a normal run or the help text, 1 when an exception ends the game, and 2 when
    /// an option, a script, a scene name or an online setting is refused.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine("error: " + options.Error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // A run of the game always tells standard output what it does, whatever its host had set.
        Log.ToConsole = true;
        WebRequest.UserAgent = UserAgent;
        InputScript? script = null;
        if (options.InputScript != null)
        {
            string? why;
            try { script = InputScript.Open(options.InputScript, out why); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: input script {options.InputScript} cannot be read: {e.Message}");
                return 2;
            }
            // The file could be read but its content was refused; the reason is in why.
            if (script == null)
            {
                Console.Error.WriteLine($"error: input script {options.InputScript}, {why}");
                return 2;
            }
        }

        // Scenes must be registered before the --scene check below, which knows a name only once
        // it is registered.
        RegisterContent();
        Ads.AdConfig.Load();
        if (options.Scene != null && !Scenes.Exists(options.Scene))
        {
            // Level scenes are filtered out by their prefix and given as one range at the end, so
            // the message does not list each of them.
            Console.Error.WriteLine($"error: there is no scene '{options.Scene}'; scenes: {string.Join(", ", Scenes.Names.Where(n => !n.StartsWith(SceneLoader.LevelScenePrefix)).Order())}, T1_01..T1_{SceneLoader.MaxLevel}");
            return 2;
        }

        Log.OpenFile(AppPaths.LogFile);
        Log.Info($"{WindowTitle} starting; log {Log.FilePath ?? "(none)"}");
        // Declared outside the try, so the store is disposed after the finally block, when the
        // engine and the backend are already gone.
        using var store = PreferenceStore.Open(options.PrefsPath ?? AppPaths.PrefsFile);
        Log.Info($"Saved progress: {store.Path}");

        // The quality level decides how the window is made (multisampling), so it is read before it opens.
        QualitySettings.SetQualityLevel(Settings.GameQuality.IndexOf(store.GetInt(Keys.Quality.Name, Keys.Quality.Default)));
        IBackend backend = options.Headless ? new HeadlessBackend() : CreateWindowBackend();
        int exit = 0;
        try
        {
            // The window size is read from the store by key name, as the quality level is, because
            // the engine does not exist yet.
            var (width, height) = Settings.GameSettings.OpeningSize(options.WindowSize,
                store.GetInt(Keys.WindowWidth.Name, 0), store.GetInt(Keys.WindowHeight.Name, 0));
            backend.Open(new WindowOptions(width, height, WindowTitle, Icon: Meshes.AppIcon.Paint(48)));
            using var engine = new Engine(backend, store);
            engine.FallbackScene = SceneNames.Main;
            // Stored before a scene is opened, so that the first scene already finds the chosen
            // level.
            if (options.Level is int level) Keys.CurLev.Set(level);
            // The returns from here on are inside the try, so the finally block still disposes the
            // backend and closes the log.
            if (ApplyOnlineOptions(options) is { } onlineError)
            {
                Console.Error.WriteLine("error: " + onlineError);
                return 2;
            }
            script?.Attach(engine);
            if (options.UiScalePercent is int percent) Keys.UiScale.Set(percent);
            Settings.GameSettings.ApplyStoredScreen(backend, options.WindowSize);
            engine.AfterInput += () =>
            {
                if (Input.GetKeyDown(Key.F11)) Settings.GameSettings.ToggleFullScreen();
                Settings.GameSettings.RememberWindow(backend);
            };
            // A scenario swaps in its own scene and drives the frames itself, so this branch
            // returns without the splash scene, Loop or the printing of preferences.
            if (options.CameraScenario is { } scenario)
            {
                float seen = CameraScenarios.Run(engine, scenario);
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{scenario}: {seen:0.00} of the truck in view"));
                if (options.Screenshot != null && backend.SaveScreenshot(options.Screenshot)) Log.Info($"Screenshot saved: {options.Screenshot}");
                return 0;
            }
            engine.Swap(options.Scene ?? SceneNames.Splash);
            Loop(engine, backend, options);
            if (options.PrintPrefs) PrintPrefs(store);
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an unexpected error: " + e);
            exit = 1;
        }
        finally
        {
            // The engine belongs to the try block and is disposed before this line, while its
            // backend is still open. The log closes last, so that the lines before it reach the
            // file.
            backend.Dispose();
            Log.Info("Bye");
            Log.CloseFile();
        }
        return exit;
    }

    /// <summary>Stores the online settings given on the command line; the reason when one is unusable.</summary>
    static string? ApplyOnlineOptions(CommandLine options)
    {
        // Each address is stored as soon as it passes, so a refused --location-service leaves a
        // good --services already stored.
        foreach (var (value, key, option) in new[] { (options.Services, Keys.ServicesAddress, "--services"), (options.LocationService, Keys.LocationService, "--location-service") })
        {
            if (value == null) continue;
            // The word off skips Normalise and the length test below, which would otherwise take
            // the cleared address for a bad one.
            string address = value == "off" ? "" : Online.OnlineSettings.Normalise(value, option);
            if (value != "off" && address.Length == 0) return $"{option} needs an http or https address, not '{value}'";
            key.Set(address);
        }
        if (options.CloudAccount is { } file)
        {
            string[] lines;
            try { lines = File.ReadAllLines(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cloud account file {file} cannot be read: {e.Message}"; }
            // ImportAccount answers null when it took the account over, otherwise the reason it
            // did not.
            if (Online.CloudSession.ImportAccount(lines) is { } why) return $"cloud account file {file}: {why}";
        }
        return null;
    }

    static IBackend CreateWindowBackend() => new Platform.Backends.RaylibBackend();

    static void Loop(Engine engine, IBackend backend, CommandLine options)
    {
        bool shot = false;
        // Subscribed before the loop starts, so that even --frames 1 gets its picture.
        engine.AfterDraw += () =>
        {
            // The frame test is the same as the one that ends the loop below, so the picture shows
            // the last frame drawn: with --frames 10 both hold once FrameCount reaches 10. The
            // shot flag keeps it to one picture.
            bool lastFrame = engine.QuitRequested || (options.Frames > 0 && Time.FrameCount >= options.Frames);
            if (options.Screenshot == null || shot || !lastFrame) return;
            shot = true;
            if (backend.SaveScreenshot(options.Screenshot)) Log.Info($"Screenshot saved: {options.Screenshot}");
        };
        bool first = true;
        // Start-up work must not move into the first seconds of play: the slowest of those frames is logged once.
        // A frame is timed from the end of the frame limiter's wait to the end of its drawing: with the wait in,
        // every frame would read 16.7 ms or more, a slow one only by how much more it took than the last.
        const int earlyFrames = 120;
        int early = 0;
        double slowest = 0;
        long began = 0;
        // Runs inside engine.Frame, so began is set anew in each frame before now is read after
        // it.
        engine.BeforeInput += () => began = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!engine.QuitRequested && !backend.CloseRequested)
        {
            engine.Frame();
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            // The first frame is reported as the time since process start and kept out of the
            // slowest-frame figure, which covers frames 2 to 121.
            if (first)
            {
                first = false;
                var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                Log.Info($"First frame drawn {since.TotalMilliseconds:0} ms after process start");
            }
            else if (early < earlyFrames)
            {
                slowest = Math.Max(slowest, System.Diagnostics.Stopwatch.GetElapsedTime(began, now).TotalMilliseconds);
                // The count stops at 120, so this line is logged once; a run that ends sooner,
                // such as --frames 60, does not log it.
                if (++early == earlyFrames)
                    Log.Info($"Slowest of the {earlyFrames} frames after the first: {slowest.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} ms");
            }
            if (options.Frames > 0 && Time.FrameCount >= options.Frames) break;
        }
    }

    public static void PrintPrefs(PreferenceStore store)
    {
        // Prints one tab-separated line per entry, with the kind in lower case whatever the
        // system's language, so that scripts can read it.
        foreach (var (key, kind, value) in store.Entries())
        {
            // The cloud secret signs this player in; it is never shown, only whether there is one.
            var shown = key == Keys.CloudSecret.Name && Convert.ToString(value) is { Length: > 0 } ? "(set, not shown)" : value;
            Console.WriteLine($"{key}\t{kind.ToString().ToLowerInvariant()}\t{shown}");
        }
    }
}
