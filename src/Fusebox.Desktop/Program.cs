using System.CommandLine;
using Fusebox.Desktop;

var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the saved progress (default $XDG_DATA_HOME/fusebox or ~/.local/share/fusebox)" };
var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit" };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the window as a PNG after the last frame" };
var level = new Option<int?>("--level") { Description = "Open this scene of the build list directly" };
var seed = new Option<int?>("--seed") { Description = "Seed of the game's random generator" };
var autoplay = new Option<bool>("--autoplay") { Description = "Let the level bot play, on a fixed frame step; the mouse is ignored" };

var dev = new Option<bool>("--dev") { Description = "Turn on the developer keys (C adds coins)" };

var root = new RootCommand("Fusebox, a one-finger 3D puzzle game") { dataDir, frames, screenshot, level, seed, autoplay, dev };
root.SetAction(result => WindowHost.Run(new HostOptions(
    result.GetValue(dataDir) ?? HostOptions.DefaultDataDir(),
    result.GetValue(frames),
    result.GetValue(screenshot),
    result.GetValue(level) ?? 0,
    result.GetValue(seed),
    result.GetValue(autoplay),
    result.GetValue(dev))));
return root.Parse(args).Invoke();
