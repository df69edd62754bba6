/*
 * Runs the simulate command in process through Program.Main and checks its exit codes and the JSON
 * lines it writes. Run plays 40 games into a named file in the instance's temporary folder and
 * returns the text, so whole runs compare as strings. xUnit builds and disposes an instance for
 * each test case, so no case sees another's files. Exit code 0 means the run succeeded, 2 that the
 * command line was refused, 1 that the output could not be written.
 */
using System.Text.Json;

namespace Tesmor.Desktop.Tests;

public sealed class SimulateCommandTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("simulate");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Run(string seed, string name)
    {
        string path = Path.Combine(_dir, name);
        Assert.Equal(0, Program.Main(["simulate", "--games", "40", "--seed", seed, "--json", path]));
        return File.ReadAllText(path);
    }

    [Fact]
    public void Each_game_is_one_json_line_with_its_end_and_the_same_seed_repeats_it()
    {
        string first = Run("77", "a.jsonl");
        string[] lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(40, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using JsonDocument doc = JsonDocument.Parse(lines[i]);
            JsonElement game = doc.RootElement;
            // Game numbers start at zero and follow the line order: the first line holds game 0,
            // the last game 39.
            Assert.Equal(i, game.GetProperty("game").GetInt32());
            string result = game.GetProperty("result").GetString()!;
            Assert.Contains(result, new[] { "GAME_RESULT", "PUCK_GAME_RESULT", "NAGARI" });
            JsonElement winner = game.GetProperty("winner");
            // A game without a winner still carries the property, as null: GetProperty throws when
            // it is absent.
            if (result == "NAGARI")
                Assert.Equal(JsonValueKind.Null, winner.ValueKind);
            else
                Assert.InRange(winner.GetInt32(), 0, 1);
            Assert.Equal(2, game.GetProperty("seats").GetArrayLength());
            int cards = 0;
            foreach (JsonElement seat in game.GetProperty("seats").EnumerateArray())
            {
                foreach (string field in new[] { "score", "go", "shaking", "ppuk" })
                    Assert.Equal(JsonValueKind.Number, seat.GetProperty(field).ValueKind);
                JsonElement piles = seat.GetProperty("piles");
                foreach (string kind in new[] { "KWANG", "YEOL", "TEE", "PEE" })
                    cards += piles.GetProperty(kind).GetArrayLength();
                cards += seat.GetProperty("hand").GetArrayLength();
            }
            cards += game.GetProperty("floor").GetArrayLength() + game.GetProperty("deck_left").GetInt32();
            Assert.Equal(50, cards); // the default deck, every card in one place at the end
        }

        // The whole text is compared, so a time or the output path written into a line would break
        // this.
        Assert.Equal(first, Run("77", "b.jsonl"));
        Assert.NotEqual(first, Run("78", "c.jsonl"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("--games 0")]
    [InlineData("--games -3")]
    [InlineData("--games many")]
    [InlineData("--games")]
    [InlineData("--games 2 extra")]
    [InlineData("--games 2 --seed")]
    [InlineData("--games 2 --inject")]                 // bad requests are the online room's
    public void A_command_line_it_cannot_use_is_refused_with_usage(string args)
    {
        // Dropping empty entries turns "" into no arguments, so the first case runs a bare
        // "simulate".
        Assert.Equal(2, Program.Main(["simulate", .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)]));
    }

    [Fact]
    public void A_json_file_that_cannot_be_written_fails_the_run()
    {
        // The parent folder is missing while the arguments are valid, which separates exit code 1
        // from the usage refusal's 2.
        string path = Path.Combine(_dir, "no-such-folder", "games.jsonl");
        Assert.Equal(1, Program.Main(["simulate", "--games", "2", "--seed", "1", "--json", path]));
    }
}
