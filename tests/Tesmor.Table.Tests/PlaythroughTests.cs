/*
 * Plays one seeded game with the bot and compares its transcript with a stored text file. record
 * hooks the table's events before play starts and appends a line for each, calling state, view and
 * kind to describe the cards. The theory then compares line by line, so a change in messages,
 * requests or card positions shows at the first line that moved.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>
/// Seeded games at the table as text: "&lt;" a room message as the loop took it, "&gt;" a request the table sent,
/// "=" where every card view lies once the message's animation is over (hands, floor slots, bonus holder, piles,
/// the deck's size), positions in table units. The bot plays seat 0. Regenerate after a deliberate change with
/// TESMOR_REGENERATE=1 and review the diff.
/// </summary>
public sealed class PlaythroughTests
{
    [Theory]
    [InlineData(5UL)]
    [InlineData(23UL)]
    public void A_game_at_the_table_plays_line_for_line(ulong seed)
    {
        string path = file(seed);
        string actual = record(seed);
        // With the variable set, the file is rewritten first and then read back below, so the
        // comparison passes.
        if (Environment.GetEnvironmentVariable("TESMOR_REGENERATE") == "1")
            File.WriteAllText(path, actual);
        Assert.True(File.Exists(path), $"{path} is missing; regenerate it");
        var expected = File.ReadAllLines(path);
        // record ends its text with a line break; untrimmed, Split would give an extra empty line
        // that ReadAllLines does not.
        var lines = actual.TrimEnd('\n').Split('\n');
        // The common part is compared before the lengths, so a failure names the first differing
        // line and not just a count.
        for (int i = 0; i < Math.Min(expected.Length, lines.Length); i++)
            Assert.True(expected[i] == lines[i], $"line {i + 1} differs:\nexpected {expected[i]}\nactual   {lines[i]}");
        Assert.Equal(expected.Length, lines.Length);
    }

    /// <summary>
    /// The compiler fills in here with this source file's path, so transcripts are read and written
    /// beside the source, not in the build output.
    /// </summary>
    private static string file(ulong seed, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Playthroughs", $"table-seed-{seed}.txt");

    private static string record(ulong seed)
    {
        var text = new StringBuilder($"# seed {seed}, tier 2: the bot at seat 0, the computer at seat 1; one game\n");
        var h = new TableHarness(seed, frame: 1.0 / 30.0);
        var t = h.table;
        t.on_message += m => text.Append("< ").Append(name(m)).Append(' ').AppendJoin(' ', m.Skip(1)).Append('\n');
        t.on_request += (s, id, f) => text.Append("> ").Append(s).Append(' ').Append(id).Append(' ').AppendJoin(' ', f).Append('\n');
        t.on_handled += _ => text.Append(state(t)).Append('\n');
        t.on_settled += s => h.settlements.Add(s);
        var bot = new TableBot(h.host, seed);
        AutoplayTests.play(h, bot, 1);
        return text.ToString();
    }

    /// <summary>
    /// 101 is named by hand; other ids go through AI_PROTOCOL, where a number without a member
    /// prints as digits.
    /// </summary>
    private static string name(List<string> m) => m[0] == "101" ? "GO_STOP_NOTICE" : ((AI_PROTOCOL)int.Parse(m[0], CultureInfo.InvariantCulture)).ToString();

    private static string state(CPlayRoomUI t)
    {
        var s = new StringBuilder("=");
        for (int seat = 0; seat < 2; seat++)
        {
            s.Append(" hand").Append(seat).Append('[');
            s.AppendJoin(' ', t.layout.player_hand_card_manager[seat].cards.Select(view));
            s.Append(']');
        }
        s.Append(" floor[");
        s.AppendJoin(' ', t.layout.floor_ui_slots.Where(f => f.card_pictures.Count > 0)
            .Select(f => f.ui_slot_position + ":" + string.Join(',', f.card_pictures.Select(view))));
        s.Append("] bonus[").AppendJoin(' ', t.layout.bonus_ui_slot.bonus_card_pictures.Select(view)).Append(']');
        for (int seat = 0; seat < 2; seat++)
            s.Append(" piles").Append(seat).Append('[').AppendJoin(' ', t.layout.player_card_manager[seat].all().Select(view)).Append(']');
        s.Append(" deck ").Append(t.layout.deck_cards.Count);
        return s.ToString();
    }

    private static string view(CCardPicture v)
    {
        var mover = v.GetComponent<CMovingObject>()!;
        // A card still in flight is written at its target, so the line does not depend on how far
        // the frame has carried it.
        var at = mover.moving ? mover.to : v.GameObject.LocalPosition;
        // Number, kind letter and position: number 0, KWANG, position 0 gives 0K0. A view without
        // a card gives ??.
        string card = v.card is { } c ? $"{c.number}{kind(c.pae_type)}{c.position}" : "??";
        return FormattableString.Invariant($"{card}@{at.X:0.#},{at.Y:0.#}");
    }

    private static char kind(PAE_TYPE k) => k switch { PAE_TYPE.KWANG => 'K', PAE_TYPE.YEOL => 'Y', PAE_TYPE.TEE => 'T', _ => 'P' };
}
