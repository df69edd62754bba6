using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby;

/// <summary>
/// The hub's canvas under the hub object, with the paths other parts find: "Canvas/Chat_Page" (its scroll view
/// "Bg_Image/Image" with "messagePanel" and the bar "AutoScroll", the field "InputField"), "Canvas/VersionUpPage",
/// "Canvas/HeartLack", "Canvas/UseLimitWord", "Canvas/Error_Multi_Game", "Canvas/InternetError_Multi_Game",
/// "Canvas/MaxFriend", and the menu, error, walk-out and play-limit popups. Drawn above every scene's canvas.
/// </summary>
public sealed class HubCanvas
{
    /// <summary>Sorting order of the hub canvas: above the lobby pages and the table.</summary>
    public const int Order = 100;

    /// <summary>Sorting order of the version chip's canvas: under the lobby bar, the table's boards and every page.</summary>
    public const int VersionOrder = -2;

    public GameObject root = null!, select_page = null!, Chatting_Page = null!;
    public GameObject heartLackPage = null!, UseLimitWord_Page = null!, MaxFriend_Page = null!, versionUp_Page = null!;
    public GameObject Error_MultiGame_Page = null!, InternetError_MultiGame_Page = null!, http_error_page = null!;
    public GameObject out_multi_popup = null!, limit = null!, external_page = null!, GetHeartPage = null!;
    public UIText version_text = null!;
    public InputField chattingText = null!;
    public GameObject chat_Panel = null!;
    public ScrollRect scrollRect = null!;
    public GameObject player_line = null!, operator_line = null!;
    public UIText chat_status = null!;

    /// <summary>Builds the canvas for a hub.</summary>
    public static HubCanvas Build(ManagerPage hub)
    {
        var c = new HubCanvas();
        var root = c.root = new GameObject("Canvas", hub.GameObject);
        root.AddComponent<Canvas>().SortingOrder = Order;
        root.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);

        // The version sits on a small chip in the bottom-right corner, right of the hand where no card or button of a
        // table lies, on a canvas of its own under every page, board and backdrop.
        var versions = new GameObject("VersionCanvas", hub.GameObject);
        versions.AddComponent<Canvas>().SortingOrder = VersionOrder;
        versions.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        Kit.Panel(versions, "version_chip", new Vector2(Kit.W / 2 - 32, -Kit.H / 2 + 18), new Vector2(60, 28), AppSkin.Paper.WithAlpha(0.9f), catchPointer: false);
        c.version_text = Kit.Label(versions, "version_text", "", new Vector2(Kit.W / 2 - 32, -Kit.H / 2 + 18), new Vector2(56, 26), 16f, AppSkin.Muted, TextAnchor.MiddleCenter);

        c.select_page = Kit.Popup(root, "select_page", "메뉴",
            ("notice", "공지사항", hub.OnNoticeBoard), ("inquiry", "1:1 문의", hub.OnChattingPage),
            ("vistrel", "영상", () => { hub.CloseMainPage(); LobbyPorts.Records.OnVistrel(); }), ("close", "닫기", hub.CloseMainPage));

        BuildChat(c, hub);

