using Tesmor.Core.Cards;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Tests.Rules;

/// <summary>Cards by short name: month, kind letter (K bright, Y animal, T ribbon, P junk), position; "12P0" is the
/// first bonus card. Cards come from a marked deck, so they carry their real statuses.</summary>
internal static class CardNotation
{
    public static CCardManager marked_deck(int tier = 9)
    {
        var services = CoreServices.headless(seed: 1, player: new HeadlessPlayerState { my_tier = tier });
        var deck = new CCardManager(services);
        deck.make_all_cards();
        deck.shuffle();
        return deck;
    }

    public static PAE_TYPE kind(char letter) => letter switch
    {
        'K' => PAE_TYPE.KWANG,
        'Y' => PAE_TYPE.YEOL,
        'T' => PAE_TYPE.TEE,
        'P' => PAE_TYPE.PEE,
        _ => throw new ArgumentException("unknown kind " + letter),
    };

    public static (byte number, PAE_TYPE kind, byte position) parse(string name)
    {
        int k = 0;
        while (char.IsDigit(name[k])) k++;
        return (byte.Parse(name[..k]), kind(name[k]), byte.Parse(name[(k + 1)..]));
    }

    public static CCard card(this CCardManager deck, string name)
    {
        var (n, t, p) = parse(name);
        return deck.find_card(n, t, p) ?? throw new ArgumentException("no card " + name);
    }

    public static List<CCard> cards(this CCardManager deck, string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(deck.card).ToList();

    public static string name(CCard c) => $"{c.number}{"PKTY"[(int)c.pae_type]}{c.position}";

    public static string names(IEnumerable<CCard> cards) => string.Join(" ", cards.Select(name));
}
