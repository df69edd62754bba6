using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Table;

/// <summary>The pages of the single-player table.</summary>
public enum UI_PAGE : byte
{
    PLAY_ROOM = 0, POPUP_CHOICE_CARD = 1, POPUP_GO_STOP = 2, POPUP_ASK_SHAKING = 3, POPUP_SHAKING_CARDS = 4,
    POPUP_ASK_KOOKJIN = 5, POPUP_GAME_RESULT = 6,
}

/// <summary>The page registry: six children of its object, shown and hidden by activation.</summary>
public sealed class CUIManager : CSceneSingleton<CUIManager>
{
    private static readonly (UI_PAGE page, string child)[] Pages =
    [
        (UI_PAGE.POPUP_CHOICE_CARD, "popup_choice_card"), (UI_PAGE.POPUP_GO_STOP, "popup_gostop"),
        (UI_PAGE.POPUP_ASK_SHAKING, "popup_shaking"), (UI_PAGE.POPUP_SHAKING_CARDS, "popup_shaking_cards"),
        (UI_PAGE.POPUP_ASK_KOOKJIN, "popup_kookjin"), (UI_PAGE.POPUP_GAME_RESULT, "popup_result"),
    ];

    /// <summary>The pages by id.</summary>
    public readonly Dictionary<UI_PAGE, GameObject> ui_objects = new();

    protected override void Awake() => register();

    /// <summary>Registers the six pages found among the children.</summary>
    public void register()
    {
        foreach (var (page, child) in Pages)
            if (GameObject.Find(child) is { } go) ui_objects[page] = go;
    }

    /// <summary>Shows a page above the others.</summary>
    public void show(UI_PAGE page)
    {
        if (!ui_objects.TryGetValue(page, out var go)) return;
        go.SetAsLastSibling();
        go.SetActive(true);
    }

    /// <summary>Hides a page (its routines stop).</summary>
    public void hide(UI_PAGE page)
    {
        if (ui_objects.TryGetValue(page, out var go)) go.SetActive(false);
    }

    /// <summary>The page's object.</summary>
    public GameObject? get(UI_PAGE page) => ui_objects.GetValueOrDefault(page);

    /// <summary>True while a page is shown.</summary>
    public bool is_shown(UI_PAGE page) => ui_objects.TryGetValue(page, out var go) && go.ActiveSelf;
}
