using System.Collections;
using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>
/// The heart box: three face-down cards, each worth a draw from the odds table; the player touches one (grey) and
/// confirms. At the confirm the reward that opened the box books its hearts and is spent (<see cref="onConfirmed"/>);
/// a box whose hearts could not be booked closes, the reward still pending; a box
/// closed or left before the confirm keeps its reward. Touch and confirm are
/// ignored once a card was picked; a new box is refused while one is open.
/// </summary>
public sealed class RandomHeartBox : Component
{
    /// <summary>The hearts on a card.</summary>
    public enum HEART_COUNT : short { Z = 0, S = 7, TT = 33, SS = 77, TTT = 333, SSS = 777 }

    /// <summary>The draws run from 0 to this, inclusive.</summary>
    public const int MaxDraw = 3000;

    /// <summary>The card for a draw r of 0..3000: 3000 is 777, 2976-2999 333, 2901-2975 77, 2751-2900 33, 1501-2750 7, else 0.</summary>
    public static HEART_COUNT Card(int r) => r switch
    {
        < 0 or > MaxDraw => throw new ArgumentOutOfRangeException(nameof(r), r, "a draw is 0 to 3000"),
        MaxDraw => HEART_COUNT.SSS,
        >= 2976 => HEART_COUNT.TTT,
        >= 2901 => HEART_COUNT.SS,
        >= 2751 => HEART_COUNT.TT,
        >= 1501 => HEART_COUNT.S,
        _ => HEART_COUNT.Z,
    };

    /// <summary>The face index of a card in the card sheet (0..5).</summary>
    public static int Face(HEART_COUNT c) => c switch
    {
        HEART_COUNT.Z => 0, HEART_COUNT.S => 1, HEART_COUNT.TT => 2, HEART_COUNT.SS => 3, HEART_COUNT.TTT => 4, _ => 5,
    };

    /// <summary>The cards of the box, in dealing order.</summary>
    public readonly List<HEART_COUNT> slot_data_list = new();

    /// <summary>The selected card; carried over between boxes.</summary>
    public int my_select_slot_index;

    /// <summary>Hearts won by the last pick.</summary>
    public int get_heart;

    /// <summary>True once a card was picked in this box.</summary>
    public bool set;

    /// <summary>True while a box is dealt and its result page not yet closed.</summary>
    public bool open;

    /// <summary>The scene the box was opened over.</summary>
    public Scene? opened_over { get; private set; }

    /// <summary>The draw source (0..3000 inclusive); the engine's random by default.</summary>
    public Func<int>? draw;

    public GameObject SelectCardPage = null!, ResultPage = null!;
    public UIText ResultText = null!;
    public readonly List<Image> slot_image_list = new();
    private Func<int, bool>? onConfirmed;

    /// <summary>The colour of a card face down, and of the touched one.</summary>
    public static readonly Color White = Color.FromBytes(255, 255, 255), Grey = Color.FromBytes(100, 100, 100);

    protected override void Awake() => Build();

    /// <summary>The card back every card shows until it is turned.</summary>
    public const string BackSprite = "images/back";

    /// <summary>Colours a card white or, touched, grey with a frame.</summary>
    private void Mark(int i, bool touched) => Kit.MarkChosen(slot_image_list[i], touched, Grey, White);

    /// <summary>Opens a box; <paramref name="confirmed"/> runs once with the hearts won when a card is confirmed: it
    /// books them and spends the reward, and answers whether they were booked. False (nothing happens) while another box is open.</summary>
    public bool OnSelectCard(Func<int, bool> confirmed)
    {
        if (open) return false;
        open = true;
        opened_over = Engine.Scenes.Active;
        set = false;
        onConfirmed = confirmed;
        SetCard();
        Kit.Hide(ResultPage);
        Kit.Show(GameObject);
        Kit.Show(SelectCardPage);
        return true;
    }

    private void SetCard()
    {
        slot_data_list.Clear();
        var rnd = draw ?? (() => Engine.Random.Range(0, MaxDraw + 1));
        for (var i = 0; i < 3; i++) slot_data_list.Add(Card(rnd()));
        for (var i = 0; i < 3; i++)
        {
            slot_image_list[i].Sprite = Back;
            Mark(i, false);
        }
        Mark(my_select_slot_index, true);
    }

