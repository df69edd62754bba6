using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Tests.Rules;

/// <summary>Seeded whole games through the engine in the room's calling order, with random but legal answers,
/// checking at every step that each card is in exactly one place, that scores agree with an independent count of
/// the piles and that every game ends.</summary>
public class PlayoutTests
{
    private enum End { Stop, LastCard, LastGo, Drawn, ThreePpuk }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void Seeded_games_conserve_cards_agree_on_scores_and_end(int tier)
    {
        var seen = new HashSet<CARD_EVENT_TYPE>();
        var ends = new HashSet<End>();
        for (ulong seed = 1; seed <= 100; seed++) ends.Add(play(seed, tier, seen));

        var expected = new[]
        {
            CARD_EVENT_TYPE.KISS, CARD_EVENT_TYPE.PPUK, CARD_EVENT_TYPE.DDADAK, CARD_EVENT_TYPE.BOMB,
            CARD_EVENT_TYPE.EAT_PPUK, CARD_EVENT_TYPE.SHAKING,
        };  // clean is rare in random play; its cases stand in the flip tests
        Assert.Empty(expected.Except(seen));
        Assert.Contains(End.Stop, ends);
    }

    private static End play(ulong seed, int tier, HashSet<CARD_EVENT_TYPE> seen)
    {
        var choose = new SeededRandom(seed * 7919);
        var flags = new HeadlessScoreFlags { myturn = seed % 2 == 0 };
        var services = CoreServices.headless(seed: seed, score: flags, player: new HeadlessPlayerState { my_tier = tier });
        var engine = new CGostopEngine(services);
        var seats = new[] { new CPlayerAgent(0, services), new CPlayerAgent(1, services) };

        int deals = 0;
        do
        {
            Assert.True(++deals < 20, "no playable deal");
            engine.reset();
            engine.start(seats);
            if (engine.check_bonus_cards()) engine.bonuscardSet();
            else engine.floor_manager.refresh_floor_cards();
        } while (engine.floor_manager.check_same_card());
        check(engine, seats);

        for (int step = 0; step < 80; step++)
        {
            byte s = engine.current_player_index;
            var agent = seats[s];
            if (agent.remain_bomb_count > 0)
            {
                Assert.True(agent.decrease_bomb_count());
                var r = flip(engine, s, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD);
                while (r == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
                {
                    engine.give_bomb_bonus_cards_to_player(s, engine.card_from_deck!);
                    r = flip(engine, s, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD);
                }
                if (r == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
                    r = engine.on_choose_card(s, r, (byte)choose.Next(2));
                Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, r);
            }
            else
            {
                Assert.NotEmpty(agent.hand_pae);
                var card = agent.hand_pae[choose.Next(agent.hand_pae.Count)];
                var r = engine.player_put_card(s, card.number, card.pae_type, card.position, 0, (byte)choose.Next(2));
                seen.Add(engine.card_event_type);
                if (r == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
                {
                    engine.player_put_bonus_card(s);
                    Assert.NotEmpty(engine.card_queue);
                    engine.bonus_flip_deck_card(s);
                    engine.calculate_players_score();
                    engine.clear_turn_data();
                    check(engine, seats);
                    continue;
                }
                Assert.NotEqual(PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD, r);
                if (r == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
                    engine.on_choose_card(s, r, (byte)choose.Next(2));
                r = flip(engine, s, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD);
                while (r == PLAYER_SELECT_CARD_RESULT.BONUSCARD) r = flip(engine, s, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD);
                if (r == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
                    r = engine.on_choose_card(s, r, (byte)choose.Next(2));
                Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, r);
            }
            seen.UnionWith(engine.flipped_card_event_type);
            check(engine, seats);

            if (seats[0].three_ppuck() || seats[1].three_ppuck()) return End.ThreePpuk;
            if (engine.has_kookjin(s))
            {
                agent.kookjin_selected();
                if (choose.Next(2) == 1) agent.move_kookjin_to_pee();
                check(engine, seats);
            }
            if (engine.is_time_to_ask_gostop())
            {
                if (agent.hand_pae.Count == 0 && agent.remain_bomb_count == 0) return End.LastCard;
                if (choose.Next(3) == 0) return End.Stop;
                agent.plus_go_count();
            }
            else if (seats[0].hand_pae.Count == 0 && seats[1].hand_pae.Count == 0)
            {
                return flags.last_go == 3 ? End.Drawn : End.LastGo;
            }
            engine.clear_turn_data();
            engine.move_to_next_player();
        }
        Assert.Fail("the game did not end");
        return End.Drawn;
    }

    private static PLAYER_SELECT_CARD_RESULT flip(CGostopEngine engine, byte seat, TURN_RESULT_TYPE type)
    {
        Assert.NotEmpty(engine.card_queue);
        return engine.flip_process(seat, type);
    }

    private static void check(CGostopEngine engine, CPlayerAgent[] seats)
    {
        var places = new List<CCard>();
        foreach (var seat in seats)
        {
            places.AddRange(seat.hand_pae);
            foreach (var (kind, pile) in seat.floor_pae)
            {
                Assert.All(pile, c => Assert.Equal(kind, c.pae_type));
                places.AddRange(pile);
            }
        }
        foreach (var slot in engine.floor_manager.slots)
        {
            Assert.True(slot.cards.Select(c => c.number).Distinct().Count() <= 1, "a slot mixes months");
            places.AddRange(slot.cards);
            places.AddRange(slot.bonus_cards);
        }
        var months = engine.floor_manager.slots.Where(s => s.cards.Count > 0).Select(s => s.cards[0].number).ToList();
        Assert.Equal(months.Count, months.Distinct().Count());
        foreach (var holder in engine.bonus_card_give_player) places.AddRange(holder.bonus_cardList);
        places.AddRange(engine.card_queue);
        places.AddRange(engine.floor_manager.begin_cards);

        Assert.Equal(engine.card_manager.cards.Count, places.Count);
        Assert.True(places.ToHashSet().SetEquals(engine.card_manager.cards), "a card is lost or doubled");

        foreach (var seat in seats) Assert.Equal(reference_score(seat), seat.score);
    }

    // The scoring rules counted a second, plainer way.
    private static int reference_score(CPlayerAgent agent)
    {
        List<CCard> pile(PAE_TYPE k) => agent.floor_pae.TryGetValue(k, out var p) ? p.ToList() : new List<CCard>();
        var junk = pile(PAE_TYPE.PEE).Sum(c => c.status is CARD_STATUS.TWO_PEE or CARD_STATUS.BONUS_PEE ? 2 : 1);
        var brights = pile(PAE_TYPE.KWANG);
        var ribbons = pile(PAE_TYPE.TEE);
        var animals = pile(PAE_TYPE.YEOL);
        int points = Math.Max(0, junk - 9) + Math.Max(0, ribbons.Count - 4) + Math.Max(0, animals.Count - 4);
        points += brights.Count switch
        {
            3 => brights.Any(c => c.number == 11) ? 2 : 3,
            4 => 4,
            5 => 15,
            _ => 0,
        };
        if (animals.Count(c => c.status == CARD_STATUS.GODORI) == 3) points += 5;
        foreach (var set in new[] { CARD_STATUS.CHEONG_DAN, CARD_STATUS.HONG_DAN, CARD_STATUS.CHO_DAN })
            if (ribbons.Count(c => c.status == set) == 3) points += 3;
        return points;
    }
}
