using System.Text.Json;

namespace Tesmor.Desktop.Tests;

public sealed class PlayAutoplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tesmor-play-autoplay").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, List<JsonElement> Games, JsonElement End) Run(int games, int seed)
    {
        string file = Path.Combine(_dir, $"lines-{seed}.jsonl");
        int code = Program.Main(["autoplay", "--data", Path.Combine(_dir, "data"), "--games", games.ToString(), "--seed", seed.ToString(), "--json", file]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, lines.Where(l => l.GetProperty("event").GetString() == "game").ToList(), lines[^1]);
    }

    [Fact]
    public void Games_at_the_table_are_booked_line_by_line_and_a_second_run_continues_from_the_stored_counters()
    {
        var (code, games, end) = Run(4, 12);
        Assert.Equal(0, code);
        Assert.Equal("ok", end.GetProperty("result").GetString());
        Assert.Equal(4, games.Count);
        foreach (var g in games)
        {
            Assert.Equal(g.GetProperty("hearts_before").GetInt32() - 1, g.GetProperty("hearts_after").GetInt32());
            Assert.Equal(g.GetProperty("plays_before").GetInt32() + 1, g.GetProperty("plays_after").GetInt32());
            int before = g.GetProperty("full_score_before").GetInt32(), after = g.GetProperty("full_score_after").GetInt32();
            int points = g.GetProperty("points").GetInt32();
            Assert.Equal(g.GetProperty("win").GetBoolean() ? before + points : Math.Max(0, before - points), after);
            var seats = g.GetProperty("seats");
            Assert.Equal(2, seats.GetArrayLength());
            int cards = seats.EnumerateArray().Sum(s => s.GetProperty("piles").EnumerateObject().Sum(p => p.Value.GetArrayLength()));
            Assert.InRange(cards, 1, 57);
        }
        for (int i = 1; i < games.Count; i++)
            Assert.Equal(games[i - 1].GetProperty("plays_after").GetInt32(), games[i].GetProperty("plays_before").GetInt32());

        var (code2, more, _) = Run(2, 13);
        Assert.Equal(0, code2);
        Assert.Equal(games[^1].GetProperty("plays_after").GetInt32(), more[0].GetProperty("plays_before").GetInt32());
        Assert.Equal(games[^1].GetProperty("full_score_after").GetInt32(), more[0].GetProperty("full_score_before").GetInt32());
    }

    [Fact]
    public void With_replay_each_game_is_watched_again_from_its_record_and_shows_what_was_played()
    {
        string file = Path.Combine(_dir, "replay.jsonl");
        int code = Program.Main(["autoplay", "--data", Path.Combine(_dir, "replay-data"), "--games", "6", "--seed", "31", "--replay", "--json", file]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.True(code == 0, lines[^1].GetRawText());
        var played = lines.Where(l => l.GetProperty("event").GetString() == "game").ToList();
        var replayed = lines.Where(l => l.GetProperty("event").GetString() == "replay").ToList();
        Assert.Equal(6, replayed.Count);
        for (int i = 0; i < played.Count; i++)
            foreach (var field in new[] { "game", "result", "winner", "win", "base", "points", "doublings", "applied", "go", "shakes", "ppuk", "seats" })
                Assert.Equal(played[i].GetProperty(field).GetRawText(), replayed[i].GetProperty(field).GetRawText());
    }

    [Fact]
    public void The_replay_pages_upload_save_delete_and_comment()
    {
        string file = Path.Combine(_dir, "visit.jsonl");
        int code = Program.Main(["autoplay", "--data", Path.Combine(_dir, "visit-data"), "--games", "1", "--seed", "5", "--visit", "feed,myplay,cloudbox,replay", "--json", file]);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.True(code == 0, lines[^1].GetRawText());
        var visits = lines.Where(l => l.GetProperty("event").GetString() == "visit").ToDictionary(l => l.GetProperty("page").GetString()!);
        Assert.Equal(5, visits["feed"].GetProperty("tabs").EnumerateObject().Count());
        Assert.Equal("영상을 올렸습니다.", visits["myplay"].GetProperty("upload").GetString());
        Assert.Equal("내 보관함에 저장했습니다.", visits["myplay"].GetProperty("save").GetString());
        Assert.Single(visits["cloudbox"].GetProperty("rows").EnumerateArray());
        Assert.Empty(visits["cloudbox"].GetProperty("after").EnumerateArray());
        Assert.Equal("자동 재생 테스트 판", visits["replay"].GetProperty("watched").GetString());
        Assert.EndsWith(": 좋은 판이네요", visits["replay"].GetProperty("comments")[0].GetString());
    }
}
