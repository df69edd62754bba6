namespace Tesmor.Core.Cards;

public sealed partial class CPlayerAgent
{
    /// <summary>Recomputes the rule score of the captured cards: junk, brights, ribbons, animals, godori and
    /// the three ribbon sets. Go bonuses and multipliers are the table's, at the game's end.</summary>
    public void calculate_score()
    {
        if (piles_changed)
        {
            pile_score = score_of_piles();
            piles_changed = false;
        }
        score = (short)pile_score;
    }

    private int score_of_piles()
    {
        int total = 0;

        int units = get_pee_count();
        if (units >= 10) total += units - 9;

        var brights = piles[(int)PAE_TYPE.KWANG];
        switch (brights.Count)
        {
            case 3:
                bool rain = false;
                for (int i = 0; i < brights.Count; i++) rain |= brights[i].number == CCard.BEE_KWANG;
                total += rain ? 2 : 3;
                break;
            case 4:
                total += 4;
                break;
            case >= 5:
                total += 15;
                break;
        }

        var ribbons = piles[(int)PAE_TYPE.TEE];
        if (ribbons.Count >= 5) total += ribbons.Count - 4;

        var animals = piles[(int)PAE_TYPE.YEOL];
        if (animals.Count >= 5) total += animals.Count - 4;

        if (get_card_count(PAE_TYPE.YEOL, CARD_STATUS.GODORI) == 3) total += 5;

        int cheong = 0, hong = 0, cho = 0;
        for (int i = 0; i < ribbons.Count; i++)
        {
            switch (ribbons[i].status)
            {
                case CARD_STATUS.CHEONG_DAN: cheong++; break;
                case CARD_STATUS.HONG_DAN: hong++; break;
                case CARD_STATUS.CHO_DAN: cho++; break;
            }
        }
        if (cheong == 3) total += 3;
        if (hong == 3) total += 3;
        if (cho == 3) total += 3;

        return total;
    }

    /// <summary>Gives up junk cards to a steal of 1 or 2 units, as a new list in the order chosen; empty when
    /// there is no junk card or the amount is neither 1 nor 2.</summary>
    public List<CCard> pop_card_from_floor(int pee_count_to_want)
    {
        var given = new List<CCard>(2);
        pop_card_from_floor(pee_count_to_want, given);
        return given;
    }

    /// <summary>The same steal, appending the cards given up to <paramref name="into"/>.</summary>
    public void pop_card_from_floor(int pee_count_to_want, List<CCard> into)
    {
        var pile = piles[(int)PAE_TYPE.PEE];
        if (pile.Count == 0) return;

        if (pile.Count == 1)
        {
            take_from_junk(0, into);
            return;
        }

        if (pee_count_to_want == 2)
        {
            int at = index_of_status(pile, CARD_STATUS.TWO_PEE);
            if (at < 0) at = index_of_status(pile, CARD_STATUS.BONUS_PEE);
            if (at >= 0)
            {
                take_from_junk(at, into);
            }
            else
            {
                take_from_junk(0, into);
                take_from_junk(0, into);
            }
        }
        else if (pee_count_to_want == 1)
        {
            int at = 0;
            for (int i = 0; i < pile.Count; i++)
            {
                if (pee_units(pile[i]) != 1) continue;
                at = i;
                break;
            }
            // A pile of only double and bonus cards gives its first card, worth 2 units, to a 1-unit steal.
            take_from_junk(at, into);
        }
    }

    private void take_from_junk(int at, List<CCard> into)
    {
        var pile = piles[(int)PAE_TYPE.PEE];
        into.Add(pile[at]);
        pee_units_held -= pee_units(pile[at]);
        piles_changed = true;
        pile.RemoveAt(at);
        if (pile.Count == 0) pile_map.Remove(PAE_TYPE.PEE);
    }

    private static int index_of_status(List<CCard> pile, CARD_STATUS status)
    {
        for (int i = 0; i < pile.Count; i++)
            if (pile[i].status == status) return i;
        return -1;
    }
}
