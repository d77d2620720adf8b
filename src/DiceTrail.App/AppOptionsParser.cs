/*
 * Turns the argument list into either a validated set of options or a reason to print and exit,
 * without starting anything itself. One pass over the arguments splits off names, matches each to
 * its value and checks that value alone; options that depend on each other are compared only after
 * the loop, so their order on the command line does not matter. The first problem found ends
 * parsing through the failure helper, and a help request ends it with a result holding neither
 * options nor error. AppRunner.Run calls this first and prints the message when there is nothing
 * to run.
 */
using System.Globalization;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.App;

/// <summary>
/// Reads the app's command line. Options take their value as the next argument or after '='
/// ("--seconds 3", "--seconds=3"); each may be given once; anything unknown is refused.
/// </summary>
public static class AppOptionsParser
{
    /// <summary>The usage text printed for --help and after a refused command line.</summary>
    public static readonly string Usage = string.Join(Environment.NewLine,
    [
        "Usage: DiceTrail.App [options]",
        "",
        "Options:",
        "  --headless            run the frame loop without a window",
        "  --seconds S           end the run after S seconds (a decimal number above 0)",
        "  --profile NAME        keep this profile's data apart (default: default)",
        "  --data DIR            use DIR as the data directory instead of the profile's",
        "  --screenshot PATH     after the first second, save the window as a PNG at PATH",
        "  --screenshot-after S  take that screenshot after S seconds instead",
        $"  --server HOST[:PORT]  use this lobby server (port {ServerAddress.DefaultPort} by default; IPv6 as [ADDRESS]:PORT)",
        "  --fullscreen          start in full screen",
        "  --demo NAME           show a demo scene instead of the lobby (for example: board)",
        "  --autoplay            play unattended through the game's own controls",
        "  --matches N           with --autoplay: end the run once N matches have ended",
        "  --private             with --autoplay: make a private room (its code goes to the log) and wait for the others",
        "  --join CODE           with --autoplay: join the private room of CODE",
        $"  --speed F             headless: run game time F times faster (at most {MaxSpeed}); the embedded server keeps pace",
        "  --replay FILE         play a recorded match (the profile's replays are in its data directory, under replays)",
        $"  --replay-speed F      with --replay: play F times faster (at most {MaxSpeed})",
        "  --verify-replay FILE  check a recorded match's dice against the seed the server revealed, and exit",
        "  --watch CODE          watch the match of a private room's code; headless, exit once it has ended",
        "  --ads MODE            simulated adverts: normal, fail (to load), slow (to load) or close-early (no reward)",
        "  --help                show this text",
        "",
        "The data directory is $XDG_DATA_HOME/DiceTrail/NAME (~/.local/share when XDG_DATA_HOME is unset).",
        "",
    ]);

    /// <summary>The fastest --speed: beyond it a frame's work no longer fits its share of the wall clock.</summary>
    public const double MaxSpeed = 100;

    /// <summary>
    /// A name belongs in this set or in the one below, and in the matching switch of Parse. Both
    /// switches let one option fall to default: --help here, --demo among the valued ones. A name
    /// added to a set without its own case would therefore be handled as that option. Matching is
    /// case-sensitive.
    /// </summary>
    private static readonly HashSet<string> Flags = ["--headless", "--fullscreen", "--help", "--autoplay", "--private"];
    private static readonly HashSet<string> Valued = ["--seconds", "--profile", "--data", "--screenshot", "--screenshot-after", "--server", "--demo", "--ads", "--matches", "--join", "--speed", "--replay", "--replay-speed", "--verify-replay", "--watch"];

    /// <summary>Reads the arguments (without the program name).</summary>
    public static AppOptionsParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        // Holds names without their values, so "--seconds 3 --seconds=4" counts as a repeat. The
        // checks after the loop also use it, where the options alone cannot show whether something
        // was typed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=');
            // Splits at the first '=' only: "--seconds=3" has it at index 9, giving the name
            // "--seconds" and the value "3", while "--data=a=b" keeps "a=b" as its value.
            // Arguments without the leading "--" stay whole.
            var name = arg.StartsWith("--", StringComparison.Ordinal) && equals > 0 ? arg[..equals] : arg;
            // Null means no '=' was given, so the next argument may serve as the value; "--data="
            // gives an empty string instead, which is refused below without taking the next
            // argument.
            string? inlineValue = name.Length < arg.Length ? arg[(equals + 1)..] : null;

