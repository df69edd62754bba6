using System.Collections;
using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby;

public sealed partial class ManagerPage
{
    /// <summary>One received line waiting to be shown.</summary>
    public sealed record ChattingData(int time_stamp, string player_index, string msg);

    /// <summary>Received lines not yet shown.</summary>
    public readonly List<ChattingData> chat_List = new();
    /// <summary>The line views created, destroyed when the page closes.</summary>
    public readonly List<ChatImage> delete_chat_List = new();
    /// <summary>The chat routine's steps.</summary>
    public readonly Queue<string> chatting_controll = new();
    /// <summary>True while the chat page is open.</summary>
    public bool OnChatting;
    /// <summary>The chat listener's registration.</summary>
    public ListenerRegistration? listener;
    /// <summary>True once the open chat's listener has given its first answer from the service.</summary>
    public bool chat_synced;

    /// <summary>Sends waiting for their answer (the send button waits for none of them).</summary>
    public int sending;

    // The last send: the next one's write starts when it has ended, so lines are stored in the order sent.
    private Task last_send = Task.CompletedTask;

    /// <summary>Clock of the chat's time stamps (whole local seconds since 1970).</summary>
    public Func<double> chat_clock = Count.ConvertToUnixTimestamp;

    public GameObject Chatting_Page => canvas.Chatting_Page;
    private ChatSortManager Sorter => canvas.Chatting_Page.GetComponent<ChatSortManager>()!;

    /// <summary>The inquiry conversations, one document per player.</summary>
    public const string InquiryCollection = "QAchatting";

    private DocumentReference? Conversation =>
        cloud is null || player is null || player.userId.Length == 0 ? null : cloud.UserStore.Collection(InquiryCollection).Document(player.userId);

    private CollectionReference? QaCollection => Conversation?.Collection("QA");

    /// <summary>Opens the inquiry chat: listener on the player's lines, the chat routine, the page.</summary>
    public void OnChattingPage()
    {
        CloseMainPage();
        if (OnChatting) return;
        OnChatting = true;
        chat_synced = false;
        canvas.chat_status.Value = "";
        listener = QaCollection?.Listen(OnChatSnapshot, e => Engine.Log.LogWarning("chat listener: " + e.Message));
        StartCoroutine(ChattingController());
        Kit.Show(Chatting_Page, chat_hold ??= LobbyPages.Page(Sorter, CloseChattingPage));
    }

    private IPageHold? chat_hold;

    /// <summary>A snapshot of the player's lines: cache snapshots are ignored, removals skipped, and a line that
    /// cannot be read is skipped and logged (the lines after it still show). Lines arrive in the order the store took
    /// them (ids are random), so lines of one second keep that order.</summary>
    public void OnChatSnapshot(QuerySnapshot snap)
    {
        if (snap.IsFromCache || !OnChatting) return;
        chat_synced = true;
        foreach (var ch in snap.GetChanges().OrderBy(c => c.Document.CreateTime.Microseconds))
        {
            if (ch.ChangeType == DocumentChangeType.Removed) continue;
            if (ReadLine(ch.Document) is not { } line)
            {
                Engine.Log.LogWarning("chat line skipped, it cannot be read: " + ch.Document.Id);
                continue;
            }
            chat_List.Add(line);
            chatting_controll.Enqueue("SetChattingPage");
        }
    }

    /// <summary>A line's values: "player" 0 to 255, "msg" text, "time" a 32-bit integer; else none.</summary>
    public static ChattingData? ReadLine(DocumentSnapshot doc)
    {
        var p = doc.GetValue("player");
        var t = doc.GetValue("time");
        if (p is null || t is null) return null;
        if (!WholeNumber(p, out var player) || player is < 0 or > 255) return null;
        if (!WholeNumber(t, out var time) || time is < int.MinValue or > int.MaxValue) return null;
        return new ChattingData((int)time, player.ToString(CultureInfo.InvariantCulture), doc.GetText("msg") ?? "");
    }

    private static bool WholeNumber(CloudValue v, out long n)
    {
        n = 0;
        switch (v.Kind)
        {
            case CloudValueKind.Integer: n = (long)v.ToObject()!; return true;
            case CloudValueKind.Double:
                var d = (double)v.ToObject()!;
                if (Math.Floor(d) != d || double.IsInfinity(d) || Math.Abs(d) > long.MaxValue / 2) return false;
                n = (long)d;
                return true;
            default: return false;
        }
    }

