using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Foundation.Words;
using Tesmor.Game.Social;

namespace Tesmor.Game.Records;

/// <summary>The replay screen's cloud controls: save and upload of an own record; heart, comments and taking back
/// an own upload of a feed entry.</summary>
public sealed partial class ShowReplay
{
    /// <summary>The save button: the already-saved message for a record in the cloud box, else the save dialog.</summary>
    public void OnSaveRecode()
    {
        if (mode != "my" || replay_my_game is null || save_ready) return;
        if (RecodePlayManager.instance?.cloud?.IsSaved(replay_my_game.key) == true)
        {
            view.Say("이미 저장된 플레이입니다.");
            return;
        }
        save_ready = true;
        Kit.Show(view.save_board);
    }

    /// <summary>The save dialog is open.</summary>
    public bool save_ready;

    /// <summary>Closes the save dialog.</summary>
    public void CancleSaveRecode()
    {
        if (!save_ready) return;
        save_ready = false;
        Kit.Hide(view.save_board);
    }

    /// <summary>The save dialog's confirm: saves the own record to the cloud box (at most 5; says why when it cannot).</summary>
    public void SaveRecode()
    {
        if (!save_ready || replay_my_game is null) return;
        CancleSaveRecode();
        var cloud = RecodePlayManager.instance?.cloud;
        if (cloud is null)
        {
            view.Say("보관함을 사용할 수 없습니다.");
            return;
        }
        cloud.SaveMySelectRecode(replay_my_game, result => view.Say(result switch
        {
            CloudResult.Done => "내 보관함에 저장했습니다.",
            CloudResult.Already => "이미 저장된 플레이입니다.",
            CloudResult.Full => "보관함이 가득 찼습니다. (최대 5개)",
            _ => "저장하지 못했습니다. 잠시 후 다시 시도해 주세요.",
        }));
    }

    /// <summary>Opens the upload dialog with the preset title.</summary>
    public void OnUploadRecode()
    {
        if (mode != "my" || replay_my_game is null) return;
        var p = save.instance;
        view.OpenUpload(p.my_map_name + " " + p.id + "의 재밌는 플레이");
    }

    /// <summary>Uploads the own record to the feed with a title of 2 to 40 characters that passes the word filter; the
    /// dialog closes once the upload is answered, unless it failed in a way another try may mend.</summary>
    public void UploadRecode(string text)
    {
        if (replay_my_game is null) return;
        var t = text.Trim();
        if (WordCheck.CheckLimitUseWord(t))
        {
            view.SetUploadTitle("");
            view.Say("사용할 수 없는 단어가 있습니다.");
            return;
        }
        if (t.Length < 2 || t.Length > 40 || uploading) return;
        var cloud = RecodePlayManager.instance?.cloud;
        if (cloud is null)
        {
            view.Say("올리지 못했습니다.");
            return;
        }
        // The dialog keeps the title until the upload is answered: a failed one may be sent again as typed.
        uploading = true;
        cloud.RecodeUploadVistrel(replay_my_game, t, result =>
        {
            uploading = false;
            if (result != CloudResult.Failed) view.CloseUpload();
            view.Say(result switch
            {
                CloudResult.Done => "영상을 올렸습니다.",
                CloudResult.Already => "이미 올린 플레이입니다.",
                // Refused by the player's bound of uploads: trying again does not help.
                CloudResult.Full => "올리지 못했습니다.",
                _ => "올리지 못했습니다. 잠시 후 다시 시도해 주세요.",
            });
        });
    }

    /// <summary>An upload from the dialog is on its way (a second tap sends nothing).</summary>
    public bool uploading { get; private set; }

    /// <summary>The heart: for another player's upload the gift dialog to its uploader (with no heart to give, the
    /// no-hearts panel); for the player's own upload or record the own-play heart panel.</summary>
    public void OnHeart()
    {
        var cloud = RecodePlayManager.instance?.cloud;
        if (mode != "vistrel" || replay_vistrel_game is not { } v || v.key.Length == 0 || cloud is null || cloud.IsOwnUpload(v))
        {
            Kit.Show(view.own_heart_panel);
            return;
        }
        if (save.instance.heart < 1)
        {
            Kit.Show(view.empty_heart_panel);
            return;
        }
        if (HeartSendPage.instance is not { } gift)
        {
            view.Say("하트를 보낼 수 없습니다.");
            return;
        }
        gift.OnVistrelHeartSendPage(v.kakao, v.title, v.key);
    }

