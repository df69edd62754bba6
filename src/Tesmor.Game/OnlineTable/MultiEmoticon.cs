using System.Numerics;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Foundation.Words;
using Tesmor.Game.Online;
using Tesmor.WordFilter;

namespace Tesmor.Game.OnlineTable;

/// <summary>
/// The chat panel of "MultiRoom": a chat button on the table opens a board of the twelve quick messages, the two
/// favourites (the player's last two typed lines), a typed line, the block toggle, the beg for hearts and the friend
/// request; every send closes it. Lines go to the match's chat and come back through it; the display loop shows one
/// line a frame as a bubble over its seat (the opponent's only while not blocked). The panel is a control on the
/// canvas: a press on it never reaches the card under it.
/// </summary>
public sealed class MultiEmoticon : Component
{
    /// <summary>The current scene's panel.</summary>
    public static MultiEmoticon? instance => SceneInstance<MultiEmoticon>.Get();

    /// <summary>The quick messages: operation (also the analytics event and the button's name) and phrase.</summary>
    public static readonly IReadOnlyList<(string op, string phrase)> Presets =
    [
        ("OnHello", "안녕하세요"), ("OnHurry", "빨리해주세요"), ("OnThanks", "고마워요"), ("OnSkill", "이게 제 실력입니다"),
        ("OnSee", "다음에 만나요"), ("OnFight", "열심히 해봐요"), ("OnLife", "살려주세요"), ("OnFun", "움하하하"),
        ("OnMiss", "아깝네요"), ("OnLuck", "운이 좋으시네요"), ("OnGood", "잘하시네요"), ("OnBye", "수고하세요"),
    ];

    /// <summary>The block button's labels.</summary>
    public const string BlockText = "메세지 차단", UnblockText = "차단 해제";

    /// <summary>The favourite shown before any typed line.</summary>
    public const string NoFavourite = "최근 직접입력 메세지";

    /// <summary>The panel, the typed-line box and its field, the block button's label, the favourites' labels.</summary>
    public GameObject Emoticon_pannel = null!, Player_Talk = null!;
    /// <inheritdoc cref="Emoticon_pannel"/>
    public InputField talk_Input = null!;
    /// <inheritdoc cref="Emoticon_pannel"/>
    public UIText chat_ = null!, emoText1 = null!, emoText2 = null!;
    /// <summary>The panel is open; the opponent's lines are blocked.</summary>
    public bool on, block_chat;
    /// <summary>The beg and friend buttons (shown where they can work).</summary>
    public Button heart_button = null!, friend_button = null!;

    /// <summary>The match's chat (null until the match starts).</summary>
    public MatchChat? chat { get; private set; }

    /// <summary>Where a line goes; the match's chat unless a test sets it.</summary>
    public Action<string>? send;

    /// <summary>The beg and the friend request, once the match's pages are set.</summary>
    public Action? heart_plz, invite_friend;

    /// <summary>Lines shown so far (text, whether the player's own), oldest first.</summary>
    public List<(string msg, bool mine)> shown { get; } = new();

    /// <summary>The bubbles.</summary>
    public EmoticonManager bubbles = null!;

    /// <summary>The player's favourites.</summary>
    public Func<save?> player = () => null;

    protected override void Awake() => SceneInstance<MultiEmoticon>.Set(this);

    protected override void OnDestroy() => SceneInstance<MultiEmoticon>.Clear(this);

