/*
 * Runs a two-seat game from deal to result, so that tests can check the engine at every step for
 * many seeds. play() deals until the floor is usable, then loops over turns: a seat with a bomb
 * turn left flips at once, any other plays a hand card and then flips. Three ppuk, the kookjin
 * choice, go or stop and empty hands are checked in that order after the captures. The engine
 * keeps the turn's captures and events until clear_turn_data, which comes before the move to the
 * next seat.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Tests.Rules;

/// <summary>Plays one seeded game through the engine in the room's calling order, answering every question with
/// seeded random but legal choices. It can write the game as text and calls back after every step.</summary>
internal sealed class EngineDriver
{
    /// <summary>
    /// Stop is a seat's own answer; LastCard means a go-or-stop question was due but the seat has
    /// no hand card or bomb turn to go on with. LastGo and Drawn mean the hands ran out with no
    /// question due.
    /// </summary>
    public enum End { Stop, LastCard, LastGo, Drawn, ThreePpuk }

    public readonly HeadlessScoreFlags flags;
    public readonly CGostopEngine engine;
    public readonly CPlayerAgent[] seats;
    public readonly HashSet<CARD_EVENT_TYPE> seen = new();
    private readonly SeededRandom choose;
    private readonly List<string>? trace;
    private readonly Action<EngineDriver>? after_step;

    public EngineDriver(ulong seed, int tier, List<string>? trace = null, Action<EngineDriver>? after_step = null)
    {
        // The choices have their own generator, so drawing one does not advance the generator
        // behind the services, which is seeded with the plain seed.
        choose = new SeededRandom(seed * 7919);
        flags = new HeadlessScoreFlags { myturn = seed % 2 == 0 };
        var services = CoreServices.headless(seed: seed, score: flags,
            player: new HeadlessPlayerState { my_tier = tier });
        engine = new CGostopEngine(services);
        seats = new[] { new CPlayerAgent(0, services), new CPlayerAgent(1, services) };
        this.trace = trace;
        this.after_step = after_step;
    }

    public End play()
    {
        int deals = 0;
        do
        {
            // Deals 1 to 19 pass and the twentieth fails, so a floor that keeps asking for a
            // redeal cannot loop forever.
            Assert.True(++deals < 20, "no playable deal");
            engine.reset();
            engine.start(seats);
            write($"deal: first seat {engine.first_player_index}, floor {names(engine.distributed_floor_cards)}");
            // One of the two branches has to lay out the floor before check_same_card looks at it
            // for four cards of a month.
            if (engine.check_bonus_cards())
            {
                engine.bonuscardSet();
                write($"floor bonus cards replaced by {names(engine.floor_bonus_card)}");
            }
            else engine.floor_manager.refresh_floor_cards();
        } while (engine.floor_manager.check_same_card());
        step_done();

        for (int step = 0; step < 80; step++)
        {
            byte s = engine.current_player_index;
            var agent = seats[s];
            // Bomb turns are spent before hand cards. Nothing is played, so the flip is passed as
            // RESULT_OF_BOMB_CARD.
            if (agent.remain_bomb_count > 0)
            {
                Assert.True(agent.decrease_bomb_count());
                write($"seat {s} takes a bomb flip");
                var r = flip(s, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD);
                while (r == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
                    r = flip(s, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD);
                if (r == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK) r = answer_choice(s, r);
                Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, r);
            }
            else
            {
                Assert.NotEmpty(agent.hand_pae);
                write($"seat {s} may play {names(agent.hand_pae)}");
                var card = agent.hand_pae[choose.Next(agent.hand_pae.Count)];
                byte shake = (byte)choose.Next(2);
                var r = engine.player_put_card(s, card.number, card.pae_type, card.position, 0, shake);
                seen.Add(engine.card_event_type);
                write($"seat {s} plays {CardNotation.name(card)}{(shake == 1 ? " shaking" : "")}: {r}, " +
                      $"{engine.same_card_count_with_player} on the floor, {engine.card_event_type}");
                if (r == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
                {
                    // A bonus card does not use up the turn: the seat draws a replacement and
                    // loops again without move_to_next_player. No flip_process runs on this path,
                    // so the scores are recalculated by hand.
                    engine.player_put_bonus_card(s);
                    Assert.NotEmpty(engine.card_queue);
                    engine.bonus_flip_deck_card(s);
                    engine.calculate_players_score();
                    write($"seat {s} draws {CardNotation.name(engine.card_from_deck!)} and plays again");
                    engine.clear_turn_data();
                    step_done();
                    continue;
                }
                Assert.NotEqual(PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD, r);
                // The result is dropped because the deck flip follows whichever card was chosen.
                if (r == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER) answer_choice(s, r);
                r = flip(s, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD);
                while (r == PLAYER_SELECT_CARD_RESULT.BONUSCARD) r = flip(s, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD);
                if (r == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK) r = answer_choice(s, r);
                Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, r);
            }
            seen.UnionWith(engine.flipped_card_event_type);
            write($"seat {s} takes {names(engine.cards_to_give_player)}; events {string.Join(" ", engine.flipped_card_event_type)}" +
                  (engine.other_cards_to_player.TryGetValue((byte)(1 - s), out var stolen) ? $"; steals {names(stolen)}" : ""));
            // Reported before clear_turn_data, so the callback can still read this turn's captures
            // and steals.
            step_done();

            if (seats[0].three_ppuck() || seats[1].three_ppuck()) return finish(End.ThreePpuk);
            // Settled before go or stop, because moving the card to the junk pile can change the
            // score that question depends on.
            if (engine.has_kookjin(s))
            {
                agent.kookjin_selected();
                bool move = choose.Next(2) == 1;
                if (move) agent.move_kookjin_to_pee();
                write($"seat {s} {(move ? "moves" : "keeps")} the chrysanthemum animal");
                step_done();
            }
            if (engine.is_time_to_ask_gostop())
            {
                if (agent.hand_pae.Count == 0 && agent.remain_bomb_count == 0) return finish(End.LastCard);
                if (choose.Next(3) == 0)
                {
                    write($"seat {s} stops");
                    return finish(End.Stop);
                }
                agent.plus_go_count();
                write($"seat {s} says go {agent.go_count}");
            }
            else if (seats[0].hand_pae.Count == 0 && seats[1].hand_pae.Count == 0)
            {
                // Bomb turns still held do not prolong the game here, as the condition looks at
                // the two hands alone.
                return finish(flags.last_go == 3 ? End.Drawn : End.LastGo);
            }
            engine.clear_turn_data();
            engine.move_to_next_player();
        }
        Assert.Fail("the game did not end");
        return End.Drawn;
    }

    private PLAYER_SELECT_CARD_RESULT flip(byte seat, TURN_RESULT_TYPE type)
    {
        Assert.NotEmpty(engine.card_queue);
        var r = engine.flip_process(seat, type);
        write($"flip {CardNotation.name(engine.card_from_deck!)}: {r}, {engine.same_card_count_with_deck} on the floor");
        return r;
    }

    /// <summary>
    /// Picks index 0 or 1 of the offered cards. Passing pending back tells the engine whether the
    /// played or the flipped card is being answered.
    /// </summary>
    private PLAYER_SELECT_CARD_RESULT answer_choice(byte seat, PLAYER_SELECT_CARD_RESULT pending)
    {
        byte index = (byte)choose.Next(2);
        write($"seat {seat} chooses {CardNotation.name(engine.target_cards_to_choice[index])} of {names(engine.target_cards_to_choice)}");
        return engine.on_choose_card(seat, pending, index);
    }

    private End finish(End end)
    {
        write($"end: {end}, scores {seats[0].score} : {seats[1].score}");
        return end;
    }

    /// <summary>
    /// The callback runs with or without a trace. Piles are sorted by kind, so the text does not
    /// depend on the order in which they were opened.
    /// </summary>
    private void step_done()
    {
        if (trace != null)
        {
            var floor = engine.floor_manager.slots.Where(s => s.cards.Count > 0).Select(s => names(s.cards));
            write($"  floor  [{string.Join("] [", floor)}]");
            foreach (var seat in seats)
            {
                write($"  seat {seat.player_index} hand {names(seat.hand_pae)}");
                var piles = seat.floor_pae.OrderBy(p => p.Key).Select(p => $"{p.Key} {names(p.Value)}");
                write($"  seat {seat.player_index} piles {string.Join(" | ", piles)}; score {seat.score}");
            }
        }
        after_step?.Invoke(this);
    }

    /// <summary>
    /// Callers build the line even when trace is null, so the lookups inside it run in every game.
    /// </summary>
    private void write(string line) => trace?.Add(line);

    private static string names(IEnumerable<CCard> cards) => CardNotation.names(cards);
}