    /// <summary>Touches card i (0..2).</summary>
    public void TouchThisCard(int i)
    {
        if (set || !open || i is < 0 or > 2) return;
        Mark(my_select_slot_index, false);
        Mark(i, true);
        my_select_slot_index = i;
    }

    /// <summary>Confirms the selected card: the reward that opened the box books its hearts and is spent, then the reveal.</summary>
    public void SelectThisCard()
    {
        if (set || !open) return;
        set = true;
        get_heart = (int)slot_data_list[my_select_slot_index];
        var done = onConfirmed;
        onConfirmed = null;
        if (done is not null && !done(get_heart))
        {
            Engine.Log.LogWarning("the box's hearts could not be booked; its reward stays pending");
            set = false;
            get_heart = 0;
            CloseUnconfirmed();
            return;
        }
        StartCoroutine(Reveal());
    }

    /// <summary>Turns a card face up.</summary>
    public void SetSprite(int slot_index)
    {
        var c = slot_data_list[slot_index];
        Mark(slot_index, false);
        slot_image_list[slot_index].Sprite = Icons.Sprite(Engine, Icons.HeartBoxFace((int)c));
    }

    /// <summary>The sprite a card shows: the back, or the face of its prize once turned.</summary>
    public string? Shown(int slot_index) => slot_image_list[slot_index].Sprite?.Name;

    private Sprite Back => Engine.Sprites.Get(BackSprite) ?? Engine.Sprites.Register(BackSprite, 160, 240);

    private IEnumerator Reveal()
    {
        SetSprite(my_select_slot_index);
        yield return Wait.Realtime(0.75f);
        for (var i = 0; i < 3; i++) SetSprite(i);
        yield return Wait.Realtime(0.75f);
        Kit.Hide(SelectCardPage);
        ResultText.Value = "하트 " + get_heart.ToString(CultureInfo.InvariantCulture) + "개를\n획득하였습니다.";
        Kit.Show(ResultPage);
    }

    /// <summary>True once the result page shows.</summary>
    public bool ResultShown => ResultPage.ActiveSelf;

    /// <summary>Closes the result page (and the box).</summary>
    public void CloseResultPage()
    {
        Kit.Hide(ResultPage);
        Kit.Hide(GameObject);
        open = false;
    }

    /// <summary>Leaves an unconfirmed box: its reward stays pending.</summary>
    public void CloseUnconfirmed()
    {
        if (set) return;
        onConfirmed = null;
        open = false;
        Kit.Hide(GameObject);
    }

    private void Build()
    {
        if (SelectCardPage is not null) return;
        SelectCardPage = Kit.Panel(GameObject, "SelectCardBackPage", Vector2.Zero, new Vector2(Kit.W, Kit.H), Skin.PopupBackdrop);
        // A popup Escape leaves open: a card must be picked.
        SelectCardPage.AddComponent<Popup>();
        Kit.Board(SelectCardPage, "SelectCardPage", "하트 상자", new Vector2(640, 640), out var page, modal: false).SetActive(true);
        Kit.TitleMark(page, Icons.KindHeart);
        Kit.Label(page, "title", "카드를 한 장 골라 주세요.", new Vector2(0, 190), new Vector2(600, 50), 26f);
        // The cards lie on a strip of felt, as on the table.
        Kit.Panel(page, "felt", new Vector2(0, -10), new Vector2(600, 300), AppSkin.Felt, catchPointer: false);
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            var card = Kit.Panel(page, "slot" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2((i - 1) * 190, -10), new Vector2(160, 240), Color.White);
            card.AddComponent<Button>().OnClickEvent.AddListener(() => TouchThisCard(n));
            var image = card.GetComponent<Image>()!;
            image.Sprite = Back;
            slot_image_list.Add(image);
            Mark(i, false);
        }
        Kit.Button(page, "select", "선택", new Vector2(-110, -250), SelectThisCard, new Vector2(200, 80), fontSize: AppSkin.PageButtonText);
        Kit.Button(page, "later", "나중에", new Vector2(110, -250), CloseUnconfirmed, ButtonStyle.Secondary, new Vector2(200, 80), fontSize: AppSkin.PageButtonText);
        ResultPage = Kit.Popup(GameObject, "SelectCardResultBackPanel", "", ("close", "확인", CloseResultPage));
        ResultText = Kit.PopupText(ResultPage);
        SelectCardPage.SetActive(false);
        GameObject.SetActive(false);
    }
}
