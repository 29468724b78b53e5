/*
 * Turns the argument list into one object of typed options, which GameApp.Run reads. Parse walks
 * the arguments once; options with a value go through Value, Int or Size, which move the shared
 * index past what they take. A failure is kept in Error and ends the walk, so the first problem is
 * the one reported. Options read before it keep their values, so a caller must test Error before
 * using the rest.
 */
using System.Globalization;
using TruckGame.World;

namespace TruckGame.App;

/// <summary>The game's options. Parsing never throws: a bad option gives <see cref="Error"/>.</summary>
public sealed class CommandLine
{
    public string? Scene { get; private set; }
    public int? Level { get; private set; }
    public string? PrefsPath { get; private set; }
    /// <summary>
    /// 0 means no limit, as when the option is absent; a given value must be at least 1.
    /// </summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    public string? InputScript { get; private set; }
    public bool PrintPrefs { get; private set; }
    public string? Services { get; private set; }
    public string? LocationService { get; private set; }
    public string? CloudAccount { get; private set; }
    public (int W, int H)? WindowSize { get; private set; }
    public int? UiScalePercent { get; private set; }
    public bool Help { get; private set; }
    public string? CameraScenario { get; private set; }
    public string? Error { get; private set; }

    public const string Usage =
@"Usage: TruckGame [options]
  --scene NAME        start in this scene (no splash), e.g. Main, Game, ""New Tuning"", T1_01
  --level N           store N as the current level (""CurLev"", 0 to 99) before starting: --scene Game opens
                      it and the garage's PLAY starts it; the level select's CONTINUE stays on the highest
                      level reached (""HighLev""), which this does not change, so no level is unlocked
  --prefs PATH        keep saved progress in this file instead of the user's data folder
  --frames N          quit after N frames
  --screenshot FILE   save a PNG of the last frame
  --headless          no window: every frame is 1/60 s of game time, run as fast as possible
  --input FILE        play a script of lines 'FRAME key NAME down|up', 'FRAME mouse X Y down|up|move',
                      'FRAME screenshot FILE', 'FRAME quit' (FRAME counts from 1; X Y in 1280x720 pixels)
  --print-prefs       at exit, print every stored key as key<TAB>kind<TAB>value
  --services URL      keep URL as the game-services address (cloud save, boards, updates, reports); 'off' clears it
  --location-service URL  keep URL as the geolocation service answering /line; 'off' clears it
  --cloud-account FILE    take over a cloud account: FILE holds its name, then its secret, on two lines
  --camera-scenario NAME  play a chase-camera scenario (fence, wall, tree, trailer, towing), print the share
                      of the truck in view and save --screenshot at its end
  --window WxH        open the window at this size in pixels, e.g. 1920x1080 (kept, as a resize is)
  --ui-scale PERCENT  keep this interface scale, 75 to 200 (the settings' UI SCALE row)
  --help              show this text";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // An option may be repeated and the last one wins: --level 3 --level 5 gives 5.
        for (int i = 0; i < args.Count && c.Error == null; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--scene": c.Scene = c.Value(args, ref i, a); break;
                // The upper bound follows LevelNames.LevelCount, while Usage spells out 0 to 99,
                // so a change of the count needs the text changed too.
                case "--level": c.Level = c.Int(args, ref i, a, 0, LevelNames.LevelCount - 1); break;
                case "--prefs": c.PrefsPath = c.Value(args, ref i, a); break;
                case "--frames": c.Frames = c.Int(args, ref i, a, 1) ?? 0; break;
                case "--screenshot": c.Screenshot = c.Value(args, ref i, a); break;
                case "--headless": c.Headless = true; break;
                case "--input": c.InputScript = c.Value(args, ref i, a); break;
                case "--print-prefs": c.PrintPrefs = true; break;
                case "--services": c.Services = c.Value(args, ref i, a); break;
                case "--location-service": c.LocationService = c.Value(args, ref i, a); break;
                case "--cloud-account": c.CloudAccount = c.Value(args, ref i, a); break;
                case "--camera-scenario":
                    c.CameraScenario = c.Value(args, ref i, a);
                    // A missing value has already set Error; without the null test the search
                    // would fail as well and replace that message with a misleading one.
                    if (c.CameraScenario != null && Array.IndexOf(CameraScenarios.Names, c.CameraScenario) < 0)
                        c.Error = $"--camera-scenario takes one of {string.Join(", ", CameraScenarios.Names)}, not '{c.CameraScenario}'";
                    break;
                case "--window": c.WindowSize = c.Size(args, ref i, a); break;
                case "--ui-scale": c.UiScalePercent = c.Int(args, ref i, a, 75, 200); break;
                case "--help": case "-h": c.Help = true; break;
                default: c.Error = $"unknown option '{a}' (try --help)"; break;
            }
        }
        return c;
    }

    /// <summary>
    /// Takes the argument after the option and leaves the index on it, so the loop's own step lands
    /// on the next option: for --scene Main at 0 and 1, i becomes 1 here and 2 in the loop. A
    /// following argument that starts with two dashes means the value was forgotten, so --scene
    /// --headless is an error. A single dash passes: -5 reaches Int, whose range refuses it.
    /// </summary>
    string? Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || string.IsNullOrEmpty(args[i + 1]) || args[i + 1].StartsWith("--"))
        {
            Error = $"option {option} needs a value";
            return null;
        }
        return args[++i];
    }

    /// <summary>
    /// Both bounds are inclusive, so --ui-scale takes 75 and 200 but not 74. Null means that Error
    /// is set. A number too large for an int fails to parse and gets the same message as one out of
    /// range.
    /// </summary>
    int? Int(IReadOnlyList<string> args, ref int i, string option, int min, int max = int.MaxValue)
    {
        var v = Value(args, ref i, option);
        if (v == null) return null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
        {
            string range = max == int.MaxValue ? $"of at least {min}" : $"of at least {min} and at most {max}";
            Error = $"option {option} needs a whole number {range}, not '{Cut(v)}'";
            return null;
        }
        return n;
    }

    (int, int)? Size(IReadOnlyList<string> args, ref int i, string option)
    {
        var v = Value(args, ref i, option);
        if (v == null) return null;
        // 1920x1080 gives two parts; 1920x leaves the second empty and 1x2x3 gives three, and both
        // are refused. NumberStyles.None takes digits only, so signs and spaces fail too.
        var parts = v.Split('x', 'X', '×');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is >= 320 and <= 16384 && h is >= 200 and <= 16384)
            return (w, h);
        Error = $"option {option} needs a size such as 1920x1080 (320x200 to 16384x16384), not '{Cut(v)}'";
        return null;
    }

    // The error is one line for a person to read, whatever was typed.
    static string Cut(string v) => v.Length <= 40 ? v : v[..40] + "…";
}