    /// <summary>The chat routine: runs "SetChattingPage" steps while the page is open.</summary>
    public IEnumerator ChattingController()
    {
        while (OnChatting)
        {
            if (chatting_controll.Count == 0) { yield return null; continue; }
            if (chatting_controll.Dequeue() == "SetChattingPage" && chat_List.Count > 0)
            {
                SetChattingPage();
                if (chatting_controll.Count > 0) yield return null;
            }
        }
    }

    /// <summary>Most line views built in one frame; a longer backlog goes on over the next frames.</summary>
    public const int LinesPerFrame = 40;

    /// <summary>Shows the waiting lines in time order (stable: equal stamps keep their arrival order) below the
    /// lines already shown, then scrolls to the bottom. A long backlog is shown <see cref="LinesPerFrame"/> a frame.</summary>
    public void SetChattingPage()
    {
        var sorter = Sorter;
        var ordered = chat_List.OrderBy(l => l.time_stamp).ToList();
        var now = ordered.Take(LinesPerFrame).ToList();
        foreach (var line in now)
        {
            var go = Engine.Instantiate(line.player_index == "0" ? canvas.player_line : canvas.operator_line, sorter.messagePanel ?? Chatting_Page);
            var view = go.GetComponent<ChatImage>()!;
            view.Add(line.time_stamp, line.player_index, line.msg);
            sorter.chat_List.Add(view);
            delete_chat_List.Add(view);
            sorter.ChattingSort(rebuildPanel: false);
        }
        sorter.RebuildPanel();
        chat_List.Clear();
        if (ordered.Count > now.Count)
        {
            chat_List.AddRange(ordered.Skip(now.Count));
            chatting_controll.Enqueue("SetChattingPage");
        }
        sorter.BottomFocus();
    }

    /// <summary>
    /// Sends the field's text as the player's line (untrimmed; blanks only send nothing). The field is cleared when
    /// the line is stored; a failed send keeps the text and says so on the page.
    /// </summary>
    public void OnClickSendButton()
    {
        var text = canvas.chattingText.Value + canvas.chattingText.Composing;
        if (string.IsNullOrWhiteSpace(text)) return;
        var qa = QaCollection;
        if (qa is null) { ChatSendFailed(text, "not connected"); return; }
        var post = Engine.Dispatcher.Post;
        var log = Engine.Log;
        sending++;
        canvas.chat_status.Value = "";
        KeyValuePair<string, object?>[] line =
        [
            KeyValuePair.Create<string, object?>("msg", text),
            KeyValuePair.Create<string, object?>("time", chat_clock()),
            KeyValuePair.Create<string, object?>("player", 0),
        ];
        var send = last_send.ContinueWith(_ => qa.AddAsync(line), TaskScheduler.Default).Unwrap();
        last_send = send.ContinueWith(_ => { }, TaskScheduler.Default);
        send.ContinueWith(t => post(() =>
        {
            sending--;
            if (t.IsCompletedSuccessfully)
            {
                log.Log("task success");
                MarkWaiting();
                if (canvas.chattingText.Value == text) canvas.chattingText.Value = "";
            }
            else ChatSendFailed(text, t.Exception?.GetBaseException().Message ?? "cancelled");
        }), TaskScheduler.Default);
    }

    // The conversation's own document tells the operator's list who wrote last and who waits for an answer.
    private void MarkWaiting()
    {
        if (Conversation is not { } c || player is not SavePlayer sp) return;
        _ = c.SetAsync([
            KeyValuePair.Create<string, object?>("name", sp.Save.id),
            KeyValuePair.Create<string, object?>("last", chat_clock()),
            KeyValuePair.Create<string, object?>("waiting", true),
            // The stamps are local-clock seconds; the operator's replies add the same offset so they sort in place.
            KeyValuePair.Create<string, object?>("utc_offset", (long)WallClock.Of(Engine).Offset.TotalSeconds),
        ], merge: true);
    }

    private void ChatSendFailed(string text, string error)
    {
        Engine.Log.Log("task exception error => " + error);
        if (canvas.chattingText.Value.Length == 0) canvas.chattingText.Value = text;
        canvas.chat_status.Value = "메시지를 보내지 못했습니다. 다시 시도해 주세요.";
    }

    /// <summary>Closes the chat: listener stopped, views destroyed, the page hidden.</summary>
    public void CloseChattingPage()
    {
        chat_List.Clear();
        chatting_controll.Clear();
        try { listener?.Stop(); } catch (Exception) { }
        listener = null;
        foreach (var v in delete_chat_List) Engine.DestroyImmediate(v.GameObject);
        delete_chat_List.Clear();
        Sorter.chat_List.Clear();
        OnChatting = false;
        Kit.Hide(Chatting_Page);
    }
}
