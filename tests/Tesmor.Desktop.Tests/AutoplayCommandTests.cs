using System.Text.Json;
using Tesmor.Desktop.Demo;

namespace Tesmor.Desktop.Tests;

public sealed class AutoplayCommandTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("autoplay");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the command with the data directory and line file already filled in, then parses the
    /// file one line at a time. Clone detaches each element from its JsonDocument, so it stays
    /// readable on its own.
    /// </summary>
    private (int Code, List<JsonElement> Lines) Autoplay(params string[] args)
    {
        string file = Path.Combine(_dir, "lines.jsonl");
        int code = Program.Main(["autoplay", "--data", Path.Combine(_dir, "data"), "--json", file, .. args]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, lines);
    }

    [Fact]
    public async Task It_plays_the_scenes_through_their_drivers_and_writes_a_line_per_scene_load_and_one_at_the_end()
    {
        var (code, lines) = Autoplay("--scene", FormScene.Name, "--seed", "7", "--chat", "고스톱");

        Assert.Equal(0, code);
        // Each line is reduced to "event:scene", with the scene filled in only for scene events.
        // The form therefore counts as two scene loads followed by the end line.
        Assert.Equal(["scene:form", "scene:form-done", "end:"],
            lines.Select(l => l.GetProperty("event").GetString() + ":" + (l.TryGetProperty("scene", out var s) && l.GetProperty("event").GetString() == "scene" ? s.GetString() : "")));
        var end = lines[^1];
        Assert.Equal("ok", end.GetProperty("result").GetString());
        Assert.Equal(7UL, end.GetProperty("seed").GetUInt64());
        // The typed name went through the field and came back on the greeting page, read off the screen.
        Assert.Equal(string.Format(FormScene.Greeting, "고스톱"), end.GetProperty("greeting").GetString());
        // The embedded store opens in the data directory with the region tables in place for a new player.
        await using var store = Cloud.CloudConnection.OpenEmbedded(Path.Combine(_dir, "data", "cloud.db"));
        var provinces = await store.Backend.ReadTreeAsync("/map/do");
        // The tree holds one field for each of the 17 provinces, put there by the run itself since
        // the directory was new.
        Assert.Equal(17, provinces.Value!.Fields.Count);
    }

    [Fact]
    public void A_seed_whose_account_exists_already_signs_in_to_it()
    {
        var (code, lines) = Autoplay("--seed", "19");
        Assert.Equal(0, code);
        // The player record goes; the account stays in the store, as when another machine made it.
        File.Delete(Path.Combine(_dir, "data", "SaveFile.data"));

        var (again, second) = Autoplay("--seed", "19");
        Assert.Equal(0, again);
        Assert.Equal("ok", second[^1].GetProperty("result").GetString());
        Assert.Equal("play", second[^1].GetProperty("scene").GetString());
        // The same id shows that the second run signed in to the stored account and did not make
        // another.
        Assert.Equal(lines[^1].GetProperty("id").GetString(), second[^1].GetProperty("id").GetString());
    }

    [Fact]
    public void A_new_player_is_walked_through_the_first_scene_to_play_and_signs_straight_in_the_next_time()
    {
        var (code, lines) = Autoplay("--seed", "11");
        Assert.Equal(0, code);
        Assert.Equal(["scene:start", "scene:play", "end:"],
            lines.Select(l => l.GetProperty("event").GetString() + ":" + (l.GetProperty("event").GetString() == "scene" ? l.GetProperty("scene").GetString() : "")));
        var end = lines[^1];
        Assert.Equal("ok", end.GetProperty("result").GetString());
        Assert.StartsWith("봇", end.GetProperty("id").GetString());
        Assert.Contains(end.GetProperty("gender").GetString(), new[] { "남", "여" });
        Assert.EndsWith("대", end.GetProperty("old").GetString());
        Assert.NotEqual(0, end.GetProperty("map_code").GetInt32());
        Assert.NotEqual("", end.GetProperty("do_name").GetString());
        Assert.Equal(50, end.GetProperty("heart").GetInt32());

        // The same seed and directory again: the saved player is found, so the id and region must
        // match.
        var (again, second) = Autoplay("--seed", "11");
        Assert.Equal(0, again);
        var next = second[^1];
        Assert.Equal(end.GetProperty("id").GetString(), next.GetProperty("id").GetString());
        Assert.Equal(end.GetProperty("map_code").GetInt32(), next.GetProperty("map_code").GetInt32());
        // The first run had to pass the nickname and region boards. The second must show none, as
        // its player already has both.
        Assert.Contains("nickname", Boards(end));
        Assert.Contains("region", Boards(end));
        Assert.Empty(Boards(next));
    }

    /// <summary>
    /// A line without a "boards" property counts as having shown no boards.
    /// </summary>
    private static List<string?> Boards(JsonElement line) =>
        line.TryGetProperty("boards", out var b) ? b.EnumerateArray().Select(x => x.GetString()).ToList() : [];

    [Fact]
    public void A_scene_no_driver_plays_is_a_stall_after_a_minute_of_game_time()
    {
        var (code, lines) = Autoplay("--seed", "1", "--scene", DemoScene.Name);

        Assert.Equal(3, code);
        var end = lines[^1];
        Assert.Equal("stall", end.GetProperty("result").GetString());
        Assert.Equal(DemoScene.Name, end.GetProperty("scene").GetString());
        // The limit is 60 seconds of game time, with up to a second allowed for the frame on which
        // it is noticed.
        Assert.InRange(end.GetProperty("time").GetDouble(), 60, 61);
        Assert.Contains("demo", end.GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("")]                                   // no --data
    [InlineData("--data x --games -1")]
    [InlineData("--data x --games many")]
    [InlineData("--data x --url ftp://host")]
    [InlineData("--data x --scene nowhere")]
    [InlineData("--data x extra")]
    public void A_command_line_it_cannot_use_is_refused_with_usage(string args)
    {
        // Replaces the word x with a path inside the test's own directory, so nothing is written
        // elsewhere. The empty row yields no words at all, which leaves out --data. Main is called
        // directly because the helper would always add that option.
        var words = args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "x" ? Path.Combine(_dir, "x") : a);
        Assert.Equal(2, Program.Main(["autoplay", .. words]));
    }

    [Fact]
    public void An_unreachable_service_fails_the_run_with_an_end_line()
    {
        var (code, lines) = Autoplay("--url", "http://127.0.0.1:9");
        Assert.Equal(1, code);
        // Single also requires that no scene line was written before the failure.
        Assert.Equal("failed", lines.Single().GetProperty("result").GetString());
    }
}
