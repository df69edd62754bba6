using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Filter = Tesmor.WordFilter.BannedWords;

// In the namespace Tesmor.Game itself, so code anywhere under Tesmor.Game that writes WordCheck gets this class,
// whatever it imports; the service reaches the same test through Tesmor.WordFilter.BannedWords.
namespace Tesmor.Game.Foundation.Words;

/// <summary>
/// The banned-word scene object of the first scene. When it starts it rebuilds the shared list, which is swapped in
/// whole; the test itself needs no scene object, so callers may run before it or in any later scene.
/// </summary>
public sealed class WordCheck : CSceneSingleton<WordCheck>
{
    /// <summary>The banned words in list order.</summary>
    public static IReadOnlyList<string> arrList => Filter.arrList;

    /// <summary>True when <paramref name="msg"/> contains a banned word; a hit logs "msg " with the text and
    /// "badword " with the first entry in list order that it contains.</summary>
    public static bool CheckLimitUseWord(string? msg) => Filter.CheckLimitUseWord(msg, CallerLog);

    // Hits go to the log of the calling thread's engine.
    private static readonly Action<string> CallerLog = line => Debug.Log(line);

    /// <summary>Appends the shipped entries to <paramref name="list"/> in their fixed order.</summary>
    public static void AddList(List<string> list) => Filter.AddList(list);

    /// <summary>Rebuilds the list from the shipped entries.</summary>
    protected override void Start() => Filter.ReplaceList();
}
