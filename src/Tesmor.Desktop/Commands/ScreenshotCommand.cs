using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Commands;

/// <summary>The "screenshot" command: renders a scene in a window for some frames, saves the canvas as PNG, exits.</summary>
public static class ScreenshotCommand
{
    public static int Run(string[] args)
    {
        var options = new Options(args);
        if (options.Positional.Count > 0) throw new UsageException($"unexpected '{options.Positional[0]}'");
        string scene = options.Require("scene");
        string file = options.Require("out");
        int frames = options.GetInt("frames", 3);
        if (frames < 1) throw new UsageException("--frames must be at least 1");
        string? data = options.Get("data");
        string? tempData = null;
        if (data is null)
        {
            // A picture of a scene must not depend on, or change, a player's own files.
            tempData = Directory.CreateTempSubdirectory("tesmor-screenshot").FullName;
            data = tempData;
        }
        try
        {
            return WindowSession.Run(new WindowOptions(VSync: false, TargetFps: 0, Audio: false), scene, data, (host, engine) =>
            {
                // Frames advance a fixed 1/60 s, and the art is complete before the first one: the same picture every run.
                host.FixedFrameStep = 1.0 / 60.0;
                host.Textures.WaitAll();
                host.Run(engine, n => n >= frames);
                host.Window.SaveCanvas(file);
                Console.WriteLine($"tesmor screenshot: {scene} after {frames} frames, {RaylibWindow.CanvasWidth}x{RaylibWindow.CanvasHeight}, in {Path.GetFullPath(file)}");
                return 0;
            });
        }
        finally
        {
            if (tempData is not null) Directory.Delete(tempData, recursive: true);
        }
    }
}
