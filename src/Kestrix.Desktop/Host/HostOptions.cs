using System.Globalization;

namespace Kestrix.Desktop.Host;

/// <summary>A back-buffer capture due this many seconds after the app has started in its window, or after <paramref name="Scene"/> has loaded
/// when one is named (start-up times vary with the machine's load; a scene is what a test means to capture).</summary>
public sealed record ScreenshotRequest(string Path, double AfterSeconds, string? Scene = null, string? LogText = null);

/// <summary>
/// The command line, used by tests and CI only: "--screenshot PATH [--on-scene NAME] [--after SECONDS]" (repeatable;
/// 1 s when no --after follows; counted from the scene's load with --on-scene, or from the first log line holding
/// the text of --on-log TEXT), "--quit-after SECONDS" (not before
/// the screenshots are taken), and the computer show "--watch-computers PLAYERS [--speed FACTOR]
/// [--result-screenshot PATH]": computers play each other offline, and the result dialog is captured. A player's
/// "--join CODE" or an invitation link "kestrix://join/CODE" (as the desktop's URL handler passes it) opens the
/// private join with that code once in the lobby. Anything else is an error.
/// </summary>
public sealed record HostOptions
{
    public const double DefaultScreenshotDelay = 1.0;

    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];
    public double? QuitAfterSeconds { get; init; }
    /// <summary>Players (2 to 4) of an all-computer table to open at start; null for the normal start.</summary>
    public int? WatchComputers { get; init; }
    public double Speed { get; init; } = 1;
    public string? ResultScreenshot { get; init; }
    /// <summary>The private table's code to join, from --join or an invitation link.</summary>
    public string? JoinCode { get; init; }

    public const string Usage = "usage: Kestrix.Desktop [--screenshot PATH [--on-scene NAME | --on-log TEXT] [--after SECONDS]]... [--quit-after SECONDS] [--watch-computers 2|3|4 [--speed FACTOR] [--result-screenshot PATH]] [--join CODE | kestrix://join/CODE]";

    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        var shots = new List<ScreenshotRequest>();
        double? quit = null;
        int? watch = null;
        double speed = 1;
        string? resultShot = null;
        string? join = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Trim().Length == 0)
                        return Fail("--screenshot needs a file path", out error);
                    shots.Add(new ScreenshotRequest(args[++i], DefaultScreenshotDelay));
                    break;
                case "--after":
                    if (shots.Count == 0) return Fail("--after must follow --screenshot PATH", out error);
                    if (!TrySeconds(args, ref i, out var after)) return Fail("--after needs a number of seconds (0 or more)", out error);
                    shots[^1] = shots[^1] with { AfterSeconds = after };
                    break;
                case "--on-scene":
                    if (shots.Count == 0) return Fail("--on-scene must follow --screenshot PATH", out error);
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Trim().Length == 0)
                        return Fail("--on-scene needs a scene name", out error);
                    shots[^1] = shots[^1] with { Scene = args[++i] };
                    break;
                case "--on-log":
                    if (shots.Count == 0) return Fail("--on-log must follow --screenshot PATH", out error);
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Trim().Length == 0)
                        return Fail("--on-log needs the text of a log line", out error);
                    shots[^1] = shots[^1] with { LogText = args[++i] };
                    break;
                case "--quit-after":
                    if (!TrySeconds(args, ref i, out var q)) return Fail("--quit-after needs a number of seconds (0 or more)", out error);
                    quit = q;
                    break;
                case "--watch-computers":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var players) || players is < 2 or > 4)
                        return Fail("--watch-computers needs 2, 3 or 4 players", out error);
                    watch = players;
                    i++;
                    break;
                case "--speed":
                    if (!TrySeconds(args, ref i, out speed) || speed is <= 0 or > 100) return Fail("--speed needs a factor above 0 and at most 100", out error);
                    break;
                case "--result-screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Trim().Length == 0)
                        return Fail("--result-screenshot needs a file path", out error);
                    resultShot = args[++i];
                    break;
                case "--join":
                    if (join != null) return Fail("only one table can be joined", out error);
                    if (i + 1 >= args.Count || !Kestrix.Lobby.InvitationLink.IsCode(args[i + 1]))
                        return Fail("--join needs a room code of 1 to 10 digits", out error);
                    join = args[++i];
                    break;
                case var link when link.StartsWith(Kestrix.Lobby.InvitationLink.Scheme + ":", StringComparison.OrdinalIgnoreCase):
                    if (join != null) return Fail("only one table can be joined", out error);
                    if (!Kestrix.Lobby.InvitationLink.TryParse(link, out var code))
                        return Fail($"'{(link.Length > 80 ? link[..80] : link)}' is not an invitation link (kestrix://join/ and 1 to 10 digits)", out error);
                    join = code;
                    break;
                default:
                    return Fail($"unknown argument '{arg}'", out error);
            }
        }
        if (watch == null && (speed != 1 || resultShot != null)) return Fail("--speed and --result-screenshot go with --watch-computers", out error);
        options = new HostOptions { Screenshots = shots, QuitAfterSeconds = quit, WatchComputers = watch, Speed = speed, ResultScreenshot = resultShot, JoinCode = join };
        return true;
    }

    private static bool TrySeconds(IReadOnlyList<string> args, ref int i, out double seconds)
    {
        seconds = 0;
        if (i + 1 >= args.Count) return false;
        if (!double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)) return false;
        if (!double.IsFinite(seconds) || seconds < 0) return false;
        i++;
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
