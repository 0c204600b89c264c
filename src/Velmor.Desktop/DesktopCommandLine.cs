/*
 * Turns the argument array into a DesktopOptions object, or into null plus an exit code when there
 * is nothing to run. Parse declares the options with their converters and single-value checks,
 * gathers them under one root command that also holds the checks between options, and then runs
 * the parser once over the arguments. Errors end the call first, the library's own help and
 * version actions next, and only then are the values copied out. The parsers and validators are
 * delegates that run inside that one parse, so they report through AddError and do not throw or
 * write output themselves.
 */
using System.Numerics;
using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using Velmor.Desktop.Demos;
using Velmor.Engine.Diagnostics;

namespace Velmor.Desktop;

/// <summary>
/// Parses the command line. Unknown flags and bad values print what is wrong and the usage, and
/// give exit code 2; --help prints the usage and exits 0.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// Handed back through exitCode together with a null result when the arguments are rejected. A
    /// null result alone does not mean failure, since the help and version path also returns null.
    /// </summary>
    public const int UsageError = ExitCodes.Usage;

    /// <summary>What --help says above the options: the program, and the controls of both input modes.</summary>
    public const string Summary = """
        Velmor: a 3D cover shooter. Opens a 1280x720 window, or runs headless.

        Controls (keyboard and mouse, the default; the cursor is captured during play):
          mouse move          turn and aim (up looks up)
          left button         fire
          right button (held) rise from cover and aim; Space toggles the same
          A / D, Left / Right move to the previous / next cover
          S                   sit down (crouch in cover / stand up)
          R                   reload
          F, Q, mouse wheel   switch weapon; 1 / 2 take the first / second weapon
          Z X C V B           item functions 0-4
          Esc, pad Start      pause menu (resume, options, abandon match, quit game); Esc goes back
          arrows, Enter       move the focus in a menu, press the focused button
          F3                  frame counter (frames per second, CPU time per frame)
        With --touch the HUD's buttons are shown and the mouse is one finger: click the buttons,
        drag anywhere else to turn.
        """;

    /// <summary>The match modes by their --mode names.</summary>
    public static bool TryParseMode(string? text, out Velmor.Tournament.MatchMode mode)
    {
        // The out value is set even when the name is not recognised: null, "Battle" or "x" all
        // give InfiniteChallenge, so only the return value tells a real "infinite" from a bad
        // name. The comparison is case-sensitive.
        mode = text == "battle" ? Velmor.Tournament.MatchMode.Battle : Velmor.Tournament.MatchMode.InfiniteChallenge;
        return text is "infinite" or "battle";
    }

    /// <summary>Options to run with, or null with the exit code to leave with.</summary>
    public static DesktopOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        // Stays 0 when options are returned; the two paths that return null overwrite it.
        exitCode = 0;
        var headless = new Option<bool>("--headless") { Description = "Run without a window, GPU or audio device (fixed 1/60 s per frame unless --fixed-step)" };
        var frames = new Option<long>("--frames")
        {
            Description = "Quit after N frames", HelpName = "N",
            CustomParser = r =>
            {
                // The count check keeps Tokens[0] in range when no value came with the flag.
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // NumberStyles.None takes digits only, so "+5", "-5", " 5" and "1,000" fail, as
                // does a number too large for a long. "0" converts but is stopped by v >= 1, which
                // keeps 0 free to mean "no limit" in DesktopOptions.Frames.
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v >= 1) return v;
                r.AddError($"--frames must be at least 1 (a whole number), not '{text}'");
                // Only satisfies the return type: the error just added makes Parse return null
                // before any option value is copied out. The other numeric parsers rely on the
                // same thing.
                return 0;
            },
        };
        var fixedStep = new Option<float?>("--fixed-step")
        {
            Description = "Advance the engine S seconds every frame instead of the measured frame time", HelpName = "S",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The range test also disposes of special values: NaN fails v > 0 and infinity
                // fails v <= 1. Exponents are allowed, so "5e-1" gives 0.5, while "0,5" fails
                // because the invariant culture uses a point whatever the system language.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f && v <= 1f && float.IsFinite(v)) return v;
                r.AddError($"--fixed-step must be more than 0 and at most 1 second, not '{text}'");
                return null;
            },
        };
        // Having a default means this option yields a result even when absent. Code that must know
        // whether the user typed it has to look at Implicit, as SeedGiven does.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of every random source, the tournament's matches included (same seed, same run)", HelpName = "N", DefaultValueFactory = _ => 1,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // A leading sign is allowed here, unlike in the frame and match counts, because
                // the whole int range is valid: "-7" is accepted, "2147483648" overflows and is
                // reported.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
                r.AddError($"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'");
                return 0;
            },
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG screenshot of the window after the last frame (needs --frames)", HelpName = "PATH" };
        // Runs on the converted value. The blank test comes first so that EndsWith is not called
        // on null, and the extension may be in either case: "shot.PNG" passes.
        screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--screenshot needs a file path");
            else if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--screenshot path '{v}' must end in .png");
        });
        var autoMatch = new Option<bool>("--auto-match") { Description = "Open the tournament at the intro and begin a match at once, without clicking (headless runs, tests, benchmarks)" };
        var mode = new Option<string>("--mode")
        {
            Description = "What --auto-match begins: an infinite challenge (stage after stage against the clock) or a battle (the first stage until the character falls)",
            HelpName = "infinite|battle", DefaultValueFactory = _ => "infinite",
        };
        // Read from the tokens: a --mode with no value has none to convert (that error is the library's own).
        static string? ModeText(OptionResult? r) => r == null || r.Implicit ? "infinite" : r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        // A null from ModeText means the flag came without a value, which the library already
        // reports, so it is skipped here to avoid a second message for one mistake.
        mode.Validators.Add(r =>
        {
            var v = ModeText(r);
            if (v != null && !TryParseMode(v, out _)) r.AddError($"--mode must be infinite or battle, not '{v}'");
        });
        var sceneShots = new Option<string?>("--scene-shots") { Description = "Write a PNG of the window into DIR for each scene of the game once its opening is on screen (intro 3.5 s, game 1.8 s, others 1 s after it is entered, or as it is left if sooner)", HelpName = "DIR" };
        // Only a blank value is refused; unlike --content, the folder is not required to exist at
        // this point.
        sceneShots.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--scene-shots needs a folder");
        });
        var touch = new Option<bool>("--touch")
        {
            Description = "Play with the touch controls: the mouse is one finger on the HUD's buttons and drags to turn (default: keyboard and mouse, see README)",
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (Alt+Enter or F11 toggles)" };
        var content = new Option<string?>("--content") { Description = "Content folder (default: the nearest 'content' folder above the program or the working directory)", HelpName = "DIR" };
        // Two stages, one message at most: the folder must exist before ContentLocator is asked
        // whether it looks like content. A relative path is resolved against the working directory
        // by Directory.Exists.
        content.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(v) || !Directory.Exists(v)) r.AddError($"--content folder '{v}' does not exist");
            else if (!ContentLocator.IsContentFolder(v)) r.AddError($"--content '{v}' is not a content folder (no manifest or resources found)");
        });
        var logLevel = new Option<string>("--log-level") { Description = "Lowest level of log lines shown", HelpName = "debug|info|warning|error", DefaultValueFactory = _ => "info" };
        logLevel.AcceptOnlyFromAmong("debug", "info", "warning", "error");
        // SceneNames feeds both the help text and the accepted values below, so a scene added
        // there shows up in both.
        var demo = new Option<string>("--demo") { Description = "What to run: the game, or one of the engine demo scenes", HelpName = string.Join("|", DesktopApp.SceneNames), DefaultValueFactory = _ => DesktopApp.GameName };
        demo.AcceptOnlyFromAmong(DesktopApp.SceneNames);

        // With one value per flag, two dummies are written "--target-dummy 1,0,2 --target-dummy
        // 3,0,4"; a second triple directly after the first is not taken as another value.
        var targetDummy = new Option<Vector3[]>("--target-dummy")
        {
            Description = "Development: stand a target dummy (a soldier that only takes hits) at X,Y,Z facing the player at every stage start; repeatable",
            HelpName = "X,Y,Z", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false,
            CustomParser = r =>
            {
                // One call receives the values of all repetitions, one token each, so the array is
                // sized by the token count and keeps command-line order.
                var list = new Vector3[r.Tokens.Count];
                for (int i = 0; i < r.Tokens.Count; i++)
                {
                    var text = r.Tokens[i].Value;
                    var parts = text.Split(',');
                    // Exactly three parts are needed: "2,0,12" becomes (2, 0, 12), while
                    // "1,5,0,12" splits into four and is refused, so decimals need a point. The
                    // IsFinite tests matter because TryParse succeeds on "NaN" and turns an
                    // overflow such as "1e99" into infinity.
                    if (parts.Length != 3
                        || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                        || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)
                        || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) || !float.IsFinite(z))
                    {
                        r.AddError($"--target-dummy must be X,Y,Z in metres (e.g. 2,0,12), not '{text}'");
                        // The first bad triple ends the conversion and drops those already read,
                        // so one message is given even if later triples are bad too.
                        return [];
                    }
                    list[i] = new Vector3(x, y, z);
                }
                return list;
            },
        };

        var autoplay = new Option<bool>("--autoplay") { Description = "The bot plays: it begins matches on its own (as --auto-match), plays them through the player's controls, confirms the result and prints a summary line per match; quits after --matches" };
        var matches = new Option<int>("--matches")
        {
            Description = "With --autoplay: matches to play, then quit with code 0 (default 1; with --seed S the matches take the seeds S, S+1, ...)", HelpName = "N", DefaultValueFactory = _ => 1,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Same digits-only rule as --frames, but limited to the int range; 0 is refused,
                // so an autoplay run has at least one match to play.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 1) return v;
                r.AddError($"--matches must be at least 1 (a whole number), not '{text}'");
                return 0;
            },
        };

        var record = new Option<string?>("--record") { Description = "Save the first match to FILE (.vreplay) from its beginning to the end of its run", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Replay a recorded match: headless it checks score and event journal frame by frame (\"Replay verified\", or exit 1 where it diverges); in the window Space pauses, 1/2/4/8 set the speed, F6 steps the cameras", HelpName = "FILE" };
        var journal = new Option<string?>("--journal") { Description = "Write the first match's event journal (scene events, telegrams, spawns, damage, kills, score, stages) to FILE as text", HelpName = "FILE" };
        // The three file options share one check, and the name captured in flag makes the message
        // point at the right one, for example "--journal needs a file path". Whether the file
        // exists or can be written is not examined here.
        foreach (var o in new[] { record, replay, journal })
            { var flag = o.Name; o.Validators.Add(r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError($"{flag} needs a file path"); }); }

        // The default -1 stands for "no fault". It cannot be typed, because the parser takes
        // digits only, so frame 0 remains a usable value.
        var faultAt = new Option<long>("--fault-at-frame")
        {
            Description = "Development: an exception escapes match frame N (checks the crash report and its replay)", HelpName = "N", DefaultValueFactory = _ => -1,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v)) return v;
                r.AddError($"--fault-at-frame must be a match frame (a whole number from 0), not '{text}'");
                return -1;
            },
        };

        var view = new Option<string?>("--view") { Description = "With --demo content: what to show (bundle/asset, a resource path, lineup, or sprites:FOLDER)", HelpName = "SPEC" };

        var dev = new Option<bool>("--dev") { Description = "Developer keys in play: F6 steps through the other cameras (observer, fly, fly-over, close-up, vehicle, free), F5 back to the third-person view" };
        // The name is not checked here but in the root validator, where the missing --dev is
        // reported ahead of a wrong name.
        var camera = new Option<string?>("--camera") { Description = "With --dev: the camera view to take once the avatar stands at its start", HelpName = string.Join("|", VCamera.DevOptions.CameraNames) };

        var frameReport = new Option<bool>("--frame-report") { Description = "At exit, print the engine's own CPU time per frame (mean, p50, p99, worst; buffer swap and frame wait excluded) and the frames run" };
        var uncapped = new Option<bool>("--uncapped") { Description = "No frame cap for this run (the display settings' cap is ignored)" };

        // An option is recognised only if it is in this list. A new one therefore needs three
        // edits: its declaration, an entry here, and a line in the DesktopOptions initializer
        // below.
        var root = new RootCommand(Summary)
        {
            headless, frames, fixedStep, seed, autoMatch, mode, touch, screenshot, sceneShots, fullscreen, content, logLevel, demo, view, targetDummy, dev, camera, autoplay, matches, record, replay, journal, faultAt,
            frameReport, uncapped,
        };
        // Rules that involve more than one option belong here, since an option's own validator is
        // about its own value. Separate if statements can each add a message: --record, --replay
        // and --touch together give three.
        root.Validators.Add(r =>
        {
            // This option has no default, so a non-null result means it was on the command line.
            // The chain below adds at most one message: --screenshot with --headless but no
            // --frames complains about the window only.
            bool hasShot = r.GetResult(screenshot) != null;
            if (hasShot && r.GetValue(headless)) r.AddError("--screenshot needs a window; it cannot be used with --headless");
            else if (r.GetResult(sceneShots) != null && r.GetValue(headless)) r.AddError("--scene-shots needs a window; it cannot be used with --headless");
            else if (hasShot && r.GetResult(frames) == null) r.AddError("--screenshot needs --frames N (it is written after the last frame)");
            // --matches has a default and so a result even when absent; Implicit: false limits the
            // rule to a value the user typed.
            if (r.GetResult(matches) is { Implicit: false } && !r.GetValue(autoplay)) r.AddError("--matches needs --autoplay");
            if (r.GetValue(autoplay) && r.GetValue(touch)) r.AddError("--autoplay plays with the keyboard-and-mouse controls; it cannot be used with --touch");
            if (r.GetResult(record) != null && r.GetResult(replay) != null) r.AddError("--record and --replay cannot be used together");
            if (r.GetResult(replay) != null && r.GetValue(autoplay)) r.AddError("--replay plays the recorded commands; it cannot be used with --autoplay");
            if (r.GetResult(replay) != null && r.GetValue(touch)) r.AddError("--replay plays the keyboard-and-mouse commands; it cannot be used with --touch");
            if (r.GetResult(record) != null && r.GetValue(touch)) r.AddError("--record records the keyboard-and-mouse commands; it cannot be used with --touch");
            // The TryParseMode test keeps a misspelt mode from drawing this message as well, since
            // the option's own validator already reports it. --autoplay counts because it begins
            // matches too.
            if (r.GetResult(mode) is { Implicit: false } modeResult && TryParseMode(ModeText(modeResult), out _) && !r.GetValue(autoMatch) && !r.GetValue(autoplay))
                r.AddError("--mode needs --auto-match or --autoplay (without them the tournament screen offers \"Play match\" and \"Play battle\")");
            if (r.GetResult(view) != null && r.GetValue(demo) != ContentViewerDemo.Name) r.AddError($"--view needs --demo {ContentViewerDemo.Name}");
            if (r.GetResult(camera) != null)
            {
                // Both messages list the accepted names, so a user who left out --dev learns them
                // at the same time.
                string kinds = string.Join(", ", VCamera.DevOptions.CameraNames);
                if (!r.GetValue(dev)) r.AddError($"--camera needs --dev (kinds: {kinds})");
                else if (!VCamera.DevOptions.TryParseCamera(r.GetValue(camera), out _)) r.AddError($"--camera must be one of {kinds}, not '{r.GetValue(camera)}'");
            }
        });

        // All the converters and validators above have run by the time their errors are examined;
        // a bad argument ends up in result.Errors.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            // A second parse, of --help alone, is used to print the usage, with its output sent to
            // the error writer so that standard output stays free of it. Its return value is
            // dropped, and the usage code is set afterwards.
            root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = error, Error = error });
            exitCode = UsageError;
            return null;
        }
        // No action is set on root, so an ordinary run has none and falls through to the options.
        // This test must come after the error check, which has its own output and exit code.
        if (result.Action != null)
        {
            // --help or --version: the library prints it.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        // Reached only with valid arguments. SeedGiven tells a typed "--seed 1" from the default
        // 1, which Seed alone cannot. AutoMatch is also turned on by --autoplay and --replay, so
        // readers need to test just that one flag. "info" takes the default arm of the log level
        // switch, and Camera stays null when no name was given. AutoMatchDwell and UserDataPath
        // have no option here and keep their defaults unless the caller sets them.
        return new DesktopOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetResult(frames) != null ? result.GetValue(frames) : 0,
            FixedStep = result.GetValue(fixedStep),
            Seed = result.GetValue(seed),
            SeedGiven = result.GetResult(seed) is { Implicit: false },
            AutoMatch = result.GetValue(autoMatch) || result.GetValue(autoplay) || result.GetResult(replay) != null,
            Autoplay = result.GetValue(autoplay),
            Matches = result.GetValue(matches),
            Mode = TryParseMode(ModeText(result.GetResult(mode)), out var matchMode) ? matchMode : Velmor.Tournament.MatchMode.InfiniteChallenge,
            Touch = result.GetValue(touch),
            ScreenshotPath = result.GetValue(screenshot),
            SceneShotsPath = result.GetValue(sceneShots),
            Fullscreen = result.GetValue(fullscreen),
            ContentRoot = result.GetValue(content),
            LogLevel = result.GetValue(logLevel) switch { "debug" => LogLevel.Debug, "warning" => LogLevel.Warning, "error" => LogLevel.Error, _ => LogLevel.Info },
            Demo = result.GetValue(demo) ?? DesktopApp.GameName,
            View = result.GetValue(view),
            Dev = result.GetValue(dev),
            Camera = VCamera.DevOptions.TryParseCamera(result.GetValue(camera), out var cameraView) ? cameraView : null,
            TargetDummies = result.GetValue(targetDummy) ?? [],
            RecordPath = result.GetValue(record),
            FaultAtFrame = result.GetValue(faultAt),
            ReplayPath = result.GetValue(replay),
            JournalPath = result.GetValue(journal),
            FrameReport = result.GetValue(frameReport),
            Uncapped = result.GetValue(uncapped),
        };
    }
}
