using System.Diagnostics;
using Tesmor.Desktop.Demo;
using Tesmor.Engine.Raylib.Rendering;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Tests;

/// <summary>The real window, in a child process (raylib keeps one window per process).</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("window");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Output) Tesmor(IEnumerable<string> args, Action<ProcessStartInfo>? edit = null) => ChildProgram.Run(args, edit);

    [DisplayFact]
    public void A_screenshot_of_the_demo_is_the_whole_canvas_with_card_art_and_legible_Hangul()
    {
        string file = Path.Combine(_dir, "demo.png");
        var (code, output) = Tesmor(["screenshot", "--scene", DemoScene.Name, "--out", file, "--frames", "3"]);
        Assert.True(code == 0, output);

        var picture = PngFile.Decode(File.ReadAllBytes(file));
        Assert.Equal((RaylibWindow.CanvasWidth, RaylibWindow.CanvasHeight), (picture.Width, picture.Height));
        // The canvas alone, opaque everywhere: no letterbox bars and no translucent holes.
        Assert.All(Enumerable.Range(0, picture.Width * picture.Height), i => Assert.Equal(255, picture.Pixels[i * 4 + 3]));
        var colours = new HashSet<int>();
        for (int i = 0; i < picture.Pixels.Length; i += 4)
            colours.Add(picture.Pixels[i] << 16 | picture.Pixels[i + 1] << 8 | picture.Pixels[i + 2]);
        Assert.True(colours.Count > 2000, $"only {colours.Count} colours: the card art is missing");

        // The title is dark Hangul strokes on light paper.
        var title = DemoScene.TitleArea;
        int dark = 0, light = 0;
        for (int y = (int)title.Y; y < title.Y + title.Height; y++)
        for (int x = (int)title.X; x < title.X + title.Width; x++)
        {
            var (r, g, b, _) = picture[x, y];
            int luma = (r * 299 + g * 587 + b * 114) / 1000;
            if (luma < 90) dark++;
            else if (luma > 200) light++;
        }
        Assert.True(dark > 400, $"{dark} dark pixels: the title's glyphs are missing");
        Assert.True(light > dark, $"{light} light pixels against {dark} dark ones");
    }

    [DisplayFact]
    public void The_same_scene_gives_the_same_picture_on_every_run()
    {
        string a = Path.Combine(_dir, "a.png"), b = Path.Combine(_dir, "b.png");
        Assert.Equal(0, Tesmor(["screenshot", "--scene", BusyScene.Name, "--out", a, "--frames", "20"]).Code);
        Assert.Equal(0, Tesmor(["screenshot", "--scene", BusyScene.Name, "--out", b, "--frames", "20"]).Code);
        Assert.Equal(PngFile.Decode(File.ReadAllBytes(a)).Pixels, PngFile.Decode(File.ReadAllBytes(b)).Pixels);
    }

    [DisplayFact]
    public void Play_opens_a_sample_scene_by_name_with_the_embedded_cloud_in_the_data_directory()
    {
        string data = Path.Combine(_dir, "player");
        var (code, output) = Tesmor(["play", "--scene", FormScene.Name, "--frames", "3", "--data", data, "--no-vsync", "--fps", "0"]);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(data, "cloud.db")), output);
    }

    [DisplayFact]
    public void The_log_goes_to_a_file_in_the_data_directory_and_to_standard_error_only_when_verbose()
    {
        string data = Path.Combine(_dir, "player");
        var quiet = ChildProgram.RunApart(["play", "--frames", "20", "--data", data]);
        Assert.True(quiet.Code == 0, quiet.Output + quiet.Errors);
        Assert.Equal("", quiet.Output);
        var logged = File.ReadAllLines(Path.Combine(data, "tesmor.log"));
        Assert.Contains(logged, l => l.Contains(" Info LoadDayData", StringComparison.Ordinal));
        Assert.DoesNotContain("LoadDayData", quiet.Errors);

        var verbose = ChildProgram.RunApart(["play", "--frames", "20", "--data", data, "--verbose"]);
        Assert.Equal("", verbose.Output);
        Assert.Contains("LoadDayData", verbose.Errors);
        Assert.True(File.ReadAllLines(Path.Combine(data, "tesmor.log")).Length > logged.Length);
    }

    [DisplayFact]
    public void A_second_window_on_a_data_directory_in_use_is_refused()
    {
        // Each window keeps the player's record in memory and writes it whole: a second one on the same files would
        // write over every game the first books.
        string data = Path.Combine(_dir, "player");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "tesmor.dll"), "play", "--data", data, "--verbose", "--fps", "30" })
            info.ArgumentList.Add(a);
        using var first = Process.Start(info)!;
        try
        {
            var seen = new System.Text.StringBuilder();
            // The first window has read the player's record once its day data is loaded.
            for (string? line; (line = first.StandardError.ReadLine()) is not null && !line.Contains("LoadDayData", StringComparison.Ordinal);)
                seen.AppendLine(line);
            Assert.False(first.HasExited, seen.ToString());
            _ = first.StandardError.ReadToEndAsync();

            var second = ChildProgram.RunApart(["play", "--data", data, "--frames", "3", "--no-vsync", "--fps", "0"]);
            Assert.Equal(1, second.Code);
            Assert.Contains("in use by another window", second.Errors);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_window_ended_by_a_signal_quits_as_its_close_button_does(string signal)
    {
        // The close button runs the quit hooks and closes the store, which folds its log back into the file; a
        // signal that only ended the process would leave the log beside it and the hooks unrun.
        string data = Path.Combine(_dir, "player");
        // A signal ignored when a process starts stays ignored (a runner under nohup, or started in the background,
        // passes HUP or INT on ignored): the window starts with every signal at its default, as from a terminal.
        var info = new ProcessStartInfo("env") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal", "dotnet", Path.Combine(AppContext.BaseDirectory, "tesmor.dll"), "play", "--data", data, "--verbose", "--fps", "30" })
            info.ArgumentList.Add(a);
        using var window = Process.Start(info)!;
        var seen = new System.Text.StringBuilder();
        for (string? line; (line = window.StandardError.ReadLine()) is not null && !line.Contains("LoadDayData", StringComparison.Ordinal);)
            seen.AppendLine(line);
        Assert.False(window.HasExited, seen.ToString());
        var rest = window.StandardError.ReadToEndAsync();
        Process.Start("kill", ["-" + signal, window.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        // The quit itself takes a frame and the store's close; a window still open long after was never told.
        if (!window.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            window.Kill(entireProcessTree: true);
            window.WaitForExit();
            Assert.Fail($"the window was still open two minutes after {signal}");
        }
        Assert.True(window.ExitCode == 0, $"exit {window.ExitCode}: {rest.Result}");
        Assert.False(File.Exists(Path.Combine(data, "cloud.db-wal")), "the store was left open");
    }

    [DisplayFact]
    public void A_still_screen_is_not_drawn_again_frame_after_frame()
    {
        string stats = Path.Combine(_dir, "stats.json");
        var (code, output) = Tesmor(["play", "--scene", FormScene.Name, "--frames", "240", "--warmup", "40", "--stats", stats,
            "--data", Path.Combine(_dir, "player"), "--no-vsync", "--fps", "0"]);
        Assert.True(code == 0, output);
        using var figures = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        long frames = figures.RootElement.GetProperty("frames").GetInt64(), drawn = figures.RootElement.GetProperty("drawnFrames").GetInt64();
        long bands = figures.RootElement.GetProperty("stillBandFrames").GetInt64();
        long pictures = figures.RootElement.GetProperty("wholeFrames").TryGetProperty(WholeCauses.Pictures, out var p) ? p.GetInt64() : 0;
        Assert.True(frames >= 190, $"{frames} frames measured");
        // Two kinds of frame follow the machine's clock, not the frame count, so a process kept waiting for a core draws
        // more of them: those drawn while pictures are still being painted, and the still refresh's bands, one each
        // twentieth of a second. Any other frame drawn here is drawn for nothing.
        Assert.True(drawn - bands - pictures <= frames / 10,
            $"{drawn} of {frames} frames drawn, {bands} of them bands of the still refresh, {pictures} while pictures arrived");
    }

    [DisplayFact]
    public void The_software_rasteriser_draws_on_a_few_threads_unless_told_otherwise()
    {
        foreach (var (asked, most) in new[] { ((string?)null, SoftwareRaster.MostThreads), ("2", 2) })
        {
            string stats = Path.Combine(_dir, $"stats-{asked}.json");
            var (code, output) = Tesmor(["play", "--scene", FormScene.Name, "--frames", "3", "--stats", stats,
                "--data", Path.Combine(_dir, "player"), "--no-vsync", "--fps", "0"], info =>
            {
                info.Environment.Remove("LP_NUM_THREADS");
                if (asked is not null) info.Environment["LP_NUM_THREADS"] = asked;
            });
            Assert.True(code == 0, output);
            using var figures = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
            int threads = figures.RootElement.GetProperty("rasterThreads").GetInt32();
            Assert.InRange(threads, 1, Math.Min(most, Environment.ProcessorCount));
        }
    }

    [DisplayFact]
    public void A_still_screen_is_drawn_again_band_by_band_and_never_whole_on_a_timer()
    {
        // 400 fixed frame steps are more than six seconds of the window's clock: some six rounds of the still
        // refresh, each of twenty bands, and no frame that draws the whole canvas after the first.
        string part = Path.Combine(_dir, "part.png"), whole = Path.Combine(_dir, "whole.png");
        var (code, output) = Tesmor(["screenshot", "--scene", FormScene.Name, "--out", part, "--frames", "400"]);
        Assert.True(code == 0, output);
        var counts = System.Text.RegularExpressions.Regex.Match(output, @"\((\d+) drawn, (\d+) of them in part\)");
        Assert.True(counts.Success, output);
        int drawn = int.Parse(counts.Groups[1].Value), inPart = int.Parse(counts.Groups[2].Value);
        Assert.True(drawn - inPart <= 1, output);
        Assert.True(inPart >= 40, output);
        (code, output) = Tesmor(["screenshot", "--scene", FormScene.Name, "--out", whole, "--frames", "400", "--whole-frames"]);
        Assert.True(code == 0, output);
        Assert.Equal(PngFile.Decode(File.ReadAllBytes(whole)).Pixels, PngFile.Decode(File.ReadAllBytes(part)).Pixels);
    }

    [DisplayFact]
    public void Drawing_only_what_changed_gives_the_picture_drawing_every_frame_whole_gives()
    {
        // The online table playing by itself: cards fly to the floor and the piles while the rest stays. Drawn into
        // the canvas, and, with the window's own picture asked for, straight into the window as a player's window
        // on a software GL draws it (the canvas then drawn once at the end).
        foreach (bool inWindow in new[] { false, true })
        {
            string part = Path.Combine(_dir, $"part-{inWindow}.png"), whole = Path.Combine(_dir, $"whole-{inWindow}.png");
            string partWindow = Path.Combine(_dir, $"part-window-{inWindow}.png"), wholeWindow = Path.Combine(_dir, $"whole-window-{inWindow}.png");
            string[] windowOut(string file) => inWindow ? ["--window-out", file] : [];
            var (code, output) = Tesmor(["screenshot", "--scene", "online-play", "--out", part, "--frames", "400", .. windowOut(partWindow)]);
            Assert.True(code == 0, output);
            var drawn = System.Text.RegularExpressions.Regex.Match(output, @"\((\d+) drawn, (\d+) of them in part(, straight into the window)?\)");
            Assert.True(drawn.Success, output);
            Assert.True(int.Parse(drawn.Groups[2].Value) > int.Parse(drawn.Groups[1].Value) / 2, output);
            Assert.True(drawn.Groups[3].Success == inWindow, output);
            (code, output) = Tesmor(["screenshot", "--scene", "online-play", "--out", whole, "--frames", "400", "--whole-frames", .. windowOut(wholeWindow)]);
            Assert.True(code == 0, output);
            var canvas = PngFile.Decode(File.ReadAllBytes(part));
            Assert.Equal(PngFile.Decode(File.ReadAllBytes(whole)).Pixels, canvas.Pixels);
            if (!inWindow) continue;
            var shown = PngFile.Decode(File.ReadAllBytes(partWindow));
            Assert.Equal(PngFile.Decode(File.ReadAllBytes(wholeWindow)).Pixels, shown.Pixels);
            // Drawn straight into the window, the picture is the canvas' as the window scales it: each pixel within a
            // few levels of the canvas sampled at its centre (a canvas pixel off more than doubles the difference).
            double off = ScaledDifference(canvas, shown);
            Assert.True(off < 3.5, $"the window's picture differs from the canvas scaled by {off:F2} levels a pixel");
        }
    }

    // The mean difference (the largest of the three channels) between a window's picture and the canvas scaled into
    // its letterboxed viewport bilinearly.
    private static double ScaledDifference(RgbaPicture canvas, RgbaPicture window)
    {
        var fit = global::Tesmor.Engine.Letterbox.Fit(new(window.Width, window.Height), new(canvas.Width, canvas.Height));
        double total = 0;
        long n = 0;
        for (int y = 0; y < window.Height; y++)
        for (int x = 0; x < window.Width; x++)
        {
            float u = (x + 0.5f - fit.Offset.X) / fit.Scale - 0.5f, v = (y + 0.5f - fit.Offset.Y) / fit.Scale - 0.5f;
            if (u < 0 || v < 0 || u >= canvas.Width - 1 || v >= canvas.Height - 1) continue;
            int x0 = (int)u, y0 = (int)v;
            float fx = u - x0, fy = v - y0;
            int most = 0;
            for (int k = 0; k < 3; k++)
            {
                float top = canvas.Pixels[(y0 * canvas.Width + x0) * 4 + k] * (1 - fx) + canvas.Pixels[(y0 * canvas.Width + x0 + 1) * 4 + k] * fx;
                float bottom = canvas.Pixels[((y0 + 1) * canvas.Width + x0) * 4 + k] * (1 - fx) + canvas.Pixels[((y0 + 1) * canvas.Width + x0 + 1) * 4 + k] * fx;
                most = Math.Max(most, (int)MathF.Abs(top * (1 - fy) + bottom * fy - window.Pixels[(y * window.Width + x) * 4 + k]));
            }
            total += most;
            n++;
        }
        return total / n;
    }

    [DisplayFact]
    public void A_press_and_release_that_reach_the_window_within_one_frame_are_one_click()
    {
        var (code, output) = Tesmor(["play", "--scene", ClickProbeScene.Name, "--frames", "40", "--data", Path.Combine(_dir, "player")]);
        Assert.True(code == 0, output);
        Assert.Contains("clicks 1", output);
    }

    [DisplayFact]
    public void A_shift_space_chord_that_reaches_the_window_within_one_frame_switches_the_field_to_hangul()
    {
        var (code, output) = Tesmor(["play", "--scene", ChordProbeScene.Name, "--frames", "40", "--data", Path.Combine(_dir, "player")]);
        Assert.True(code == 0, output);
        Assert.Contains("hangul on []", output);
    }

    [DisplayFact]
    public void The_bars_of_a_window_another_window_lay_over_are_drawn_again()
    {
        // A window wider than the canvas has bars left and right; the probe's red cover must not stay on them.
        var (code, output) = Tesmor(["play", "--scene", CoverProbeScene.Name, "--frames", "50", "--width", "900", "--height", "700",
            "--data", Path.Combine(_dir, "player")]);
        Assert.True(code == 0, output);
        Assert.Contains("bar ", output);
        Assert.DoesNotContain("bar ff0000", output);
    }

    [Fact]
    public void The_sample_scenes_are_listed_a_name_and_a_description_a_line()
    {
        var (code, output) = Tesmor(["screenshot", "--list"]);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (string name in new[] { DemoScene.Name, BusyScene.Name, EffectsScene.Name, FormScene.Name })
            Assert.Single(lines, l => l.StartsWith(name + " ", StringComparison.Ordinal) && l.Trim().Length > name.Length + 2);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_instead_of_crashing()
    {
        var (code, output) = Tesmor(["screenshot", "--scene", DemoScene.Name, "--out", Path.Combine(_dir, "x.png")], info =>
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, code);
        Assert.Contains("no display", output);
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_names_of_the_known_ones()
    {
        var (code, output) = Tesmor(["screenshot", "--scene", "nowhere", "--out", Path.Combine(_dir, "x.png")]);
        Assert.Equal(2, code);
        Assert.Contains(DemoScene.Name, output);
    }
}
