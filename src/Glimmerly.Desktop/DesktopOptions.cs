/*
 * Turns the command line into one immutable set of options, which Program.Main and Loading then
 * read. Parse walks the arguments once, left to right: a switch picks the option, Value takes the
 * argument after it where one is needed, and Fail records the reason when it does not fit. The
 * first failure ends the parse, so a caller gets either options or an error, never both. Checks
 * here cover form only; Main tests the scene name against the known scenes and reads the input
 * file.
 */
using System.Globalization;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// The closing quotes set the margin: their eight spaces are cut from each line, so "Usage:"
    /// prints at the left edge, and a text line indented less would not compile. The default size
    /// in the text is typed by hand and has to follow Width and Height.
    /// </summary>
    public const string Usage = """
        Usage: Glimmerly [options]
          --data-dir DIR         keep saves and downloads in DIR
          --frames N             run N frames, then exit
          --screenshot FILE.png  save the last frame as a PNG (with --frames)
          --input FILE           scripted pointer events: "FRAME press|move|release X Y" or "FRAME back"
          --size WxH             render at W x H pixels (default 768x1024)
          --scene NAME           start in the named scene instead of the splash
          --headless             no window (SDL's offscreen driver)
          --seed N               seed the game's random choices (shuffles, tab shapes), for replays
          --debug                a development run: the in-game log and its overlay are on
          --storage-url URL      fetch the store's files over HTTP from URL (http:// or https://) instead of
                                 the store content built with the game
          --cloud-url URL        use the cloud service at URL (sign-in, saves, configuration, analytics, and
                                 the store's files unless --storage-url says otherwise) instead of the service
                                 built into the game
          --deep-link URL        the start's deferred app link (as an install from a shared link brings)
          --report-first-frame   print the time from start to the first presented frame
          --report-fps           print the frames per second over the second half of a --frames run
          --frame-log FILE       write every frame's times (step, drawing, whole frame) and collections to FILE
          --help                 show this text
        """;

    /// <summary>
    /// Null when not given, which sends DataDirectory to its fallback. A relative path is resolved
    /// against the current directory each time DataDirectory is read, so Main reads it once and
    /// passes that result on.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>The data directory as a full path: the one given, or the user's local application data folder's.</summary>
    public string DataDirectory => Path.GetFullPath(DataDir
        ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GlimmerlyPuzzles"));
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? InputFile { get; init; }
    public int Width { get; init; } = 768;
    public int Height { get; init; } = 1024;
    /// <summary>
    /// Tells an explicit --size 768x1024 from the same numbers left at their defaults; Main hands
    /// it to the host beside the size.
    /// </summary>
    public bool SizeGiven { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public bool ReportFirstFrame { get; init; }
    public bool ReportFps { get; init; }
    public string? FrameLog { get; init; }
    /// <summary>
    /// Loading also echoes each player log line to standard output when this is set, and passes it
    /// on as IsDebugBuild.
    /// </summary>
    public bool Debug { get; init; }
    /// <summary>
    /// Null leaves the game's random choices unseeded, while 0 is a seed like any other.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Takes precedence over CloudUrl for the store's files. With only CloudUrl set, Loading
    /// fetches them from "storage/" resolved against it; with neither, it uses the default storage
    /// settings.
    /// </summary>
    public Uri? StorageUrl { get; init; }
    public Uri? CloudUrl { get; init; }
    public string? DeepLink { get; init; }
    public bool Help { get; init; }

    /// <summary>Reads the arguments; on a bad one returns null and the reason.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        error = null;
        // Each option replaces this record with a changed copy, so an option given twice keeps its
        // last value and one not given keeps its default.
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? Value()
            {
                // Moves the loop's own index past the value, so it is not read again as an option.
                // In "--frames --headless" the next argument starts with two dashes, so the result
                // is null and the index stays put. A single dash is accepted, which lets "--seed
                // -7" through.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--data-dir":
                    o = o with { DataDir = Value() ?? Fail(arg, "needs a directory", ref error) };
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, with no sign, spaces or separators,
                    // and a number too large for an int fails to parse. "0" parses but is refused
                    // by the lower bound.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        Fail(arg, "needs a whole number of frames, 1 or more", ref error);
                    else o = o with { Frames = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (v == null || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) Fail(arg, "needs a file name ending in .png", ref error);
                    else o = o with { Screenshot = v };
                    break;
                }
                case "--input":
                    o = o with { InputFile = Value() ?? Fail(arg, "needs a file", ref error) };
                    break;
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // The length test comes first because it also covers a missing value, where
                    // parts is null, and guards both indexes. "800X600" splits into 800 and 600
                    // and passes; "800x600x2" gives three parts and "63x600" falls under the
                    // minimum, so both are refused.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        Fail(arg, "needs WIDTHxHEIGHT, each from 64 to 8192, such as 768x1024", ref error);
                    else o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                case "--scene":
                    o = o with { Scene = Value() ?? Fail(arg, "needs a scene name", ref error) };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--seed":
                {
                    var v = Value();
                    // Unlike the other numbers, a seed may carry a sign.
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        Fail(arg, "needs a whole number", ref error);
                    else o = o with { Seed = seed };
                    break;
                }
                case "--storage-url":
                {
                    var v = Value();
                    if (v == null) Fail(arg, "needs an address such as http://127.0.0.1:8080/", ref error);
                    else if (!HttpCloudStorage.TryParseBaseAddress(v, out var url, out var why)) Fail(arg, why, ref error);
                    else o = o with { StorageUrl = url };
                    break;
                }
                case "--cloud-url":
                {
                    var v = Value();
                    if (v == null) Fail(arg, "needs an address such as http://127.0.0.1:5080/", ref error);
                    else if (!HttpCloudStorage.TryParseBaseAddress(v, out var url, out var why)) Fail(arg, why, ref error);
                    else o = o with { CloudUrl = url };
                    break;
                }
                case "--deep-link":
                {
                    var v = Value();
                    // The length limit counts characters of the text as typed, and OriginalString
                    // keeps that text instead of the form Uri normalises it to.
                    if (v == null || !Uri.TryCreate(v, UriKind.Absolute, out var link) || v.Length > 2048) Fail(arg, "needs an absolute address such as glimmerly://open?featuredpackid=12", ref error);
                    else o = o with { DeepLink = link.OriginalString };
                    break;
                }
                case "--debug":
                    o = o with { Debug = true };
                    break;
                case "--report-fps":
                    o = o with { ReportFps = true };
                    break;
                case "--frame-log":
                    o = o with { FrameLog = Value() ?? Fail(arg, "needs a file", ref error) };
                    break;
                case "--report-first-frame":
                    o = o with { ReportFirstFrame = true };
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument beside --help still makes Main
                    // print the error and return 2.
                    o = o with { Help = true };
                    break;
                default:
                    Fail(arg, "is not an option", ref error);
                    break;
            }
            // Fail only records the reason, so this check is what stops the loop. It also discards
            // the copy in which a failed "??" has just stored null.
            if (error != null) return null;
        }
        // Checked after the loop so that --screenshot and --frames can come in either order.
        if (o.Screenshot != null && o.Frames == null)
        {
            error = "--screenshot needs --frames (the screenshot is of the last frame)";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Returns null always, typed as a string, so that it can stand on the right of "??" where a
    /// value is missing.
    /// </summary>
    private static string? Fail(string arg, string why, ref string? error)
    {
        error = $"{arg} {why}";
        return null;
    }
}