            if (!Flags.Contains(name) && !Valued.Contains(name))
            {
                return Fail(arg.StartsWith('-') ? $"Unknown option \"{name}\"." : $"Unexpected argument \"{arg}\".");
            }
            if (!seen.Add(name)) return Fail($"Option {name} is given more than once.");

            if (Flags.Contains(name))
            {
                if (inlineValue is not null) return Fail($"Option {name} takes no value.");
                switch (name)
                {
                    case "--headless": options = options with { Headless = true }; break;
                    case "--fullscreen": options = options with { FullScreen = true }; break;
                    case "--autoplay": options = options with { Autoplay = true }; break;
                    case "--private": options = options with { PrivateRoom = true }; break;
                    // Only --help gets here. Parsing goes on, so a bad argument elsewhere, even a
                    // later one, still gives an error and exit code 2 instead of the plain usage.
                    default: help = true; break;
                }
                continue;
            }

            var value = inlineValue;
            // Advancing i consumes the value so that the loop does not read it as an option. An
            // argument starting with "--" is not taken: "--data --headless" reports a missing
            // value, and a value that really starts that way must be written after '='. A single
            // dash is accepted, so "--seconds -5" reaches the number check and fails there.
            if (value is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            if (string.IsNullOrEmpty(value)) return Fail($"Option {name} needs a value.");

            switch (name)
            {
                case "--seconds":
                    // The style allows digits and a '.' whatever the system's culture, so "-1",
                    // "1e3" and "2,5" are refused. The finite check is still needed because "NaN"
                    // and "Infinity" parse under any style, and NaN would pass the comparison with
                    // 0.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds <= 0)
                    {
                        return Fail($"--seconds needs a decimal number above 0, not \"{value}\".");
                    }
                    options = options with { Seconds = seconds };
                    break;
                case "--profile":
                    if (!DataDirectory.IsValidProfileName(value))
                    {
                        return Fail($"--profile \"{value}\" is not allowed: use letters, digits, '-', '_' or '.', not starting with '.'.");
                    }
                    options = options with { Profile = value };
                    break;
                case "--data":
                    options = options with { DataDirectory = value };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = value };
                    break;
                case "--screenshot-after":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var after)
                        || !double.IsFinite(after) || after <= 0)
                    {
                        return Fail($"--screenshot-after needs a decimal number above 0, not \"{value}\".");
                    }
                    options = options with { ScreenshotAfter = after };
                    break;
                case "--join":
                    // A value of blanks only passes the earlier empty check, so it is caught here;
                    // blanks around a real code are dropped.
                    if (value.Trim().Length == 0) return Fail("--join needs the code of a private room.");
                    options = options with { JoinCode = value.Trim() };
                    break;
                case "--matches":
                    // Digits only: signs, blanks and separators fail, as does a number above
                    // 2147483647. Zero parses and is refused by the second test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var matches) || matches < 1)
                    {
                        return Fail($"--matches needs a whole number above 0, not \"{value}\".");
                    }
                    options = options with { Matches = matches };
                    break;
                case "--speed":
                    // The upper bound is inclusive: 100 is accepted, 100.5 is not. Fractions below
                    // 1 pass too and slow the game down.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var speed)
                        || !double.IsFinite(speed) || speed <= 0 || speed > MaxSpeed)
                    {
                        return Fail($"--speed needs a decimal number above 0 and at most {MaxSpeed}, not \"{value}\".");
                    }
                    options = options with { Speed = speed };
                    break;
                case "--replay":
                    options = options with { Replay = value };
                    break;
                case "--verify-replay":
                    options = options with { VerifyReplay = value };
                    break;
                case "--replay-speed":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var replaySpeed)
                        || !double.IsFinite(replaySpeed) || replaySpeed <= 0 || replaySpeed > MaxSpeed)
                    {
                        return Fail($"--replay-speed needs a decimal number above 0 and at most {MaxSpeed}, not \"{value}\".");
                    }
                    options = options with { ReplaySpeed = replaySpeed };
                    break;
                case "--watch":
                    // Unlike --join, the value is not trimmed, so a surrounding blank is refused.
                    // At most 64 characters are accepted.
                    if (value.Length == 0 || value.Length > 64 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-'))
                    {
                        return Fail($"--watch needs a room code (letters, digits, '-'), not \"{value}\".");
                    }
                    options = options with { Watch = value };
                    break;
                case "--server":
                    // A null result means the address was refused, and the out parameter then
                    // supplies the reason shown to the user.
                    var server = ServerAddress.TryParse(value, out var error);
                    if (server is null) return Fail($"--server: {error}.");
                    options = options with { Server = server };
                    break;
                case "--ads":
                    if (!SimulatedAdsSettings.ModeNames.TryGetValue(value, out var mode))
                    {
                        return Fail($"--ads \"{value}\" is none of {string.Join(", ", SimulatedAdsSettings.ModeNames.Keys)}.");
                    }
                    options = options with { Ads = mode };
                    break;
                // Only --demo is left. Just the characters are checked here; AppRunner.Run looks
                // the name up among the known demos and exits with the same usage code if it is
                // missing.
                default:
                    if (!value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                    {
                        return Fail($"--demo \"{value}\" is not a demo name (letters, digits, '-', '_').");
                    }
                    options = options with { Demo = value };
                    break;
            }
        }

        // With neither Options nor Error set, the result prints the usage and exits with 0.
        // Returning before the combination checks lets "--help --matches 3" show the usage instead
        // of complaining about --autoplay.
        if (help) return new AppOptionsParseResult();
        // The count includes --verify-replay itself, so anything above 1 means another option was
        // given.
        if (options.VerifyReplay is not null && seen.Count > 1) return Fail("--verify-replay checks a recording and exits: it takes no other option.");
        // Profile has a default value, so only the seen names tell whether it was given
        // explicitly.
        if (seen.Contains("--profile") && seen.Contains("--data")) return Fail("Use either --profile or --data, not both.");
        if (options.ScreenshotAfter is not null && options.ScreenshotPath is null) return Fail("--screenshot-after needs --screenshot.");
        if (options.Headless && options.ScreenshotPath is not null) return Fail("--screenshot needs a window; it cannot be used with --headless.");
        if (options.Matches is not null && !options.Autoplay) return Fail("--matches needs --autoplay.");
        if ((options.PrivateRoom || options.JoinCode is not null) && !options.Autoplay) return Fail("--private and --join need --autoplay.");
        if (options.PrivateRoom && options.JoinCode is not null) return Fail("Use either --private or --join, not both.");
        if (options.Speed is not null && !options.Headless) return Fail("--speed needs --headless: a window shows game time as it passes.");
        if (options.ReplaySpeed is not null && options.Replay is null) return Fail("--replay-speed needs --replay.");
        // Together with the check above, this ensures that Speed and ReplaySpeed are never both
        // set, which matters because AppRunner.Run builds its clock from whichever is present.
        if (options.Replay is not null && (options.Autoplay || options.Demo is not null || options.Speed is not null))
        {
            return Fail("--replay plays a recorded match: it cannot be used with --autoplay, --demo or --speed (use --replay-speed).");
        }
        // --speed stays allowed here, so a headless watch can run faster than real time.
        if (options.Watch is not null && (options.Autoplay || options.Replay is not null || options.Demo is not null))
        {
            return Fail("--watch watches a match: it cannot be used with --autoplay, --replay or --demo.");
        }
        return new AppOptionsParseResult { Options = options };
    }

    /// <summary>
    /// Options stays null, which makes ShouldRun false, the exit code 2 and the message this error
    /// followed by the usage.
    /// </summary>
    private static AppOptionsParseResult Fail(string error) => new() { Error = error };
}