    /// <summary>Builds the chat button, the panel, the typed-line box and the bubbles on <paramref name="ui"/>.</summary>
    public static MultiEmoticon Build(GameObject ui)
    {
        var root = new GameObject("MultiEmoticon", ui);
        // Under the table's pages and popups, so their backdrops cover the chat as they cover the table.
        root.SetAsFirstSibling();
        root.AddComponent<RectTransform>().Size = ui.Engine.CanvasSize;
        var m = root.AddComponent<MultiEmoticon>();
        m.bubbles = EmoticonManager.Build(root);
        // Between the two players' boards, so both stay readable.
        m.Emoticon_pannel = Kit.Board(root, "Emoticon_pannel", "채팅", new Vector2(680, 620), out var card, modal: false, at: new Vector2(0, 125));
        var row = new Vector2(320, 58);
        for (int i = 0; i < Presets.Count; i++)
        {
            var (op, phrase) = Presets[i];
            Kit.Button(card, op, phrase, new Vector2(-215 + 215 * (i % 3), 160 - 65 * (i / 3)), () => m.Preset(op, phrase),
                ButtonStyle.Secondary, new Vector2(205, 58)).GameObject.Find("text")!.GetComponent<UIText>()!.FontSize = AppSkin.Small;
        }
        m.emoText1 = Favourite(card, "FavoriteEmoticon1", -165, () => m.FavoriteEmoticon(m.emoText1));
        m.emoText2 = Favourite(card, "FavoriteEmoticon2", 165, () => m.FavoriteEmoticon(m.emoText2));
        Kit.Button(card, "OnPlayerTalk", "직접 입력", new Vector2(-165, -165), m.OnPlayerTalk, ButtonStyle.Primary, row);
        var block = Kit.Button(card, "OnBlockChat", BlockText, new Vector2(165, -165), m.OnBlockChat, ButtonStyle.Secondary, row);
        m.chat_ = block.GameObject.Find("text")!.GetComponent<UIText>()!;
        m.heart_button = Kit.Button(card, "OnHeartPlz", "하트 구걸", new Vector2(-165, -230), m.OnHeartPlz, ButtonStyle.Secondary, row);
        m.friend_button = Kit.Button(card, "InviteFriend", "친구 추가", new Vector2(165, -230), m.InviteFriend, ButtonStyle.Secondary, row);
        Kit.Button(card, "close", "닫기", new Vector2(260, 250), m.OnEmoticon, ButtonStyle.Secondary, new Vector2(120, 56));
        m.Player_Talk = Kit.Board(root, "Player_Talk", "메세지 입력", new Vector2(680, 330), out var talk, modal: false, at: new Vector2(0, 120));
        m.talk_Input = Kit.Field(talk, "talk_Input", "보낼 말을 입력하세요", new Vector2(0, 10), MatchChat.MaxLength, size: new Vector2(600, 72));
        m.talk_Input.SubmitsTo(m.OnPlayer);
        Kit.Button(talk, "OnPlayer", "보내기", new Vector2(-130, -100), m.OnPlayer, ButtonStyle.Primary, AppSkin.PairButton);
        Kit.Button(talk, "CanclePlayerTalk", "취소", new Vector2(130, -100), m.CanclePlayerTalk, ButtonStyle.Secondary, AppSkin.PairButton);
        // Between the floor and the player's piles, over the open panel's lower corner so it closes the panel too.
        Kit.Button(root, "chat", "채팅", new Vector2(-290, Table.PlayScene.BandY), m.OnEmoticon, ButtonStyle.Secondary, new Vector2(110, 44));
        return m;
    }

    private static UIText Favourite(GameObject card, string name, float x, Action onClick)
    {
        var b = Kit.Button(card, name, NoFavourite, new Vector2(x, -100), onClick, ButtonStyle.Secondary, new Vector2(320, 58));
        var label = b.GameObject.Find("text")!.GetComponent<UIText>()!;
        label.FontSize = AppSkin.Small;
        return label;
    }

    /// <summary>The match starts: lines go to and come from <paramref name="matchChat"/>.</summary>
    public void StartOn(MatchChat matchChat)
    {
        chat = matchChat;
        send ??= matchChat.Send;
    }

    /// <summary>Sends a line (it shows when it comes back).</summary>
    public void EmoticonProtocol(string text) => send?.Invoke(text);