    // A gift that reached the uploader of the entry played also counts as the entry's heart (once per player).
    private void OnGiftSent(string kind, string to, int count)
    {
        if (kind != "Vistrel" || replay_vistrel_game is not { } v || to != v.kakao) return;
        RecodePlayManager.instance?.cloud?.SendHeart(v, result =>
        {
            heart_counted = result;
            if (result == CloudResult.Failed) Engine.Log.LogWarning("the entry's heart was not counted");
        });
    }

    /// <summary>Closes the own-play heart panel.</summary>
    public void CheckMyPlayHeart() => Kit.Hide(view.own_heart_panel);

    /// <summary>Closes the no-hearts panel.</summary>
    public void CheckEmptyHeart() => Kit.Hide(view.empty_heart_panel);

    /// <summary>Asks before the player's own upload is taken off the feed.</summary>
    public void OnDeleteUpload()
    {
        if (mode == "vistrel" && replay_vistrel_game is { } v && RecodePlayManager.instance?.cloud?.IsOwnUpload(v) == true) Kit.Show(view.delete_board);
    }

    /// <summary>Takes the player's own upload off the feed, then leaves for the feed page.</summary>
    public void DeleteUpload()
    {
        Kit.Hide(view.delete_board);
        if (replay_vistrel_game is not { } v || RecodePlayManager.instance?.cloud is not { } cloud) return;
        cloud.DeleteUpload(v, ok =>
        {
            if (ok) view.Say("영상을 삭제했습니다.", StopReplay);
            else view.Say("영상을 삭제하지 못했습니다.");
        });
    }

    /// <summary>Opens or closes the comment panel; opening loads the comments in time order.</summary>
    public void OnChat()
    {
        if (mode != "vistrel" || replay_vistrel_game is not { } v) return;
        analytics.Instance.Log("OnChat");
        if (!view.ToggleChat()) return;
        GetChatData(v);
    }

    // Comment reads may answer out of order: only the newest one's answer is shown.
    private int chat_reads;

    private void GetChatData(VistrelRecodeData v)
    {
        var cloud = RecodePlayManager.instance?.cloud;
        if (cloud is null) return;
        int read = ++chat_reads;
        cloud.GetChat(v, lines =>
        {
            if (read != chat_reads) return;
            if (lines is null) view.Say("댓글을 불러오지 못했습니다.");
            else view.SetChat(lines);
        });
    }

    /// <summary>Sends a comment of 1 to 49 characters that passes the word filter, then reloads the comments; the
    /// input is cleared once the comment is stored.</summary>
    public void SendChat(string text)
    {
        if (replay_vistrel_game is not { } v) return;
        // The comment's text stays out of analytics.
        analytics.Instance.Log("SendChat");
        var t = text.Trim();
        if (WordCheck.CheckLimitUseWord(t))
        {
            view.SetChatInput("");
            view.Say("사용할 수 없는 단어가 있습니다.");
            return;
        }
        if (t.Length < 1 || t.Length > 49 || chat_sending) return;
        var cloud = RecodePlayManager.instance?.cloud;
        if (cloud is null) return;
        // The input keeps the comment until it is stored: a failed one may be sent again as typed.
        chat_sending = true;
        cloud.AddChat(v, t, ok =>
        {
            chat_sending = false;
            if (!ok) view.Say("댓글을 남기지 못했습니다.");
            // What the player typed meanwhile stays.
            else if (view.chat_input?.Value.Trim() == t) view.SetChatInput("");
            GetChatData(v);
        });
    }

    /// <summary>A comment is on its way (a second send, by the button or Enter, sends nothing).</summary>
    public bool chat_sending { get; private set; }
}
