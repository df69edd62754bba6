using Tesmor.Core.Cards;

namespace Tesmor.Game.Table;

/// <summary>One seat's captured piles with the once-per-game combination announcements.</summary>
public sealed class CPlayerCardManager
{
    /// <summary>The four piles by kind, in the order cards arrived.</summary>
    public readonly Dictionary<PAE_TYPE, List<CCardPicture>> floor_slots = new()
    {
        [PAE_TYPE.KWANG] = new(8), [PAE_TYPE.TEE] = new(12), [PAE_TYPE.YEOL] = new(12), [PAE_TYPE.PEE] = new(32),
    };

    /// <summary>Announced flags.</summary>
    public bool check_kwang, check_godori, check_cheng, check_hong, check_cho;

    /// <summary>Where the combination check writes its diagnostic lines (none: not written).</summary>
    public Action<string>? log;

    /// <summary>Empties the piles and re-arms the announcements.</summary>
    public void reset()
    {
        foreach (var pile in floor_slots.Values) pile.Clear();
        check_kwang = check_godori = check_cheng = check_hong = check_cho = false;
    }

    /// <summary>Appends a view to the pile of its card's kind.</summary>
    public void add(CCardPicture card_pic) => floor_slots[card_pic.card!.pae_type].Add(card_pic);

    /// <summary>Removes a view from the pile of its card's kind.</summary>
    public void remove(CCardPicture card_pic) => floor_slots[card_pic.card!.pae_type].Remove(card_pic);

    /// <summary>Size of a pile.</summary>
    public int get_card_count(PAE_TYPE pae_type) => floor_slots[pae_type].Count;

    /// <summary>The first view of that identity in the kind's pile, or null.</summary>
    public CCardPicture? get_card(byte number, PAE_TYPE pae_type, byte position)
    {
        if (!floor_slots.TryGetValue(pae_type, out var pile)) return null;
        foreach (var c in pile)
            if (c.is_same(number, pae_type, position)) return c;
        return null;
    }

    /// <summary>The view at an index of a pile.</summary>
    public CCardPicture get_card_at(PAE_TYPE pae_type, int index) => floor_slots[pae_type][index];

    /// <summary>Every view in the piles.</summary>
    public IEnumerable<CCardPicture> all()
    {
        foreach (var pile in floor_slots.Values)
            foreach (var c in pile) yield return c;
    }

    /// <summary>Queues each combination completed for the first time this game.</summary>
    public void get_card_Effect(Queue<string> effects)
    {
        log?.Invoke($"card effect flags: kwang {check_kwang}, godori {check_godori}, cheong {check_cheng}, hong {check_hong}, cho {check_cho}");
        int kwang = floor_slots[PAE_TYPE.KWANG].Count;
        if (!check_kwang && kwang >= 5) announce(ref check_kwang, "오광", effects);
        int godori = 0;
        foreach (var c in floor_slots[PAE_TYPE.YEOL])
            if (c.card!.status == CARD_STATUS.GODORI && ++godori == 3 && !check_godori) announce(ref check_godori, "고도리", effects);
        int cheong = 0, hong = 0, cho = 0;
        foreach (var c in floor_slots[PAE_TYPE.TEE])
        {
            var s = c.card!.status;
            if (s == CARD_STATUS.CHEONG_DAN && ++cheong == 3 && !check_cheng) announce(ref check_cheng, "청단", effects);
            if (s == CARD_STATUS.HONG_DAN && ++hong == 3 && !check_hong) announce(ref check_hong, "홍단", effects);
            if (s == CARD_STATUS.CHO_DAN && ++cho == 3 && !check_cho) announce(ref check_cho, "초단", effects);
        }
        log?.Invoke($"card effect counts: kwang {kwang}, godori {godori}, cheong {cheong}, hong {hong}, cho {cho}");
    }

    private void announce(ref bool flag, string name, Queue<string> effects)
    {
        flag = true;
        effects.Enqueue(name);
        log?.Invoke("card effect: " + name);
    }
}
