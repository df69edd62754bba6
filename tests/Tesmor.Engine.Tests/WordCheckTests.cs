/*
 * Checks that the word filter answers before its scene object exists, that reading `instance`
 * creates that object, and that the next frame replaces the static `arrList` with an equal one.
 * Hits are then looked for in the engine's log.
 */
using Tesmor.Game.Foundation.Words;

namespace Tesmor.Engine.Tests;

public class WordCheckTests
{
    [Fact]
    public void Scene_object_is_made_on_first_use_rebuilds_the_list_on_start_and_logs_hits_to_the_engine()
    {
        var w = new World();
        w.Engine.Scenes.Register("first", _ => { });
        w.Engine.Scenes.LoadSceneNow("first");

        // The test works before the scene object exists.
        Assert.True(WordCheck.CheckLimitUseWord("이 씨발놈아"));
        // Kept to show that the frame swaps the list object but not its contents.
        var before = WordCheck.arrList;

        var check = WordCheck.instance;
        Assert.Equal("WordCheck", check.GameObject.Name);
        Assert.Contains("Cannot find Manager Instance. Create a new one.WordCheck", w.Info);

        w.Engine.Frame();
        Assert.NotSame(before, WordCheck.arrList);
        Assert.Equal(before, WordCheck.arrList);

        Assert.True(WordCheck.CheckLimitUseWord("이 씨발놈아"));
        Assert.False(WordCheck.CheckLimitUseWord("한 판 더 하시죠"));
        Assert.Contains("msg 이 씨발놈아", w.Info);
        Assert.Contains(w.Info, l => l.StartsWith("badword ", StringComparison.Ordinal));
    }
}
