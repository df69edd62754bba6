using System.CommandLine;
using Tesmor.Desktop.Demo;
using Tesmor.Engine.Raylib.Window;
using Tesmor.Game.Visual;

namespace Tesmor.Desktop.Commands;

/// <summary>The "screenshot" command: renders a scene in a window for some frames, saves the canvas as PNG, exits.</summary>
public static class ScreenshotCommand
{
    public static Command Create()
    {
        var scene = Flags.Value<string?>("--scene", "NAME", "The sample scene (or app scene) to picture; --list names them.");
        var output = Flags.Value<string?>("--out", "FILE", "The PNG file to write.");
        var frames = Flags.Value("--frames", "N", "Frames to run before the picture (each 1/60 s).", 3);
        var data = Flags.Value<string?>("--data", "DIR", "A data directory for the scene (default: a fresh temporary one).");
        var list = Flags.Switch("--list", "List the sample scenes, a name and a description a line, and exit.");
        var whole = Flags.Switch("--whole-frames", "Draw every frame whole instead of only what changed (the picture must be the same).");
        var window = Flags.Value<string?>("--window-out", "FILE", "Also save the window's own picture (the canvas scaled, with its bars) as PNG, the frames drawn as a player's window draws them.");
        var command = new Command("screenshot", "Render a scene in a window, save the canvas as PNG and exit.").With(scene, output, frames, data, list, whole, window);
        command.SetAction(r => r.GetValue(list)
            ? List()
            : Run(r.GetValue(scene) ?? throw new UsageException("--scene is required (or --list)"),
                r.GetValue(output) ?? throw new UsageException("--out is required"), r.GetValue(frames), r.GetValue(data), r.GetValue(whole),
                r.GetValue(window)));
        return command;
    }

    /// <summary>Prints every sample scene, its name and its description on a line.</summary>
    public static int List()
    {
        DemoScenes.Register();
        var scenes = VisualScenes.All;
        int width = scenes.Max(s => s.Name.Length);
        foreach (var s in scenes)
            Console.WriteLine($"{s.Name.PadRight(width)}  {s.Description}");
        return 0;
    }

    public static int Run(string scene, string file, int frames, string? data, bool wholeFrames = false, string? windowFile = null)
    {
        if (frames < 1) throw new UsageException("--frames must be at least 1");
        string? tempData = null;
        if (data is null)
        {
            // A picture of a scene must not depend on, or change, a player's own files.
            tempData = Directory.CreateTempSubdirectory("tesmor-screenshot").FullName;
            data = tempData;
        }
        try
        {
            return WindowSession.Run(new WindowOptions(VSync: false, TargetFps: 0, Audio: false), scene, data, null, (host, engine) =>
            {
                // Frames advance a fixed 1/60 s, and the art is complete before the first one: the same picture every run.
                host.FixedFrameStep = 1.0 / 60.0;
                if (wholeFrames) host.DrawListRenderer.RefreshSeconds = 0;
                // The canvas is drawn every frame unless the window's own picture is asked for: then the frames are
                // drawn as a player's window draws them, and the canvas once more at the end.
                host.Window.DrawsInWindow = windowFile is not null;
                host.Textures.WaitAll();
                host.Run(engine, n => n >= frames);
                var drawing = host.DrawListRenderer;
                bool inWindow = drawing.LastInWindow;
                if (windowFile is not null) host.Window.SaveWindow(windowFile);
                if (inWindow) drawing.DrawCanvasPicture();
                host.Window.SaveCanvas(file);
                Console.WriteLine($"tesmor screenshot: {scene} after {frames} frames ({drawing.DrawnFrames} drawn, {drawing.PartialFrames} of them in part" +
                    $"{(inWindow ? ", straight into the window" : "")}), {RaylibWindow.CanvasWidth}x{RaylibWindow.CanvasHeight}, in {Path.GetFullPath(file)}");
                return 0;
            });
        }
        finally
        {
            if (tempData is not null) Directory.Delete(tempData, recursive: true);
        }
    }
}