    /// <summary>Opens or closes the panel; opening refreshes the block label, the favourites and the friend button.</summary>
    public void OnEmoticon()
    {
        if (on)
        {
            on = false;
            Kit.Hide(Emoticon_pannel);
            return;
        }
        chat_.Value = block_chat ? UnblockText : BlockText;
        ShowFavourites();
        heart_button.GameObject.SetActive(heart_plz is not null && (can_beg?.Invoke() ?? true));
        // The add-friend button shows wherever a request exists; it arms itself, or is covered, as it can be used.
        friend_button.GameObject.SetActive(invite_friend is not null);
        friend_check?.Invoke();
        on = true;
        // The panel opens in its place under the chat toggle, which stays above it to close it again.
        Emoticon_pannel.SetActive(true);
    }

    /// <summary>True when a beg can go out now (its button shows only then).</summary>
    public Func<bool>? can_beg;

    /// <summary>Arms or covers the add-friend button (each time the panel opens).</summary>
    public Action? friend_check;

    private void Preset(string op, string phrase)
    {
        analytics.Instance.Log(op);
        EmoticonProtocol(phrase);
        OnEmoticon();
    }

    // An empty or missing favourite reads as the placeholder, which is what its button sends.
    private void ShowFavourites()
    {
        var p = player();
        if (p is not null)
        {
            if (string.IsNullOrEmpty(p.my_emoticon1)) p.my_emoticon1 = NoFavourite;
            if (string.IsNullOrEmpty(p.my_emoticon2)) p.my_emoticon2 = NoFavourite;
        }
        emoText1.Value = p?.my_emoticon1 ?? NoFavourite;
        emoText2.Value = p?.my_emoticon2 ?? NoFavourite;
    }

    /// <summary>A favourite button: sends its label.</summary>
    public void FavoriteEmoticon(UIText label)
    {
        analytics.Instance.Log("FavoriteEmoticon");
        EmoticonProtocol(label.Value);
        OnEmoticon();
    }

    /// <summary>Opens the typed-line box (the panel closes).</summary>
    public void OnPlayerTalk()
    {
        OnEmoticon();
        Player_Talk.SetActive(true);
        talk_Input.ActivateInputField();
    }

    /// <summary>Closes the typed-line box.</summary>
    public void CanclePlayerTalk()
    {
        talk_Input.DeactivateInputField();
        Kit.Hide(Player_Talk);
    }

    /// <summary>Sends the typed line as typed and keeps it as the first favourite; a banned word raises the popup and
    /// sends nothing.</summary>
    public void OnPlayer()
    {
        var text = talk_Input.Value;
        if (WordCheck.CheckLimitUseWord(text))
        {
            talk_Input.Value = "";
            player()?.hub?.OnUseLimitWordPage();
            return;
        }
        analytics.Instance.Log("OnPlayerTalk");
        EmoticonProtocol(text);
        player()?.SaveEmoticon(text);
        talk_Input.Value = "";
        CanclePlayerTalk();
    }

    /// <summary>Blocks or unblocks the opponent's lines (those arriving while blocked are not shown later).</summary>
    public void OnBlockChat()
    {
        block_chat = !block_chat;
        chat_.Value = block_chat ? UnblockText : BlockText;
    }

    /// <summary>Asks the opponent for hearts (the count dialog).</summary>
    public void OnHeartPlz()
    {
        if (heart_plz is null) return;
        analytics.Instance.Log("OnHeartPlz");
        OnEmoticon();
        heart_plz();
    }

    /// <summary>Sends the friend request.</summary>
    public void InviteFriend()
    {
        if (invite_friend is null) return;
        OnEmoticon();
        invite_friend();
    }

    /// <summary>Shows the next waiting line, one a frame.</summary>
    protected override void Update()
    {
        if (chat is null || !chat.TryTake(out var line)) return;
        Show(line.msg, line.mine);
    }

    /// <summary>Shows a line as its side's bubble; the opponent's is dropped while blocked.</summary>
    public void Show(string msg, bool mine)
    {
        if (!mine && block_chat) return;
        shown.Add((msg, mine));
        if (mine) bubbles.show_me(msg);
        else bubbles.show_other(msg);
    }
}
