/*
 * Turns the command line into one run of the program and its exit code. The options are declared
 * first, gathered into a root command and parsed once; every later step reads from that one
 * result. Control then takes the first path that fits: a parse error ends with 2, an action such
 * as help is invoked, a day to make goes to DailyWorker, and anything else opens the window
 * through WindowHost. The worker's test must stay ahead of the window, since its standard output
 * carries the level.
 */
using System.CommandLine;
using Fusebox.Desktop;

// Values are read as text and checked by the host, so a bad one gets a line that says what was expected.
var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the saved progress (default $XDG_DATA_HOME/fusebox or ~/.local/share/fusebox)" };
// Being text, "--frames abc" parses without an error here and reaches the host as "abc".
var frames = new Option<string?>("--frames") { Description = "Run this many frames, then quit" };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the window as a PNG after the last frame" };
var level = new Option<string?>("--level") { Description = "Open this scene of the build list directly, as a player who has just reached it (your own progress is left as it is)" };
var seed = new Option<string?>("--seed") { Description = "Seed of the game's random generator; it replaces every level file's own, as the simulator's seed does" };
var autoplay = new Option<bool>("--autoplay") { Description = "Let the level bot play, on a fixed frame step; the mouse is ignored" };
var dev = new Option<bool>("--dev") { Description = "Turn on the developer tools: C adds coins, the lose panel replays the play, saved level files reload" };
var record = new Option<string?>("--record") { Description = "Write the play to this .replay file when the window closes" };
var content = new Option<string?>("--content") { Description = "Read the level files from this folder's levels/ (with --dev, saved ones reload)" };
var replay = new Option<string?>("--replay") { Description = "Play back a .replay file (its scene and seed) instead of the mouse" };

// Text also keeps a missing option (null) apart from "0", which has a meaning of its own.
var fps = new Option<string?>("--fps") { Description = "Frames a second (default the game's own); 0 draws as fast as the machine can" };
var frameLog = new Option<string?>("--frame-log") { Description = "Write each frame's time, CPU, draw calls and allocation to this file on quitting" };
// Hidden only leaves an option out of the help; it still parses like the others.
var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance the game one frame's step each frame however long it took, so a test's play is the same game on any machine", Hidden = true };
var framePicture = new Option<string?>("--frame-picture") { Description = "off: draw every frame whole (the default); on: keep the frame as a picture and draw again only what changed; check: both, each frame compared pixel for pixel, for tests", Hidden = true };
var date = DailyWorker.DayOption("--date", "Play the daily level of this UTC day instead of today's, for testing a given day");
// Without this option the value is no DateOnly, so the test below falls through to the window.
var makeDaily = DailyWorker.DayOption(DailyWorker.MakeOption, "Make the daily level of this day and print its file (the window's worker)", hidden: true);
var stateLog = new Option<string?>("--state-log") { Description = "Write a line of the play's state to this .log file each time it changes (for tests that drive the window)", Hidden = true };

// An option declared above but left out of this list is unknown to the parser, and using it ends
// in the error exit.
var root = new RootCommand("Fusebox, a one-finger 3D puzzle game") { dataDir, frames, screenshot, level, seed, autoplay, dev, record, replay, content, fps, frameLog, date, stateLog, fixedStep, framePicture, makeDaily };
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    // Only the first error is shown, on stderr, so standard output stays free for a level.
    Console.Error.WriteLine($"fusebox: {parsed.Errors[0].Message} (see --help)");
    return 2;
}
// The root command has no action of its own: an action here is --help's or --version's.
if (parsed.Action is not null)
    return parsed.Invoke();
// The window's worker: no window, no store, only the day's level on standard output.
if (parsed.GetValue(makeDaily) is DateOnly makeDay)
    return DailyWorker.Serve(makeDay);
// The first five arguments are all nullable strings and the next two both bools, so a swapped pair
// would still compile: keep their order in step with CommandLineText.
return WindowHost.Run(new CommandLineText(
    parsed.GetValue(dataDir),
    parsed.GetValue(frames),
    parsed.GetValue(screenshot),
    parsed.GetValue(level),
    parsed.GetValue(seed),
    parsed.GetValue(autoplay),
    parsed.GetValue(dev),
    parsed.GetValue(fps),
    parsed.GetValue(frameLog))
{
    Record = parsed.GetValue(record),
    Replay = parsed.GetValue(replay),
    Content = parsed.GetValue(content),
    StateLog = parsed.GetValue(stateLog),
    FixedStep = parsed.GetValue(fixedStep),
    FramePicture = parsed.GetValue(framePicture),
    Date = parsed.GetValue(date),
});