        c.heartLackPage = Kit.Popup(root, "HeartLack", "하트가 부족합니다.", ("close", "확인", hub.CloseHeartLack));
        c.UseLimitWord_Page = Kit.Popup(root, "UseLimitWord", "사용할 수 없는 단어가 포함되어 있습니다.", ("close", "확인", hub.CloseUseLimitWordPage));
        c.MaxFriend_Page = Kit.Popup(root, "MaxFriend", "친구는 최대 20명까지 등록할 수 있습니다.", ("close", "확인", hub.CloseMaxFriend));
        c.Error_MultiGame_Page = Kit.Popup(root, "Error_Multi_Game", "", ("close", "확인", hub.CloseErrorMultiGame));
        Rename(c.Error_MultiGame_Page);
        c.InternetError_MultiGame_Page = Kit.Popup(root, "InternetError_Multi_Game", "", ("close", "확인", hub.CloseInternetErrorMultiGame));
        Rename(c.InternetError_MultiGame_Page);
        c.versionUp_Page = Kit.Popup(root, "VersionUpPage", ManagerPage.VersionUpText, ("store", "업데이트", hub.OnGooglePlay));
        c.http_error_page = Kit.Popup(root, "http_error_page", "페이지를 불러오지 못했습니다.\n잠시 후 다시 시도해 주세요.", ("close", "확인", hub.close_http_error_page));
        c.out_multi_popup = Kit.Popup(root, "out_multi_popup", "", ("close", "확인", hub.close_out_multi));
        c.limit = Kit.Popup(root, "limit", "", ("quit", "종료", hub.a));
        // The limit's end date under what it is and why.
        var limitCard = c.limit.Find("card")!;
        Kit.TitleInBand(limitCard, Kit.Label(limitCard, "title", "이용 제한", Vector2.Zero, new Vector2(540, 60), AppSkin.Title));
        Kit.Label(limitCard, "notice", "운영 정책에 따라 이용이 제한되었습니다.", new Vector2(0, 85), new Vector2(540, 50), 24f, AppSkin.Muted);
        var limitDate = Kit.PopupText(c.limit);
        limitDate.GameObject.LocalPosition = new Vector3(0, 20, 0);
        limitDate.RectTransform.Size = new Vector2(540, 60);
        c.GetHeartPage = Kit.Popup(root, "GetHeartPage", "", ("close", "확인", () => Kit.Hide(c.GetHeartPage)));
        c.external_page = Kit.Popup(root, "external_page", "", ("yes", "이동", hub.OnExternalYes), ("no", "취소", hub.OnExternalNo));
        return c;
    }

    // The error popups' texts are also reachable as "…/Multi_error_text".
    private static void Rename(GameObject popup) => popup.Find("card/text")!.Name = "Multi_error_text";

    private static void BuildChat(HubCanvas c, ManagerPage hub)
    {
        var page = c.Chatting_Page = Kit.Page(c.root, "Chat_Page", "1:1 문의", hub.CloseChattingPage);
        // The chat area ends above the status line, which stands on the paper between it and the field.
        var bg = Kit.Panel(page, "Bg_Image", new Vector2(0, 30), new Vector2(Kit.W, Kit.H - 300), Color.FromBytes(206, 222, 236));
        var view = Kit.Rect(bg, "Image", Vector2.Zero, new Vector2(Kit.W - 20, Kit.H - 320));
        view.AddComponent<RectMask>();
        var scroll = c.scrollRect = view.AddComponent<ScrollRect>();
        var panel = c.chat_Panel = Kit.Rect(view, "messagePanel", Vector2.Zero, new Vector2(Kit.W - 40, 0));
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14f;
        layout.PaddingTop = 14f;
        layout.PaddingBottom = 14f;
        scroll.Content = panel;
        Kit.Rect(view, "AutoScroll", new Vector2((Kit.W - 30) / 2, 0), new Vector2(8, Kit.H - 320));
        c.chat_status = Kit.Label(page, "status", "", new Vector2(0, -Kit.H / 2 + 148), new Vector2(Kit.W - 40, 36), 22f, Color.FromBytes(190, 30, 30));

        c.chattingText = Kit.Field(page, "InputField", "문의 내용을 입력하세요 (한글: Shift+Space)", new Vector2(-70, -Kit.H / 2 + 70), 300, size: new Vector2(Kit.W - 180, 90));
        Kit.Button(page, "send", "보내기", new Vector2(Kit.W / 2 - 80, -Kit.H / 2 + 70), hub.OnClickSendButton, new Vector2(140, 90), fontSize: AppSkin.PageButtonText);
        // Enter sends and keeps the keyboard for the next line.
        c.chattingText.SubmitsTo(() =>
        {
            hub.OnClickSendButton();
            c.chattingText.ActivateInputField();
        });
        page.AddComponent<ChatSortManager>();

        c.player_line = ChatImage.Template(hub.Engine, "player_line", mine: true);
        c.operator_line = ChatImage.Template(hub.Engine, "operator_line", mine: false);
    }
}
