/*
 * Drives the chat panel of the online room through a screen bot that presses controls by name, and
 * checks what would be sent, shown or refused. The constructor builds the room without starting a
 * game and points chat.send at the list sent, so nothing leaves the panel. One test instead runs a
 * linked pair of tables, to show that chat presses never reach the cards. Another feeds answers to
 * a pending heart request straight into the peer pages. xUnit makes a new instance for each case,
 * so sent and the panel start fresh every time.
 */
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.OnlineTable;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

/// <summary>The chat panel of "MultiRoom" pressed as a player would, its lines caught where they would be sent.</summary>
public sealed class MultiChatPanelTests : IDisposable
{
    /// <summary>
    /// Gives the room a heart count to read. Wins and losses are ignored, since no game is played
    /// to its end on this table.
    /// </summary>
    private sealed class Ledger : IMultiLedger
    {
        public int heart { get; set; } = 3;
        public void Multi_Win(int points) { }
        public void Multi_Lose(int points) { }
    }

    private readonly HeadlessHost host = new();
    private readonly ScreenBot bot;
    private readonly MultiEmoticon chat;
    private readonly List<string> sent = new();

    public MultiChatPanelTests()
    {
        var online = new MultiGameUI(new MultiTableSetup { host = true, ranked = true, ledger = new Ledger() }, _ => { });
        host.FailOnError = false;
        host.Engine.MakeCurrent();
        host.Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, online, start: false));
        // The scene must be registered before it is loaded, and loading runs the builder that
        // receives online, so online.table is read only afterwards.
        host.Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
        bot = new ScreenBot(host);
        chat = online.table!.GameObject.GetComponent<MultiPages>()!.chat!;
        // Replacing send catches each line at the last point before it would go out, after the
        // panel's own filtering.
        chat.send = sent.Add;
    }

    [Theory]
    [InlineData("OnHello", "안녕하세요")]
    [InlineData("OnSkill", "이게 제 실력입니다")]
    [InlineData("OnBye", "수고하세요")]
    [InlineData("FavoriteEmoticon1", MultiEmoticon.NoFavourite)]
    [InlineData("FavoriteEmoticon2", MultiEmoticon.NoFavourite)]
    public void A_quick_message_or_favourite_sends_its_text_once_and_closes_the_panel(string control, string text)
    {
        // The controls can be found only while the panel is open: the search fails before "chat"
        // is pressed and again after a message has closed it. A favourite that was never set sends
        // the NoFavourite text.
        Assert.Null(bot.Find(control));
        bot.Press("chat");
        Assert.True(chat.on);
        bot.Press(control);
        Assert.Equal([text], sent);
        Assert.False(chat.on);
        Assert.Null(bot.Find(control));
    }

    [Theory]
    [InlineData("잘 부탁해요", true)]
    [InlineData("이 씨발놈아", false)]
    public void A_typed_line_is_sent_as_typed_unless_it_holds_a_banned_word(string text, bool goes)
    {
        bot.Press("chat");
        bot.Press("OnPlayerTalk");
        bot.Type("talk_Input", text);
        bot.Press("OnPlayer");
        // The banned word is found inside a longer word, as 씨발놈 in 씨발놈아, and refuses the whole
        // line. The input is emptied whether or not the line went out.
        Assert.Equal(goes ? [text] : [], sent);
        Assert.Equal("", chat.talk_Input.Value);
        // A refused line is logged with the word that refused it, as every other text the filter tests is.
        var log = host.HeadlessPlatform.Log.Select(l => l.Message).ToList();
        Assert.Equal(goes ? [] : ["msg " + text, "badword 씨발놈"], log.Where(l => l.StartsWith("msg ", StringComparison.Ordinal) || l.StartsWith("badword ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Blocking_drops_the_opponents_lines_and_each_side_keeps_only_its_last_bubble()
    {
        chat.Show("하나", mine: false);
        chat.Show("둘", mine: false);
        Assert.Equal("둘", chat.bubbles.other_text);
        Assert.Single(chat.bubbles.other_emoticon_list);

        bot.Press("chat");
        bot.Press("OnBlockChat");
        // The label names what the next press will do, so it reads unblock while the opponent is
        // blocked.
        Assert.Equal(MultiEmoticon.UnblockText, chat.chat_.Value);
        chat.Show("셋", mine: false);
        chat.Show("넷", mine: true);
        Assert.Equal("둘", chat.bubbles.other_text);
        Assert.Equal("넷", chat.bubbles.my_text);

        bot.Press("OnBlockChat");
        Assert.Equal(MultiEmoticon.BlockText, chat.chat_.Value);
        chat.Show("다섯", mine: false);
        // Lines that arrive during a block are dropped, not kept for later: 셋 is still missing
        // after unblocking. The player's own 넷 is shown regardless of the block.
        Assert.Equal([("하나", false), ("둘", false), ("넷", true), ("다섯", false)], chat.shown);
    }

    [Fact]
    public void The_chat_controls_pressed_on_the_seats_turn_play_no_card_and_the_hand_plays_after()
    {
        var pair = new OnlineTablePair(3, test_mode: false);
        pair.start();
        int seat = -1;
        // Which seat opens first depends on the deal, so both tables are stepped until one accepts
        // touches, with a limit of 3600 frames.
        for (int frame = 0; frame < 60 * 60 && seat < 0; frame++)
        {
            pair.step();
            seat = Array.FindIndex(pair.tables, t => t.table!.touch_open);
        }
        Assert.True(seat >= 0, "no seat's hand opened");
        var host = pair.hosts[seat];
        // Each seat has its own engine, and stepping the pair may leave the other one current. The
        // seat's engine is therefore made current again before the bot presses anything.
        host.Engine.MakeCurrent();
        using var seat_bot = new ScreenBot(host);
        int before = pair.sent[seat].Count;
        // The block button is pressed twice so that the opponent is unblocked again at the end.
        foreach (var control in new[] { "chat", "OnBlockChat", "OnBlockChat", "OnPlayerTalk", "CanclePlayerTalk", "chat", "close", "chat", "chat" })
        {
            seat_bot.Press(control);
            pair.step();
            host.Engine.MakeCurrent();
        }
        // No new message and a hand still open show that the presses did not fall through to the
        // cards. The card press below then proves the hand still works, by sending a message that
        // starts with "13,".
        Assert.Equal(before, pair.sent[seat].Count);
        Assert.True(pair.tables[seat].table!.touch_open);
        seat_bot.Press(seat_bot.Colliders("card")[0]);
        for (int i = 0; i < 3; i++) pair.step();
        Assert.Contains(pair.sent[seat].Skip(before), m => m.StartsWith("13,", StringComparison.Ordinal));
    }

    // The beg this seat made: 3 hearts, request "r1".
    [Theory]
    [InlineData("5959/3/success/r1", true, "상대방이 3개의\n하트를 선물했습니다.")]
    [InlineData("5959/2/success/r1", true, "상대방이 2개의\n하트를 선물했습니다.")]
    [InlineData("5959/0/failed/r1", true, MultiPeerPages.BegRefused)]
    [InlineData("5959/4/success/r1", false, null)]
    [InlineData("5959/3/success/r2", false, null)]
    [InlineData("5959/-3/success/r1", false, null)]
    [InlineData("5959/3/given/r1", false, null)]
    [InlineData("5959/3/success", false, null)]
    [InlineData("5959", false, null)]
    public void An_answer_to_a_beg_counts_once_only_for_the_pending_request_and_never_above_its_count(string answer, bool taken, string? notice)
    {
        var peers = online_pages().peers!;
        Assert.NotNull(peers.hearts.beg.Ask(3, "r1", WallClock.Of(host.Engine).UtcNow));
        // With three hearts asked under "r1", an answer of 3 or 2 is taken, and so is a failed
        // one, with the refusal notice. Four is more than asked; a negative count, another request
        // id, an unknown word or missing fields are dropped without a notice.
        Assert.Equal(taken, peers.Take(answer));
        Assert.Equal(notice is null ? [] : [notice], peers.notices);
        // An answer taken ends the beg: its repeat is dropped.
        if (taken) Assert.False(peers.Take(answer));
    }

    private MultiPages online_pages() => chat.GameObject.Engine.FindObjectOfType<MultiPages>()!;

    public void Dispose() => bot.Dispose();
}
