using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Online;

namespace Tesmor.Game.OnlineTable;

/// <summary>
/// The match controller's own screen parts in "MultiRoom": the menu button, the match menu panel (the leave button
/// with its label, the table's test-mode switch, close) and the leave question. The buttons call the match
/// (<see cref="MultiManager.OnSetting"/>, <see cref="MultiManager.OutGamePopup"/>, <see cref="MultiManager.OutGame"/> …);
/// each frame the parts show what the match holds.
/// </summary>
public sealed class MultiMenu : Component
{
    /// <summary>The menu button's label, the panel's title, the switch's labels.</summary>
    public const string MenuText = "메뉴", TitleText = "대전 메뉴", TestOff = "테스트 모드 켜기", TestOn = "테스트 모드 끄기";

    /// <summary>The menu button, the leave button and the test-mode switch.</summary>
    public Button menu_button = null!, out_button = null!, test_button = null!;
    /// <summary>The match menu panel and the leave question.</summary>
    public GameObject multiGame = null!, OutReadyPopup = null!;
    /// <summary>The leave button's label, the question's text, the switch's label.</summary>
    public UIText out_button_text = null!, OutReadyPopupText = null!, test_text = null!;

    /// <summary>The match the parts show (none in a still picture).</summary>
    public MultiManager? manager;
    /// <summary>The table whose test mode the switch flips.</summary>
    public MultiGameUI? online;

    /// <summary>Builds the parts on their own canvas of <paramref name="e"/>, the panel and the question hidden.</summary>
    public static MultiMenu Build(Engine.Engine e, MultiGameUI? online)
    {
        var canvas = Kit.Canvas(e, "MultiRoomCanvas", order: 5);
        var m = canvas.AddComponent<MultiMenu>();
        m.online = online;
        // Under the settings button, above the opponent's plate.
        m.menu_button = Kit.Button(canvas, "multi_menu", MenuText, new Vector2(283, 540), () => m.manager?.OnSetting(),
            ButtonStyle.Secondary, new Vector2(148, 52), AppSkin.Small);
        m.multiGame = Kit.Board(canvas, "multiGame", TitleText, new Vector2(560, 520), out var card);
        m.out_button = Kit.Button(card, "out_button", MultiManager.RESERVE_TEXT, new Vector2(0, 70), () => m.manager?.OutGamePopup(),
            ButtonStyle.Destructive, new Vector2(420, 84));
        m.out_button_text = m.out_button.GameObject.Find("text")!.GetComponent<UIText>()!;
        m.test_button = Kit.Button(card, "test_mode", TestOff, new Vector2(0, -40), () => m.online?.SetTestMode(),
            ButtonStyle.Secondary, new Vector2(420, 84));
        m.test_text = m.test_button.GameObject.Find("text")!.GetComponent<UIText>()!;
        Kit.Button(card, "close", "닫기", new Vector2(0, -170), () => m.manager?.OutSetting(), ButtonStyle.Secondary);
        m.OutReadyPopup = Kit.Board(canvas, "OutReadyPopup", "", new Vector2(600, 380), out var question);
        m.OutReadyPopupText = Kit.Label(question, "text", "", new Vector2(0, 55), new Vector2(540, 160), AppSkin.Body);
        Kit.Button(question, "out_yes", "예", new Vector2(-125, -110), () => m.manager?.OutGame(), ButtonStyle.Primary, AppSkin.PairButton);
        Kit.Button(question, "out_no", "아니오", new Vector2(125, -110), () => m.manager?.CancleOutGame(), ButtonStyle.Secondary, AppSkin.PairButton);
        return m;
    }

    /// <summary>Shows the parts as given (a still picture, or the match's state).</summary>
    public void Show(bool menu, bool question, string question_text, string out_label, bool test_mode)
    {
        if (out_button_text.Value != out_label) out_button_text.Value = out_label;
        string test = test_mode ? TestOn : TestOff;
        if (test_text.Value != test) test_text.Value = test;
        if (OutReadyPopupText.Value != question_text) OutReadyPopupText.Value = question_text;
        Toggle(multiGame, menu);
        Toggle(OutReadyPopup, question);
    }

    // A popup opens over its siblings once, when it is shown.
    private static void Toggle(GameObject board, bool shown)
    {
        if (board.ActiveSelf == shown) return;
        if (shown) Kit.Show(board);
        else Kit.Hide(board);
    }

    protected override void Update()
    {
        if (manager is not { } m) return;
        menu_button.GameObject.SetActive(m.end == MATCH_END.NONE);
        Show(m.menu_panel, m.out_question, m.OutReadyPopupText, m.out_button_text, online?.setup.test_mode == true);
    }
}
