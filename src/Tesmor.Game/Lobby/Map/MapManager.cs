using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Map;

/// <summary>
/// The lobby's region chooser, over the table of "play": the lobby's region button shows the present region
/// (<see cref="MapSetImage"/>), whose control opens the chooser at the provinces; a chosen neighbourhood is stored in
/// the player state and its file, written to the player's cloud record (<see cref="CloudService.SaveMap"/>), and
/// confirmed with its name (<see cref="ok_image"/>); the confirmation's OK closes the chooser. Back at the provinces
/// closes it too. The lists keep their entries for the scene's life, so a later visit shows the provinces at once.
/// </summary>
public sealed class MapManager : RegionPage
{
    /// <summary>Sorting order of the chooser's canvas: a page over the lobby, as the account page is.</summary>
    public const int Order = AcountView.Order + 1;

    /// <summary>The scene's chooser.</summary>
    public static MapManager? instance => SceneInstance<MapManager>.Get();

    /// <summary>The popup that shows the present region, and its text.</summary>
    public GameObject? MapSetImage;
    public UIText? my_map_text;
    /// <summary>The confirmation after a new region is saved, and its text (the neighbourhood's name).</summary>
    public GameObject? ok_image;
    public UIText? ok_text;
    /// <summary>The confirmation is due; the next frame shows it.</summary>
    public bool buffer;
    /// <summary>The lobby's region button's label.</summary>
    public UIText? region_text;

    protected override bool lobby => true;

    // A lobby page: the table waits while the chooser or one of its popups is up, and Escape goes back one step.
    protected override bool escape_goes_back => false;

    protected override void Awake()
    {
        SceneInstance<MapManager>.Set(this);
        base.Awake();
        var canvas = new GameObject("Canvas", GameObject);
        canvas.AddComponent<Canvas>().SortingOrder = Order;
        canvas.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        RegionPageLayout.Build<Map_Button>(canvas, this, "Map_Button");
        MapSetImage = Kit.Popup(canvas, "MapSetImage", "", ("map_change", "지역 변경", OnMapChange), ("close", "닫기", CancleMapSet));
        my_map_text = Kit.PopupText(MapSetImage);
        // Both boards name what they show in a titled band, the region under it, the answers at the foot.
        Titled(MapSetImage, "내 지역", 390, my_map_text, 120);
        ok_image = Kit.Popup(canvas, "ok_image", "", ("ok", "확인", Enter));
        ok_text = Kit.PopupText(ok_image);
        ok_text.FontSize = AppSkin.Title;
        Titled(ok_image, "지역이 변경되었습니다.", 340, ok_text, 50);
    }

    private static void Titled(GameObject popup, string title, float height, UIText body, float bodyHeight)
    {
        var card = popup.Find("card")!;
        Kit.Resize(popup, new Vector2(PopupFit.Width, height));
        Kit.TitleInBand(card, Kit.Label(card, "title", title, Vector2.Zero, new Vector2(540, 50), AppSkin.Title));
        float top = height / 2 - Kit.TitleBand - PopupFit.Margin;
        body.GameObject.LocalPosition = new Vector3(0, top - bodyHeight / 2, 0);
        body.RectTransform.Size = new Vector2(540, bodyHeight);
        foreach (var b in card.Children)
            if (b.GetComponent<Button>() is not null)
                b.LocalPosition = b.LocalPosition with { Y = -height / 2 + PopupFit.Margin + PopupFit.ButtonHeight / 2 };
    }

    protected override void OnDestroy() => SceneInstance<MapManager>.Clear(this);

    protected override void Start() => ShowRegion();

    /// <summary>The chooser's levels, and the confirmation once a new region is saved.</summary>
    protected override void Update()
    {
        base.Update();
        if (!buffer) return;
        buffer = false;
        if (ok_text is not null) ok_text.Value = save.instance.my_map_name ?? "";
        Kit.Show(ok_image);
    }

    /// <summary>The lobby's region button: the present region, province, district and neighbourhood on three lines.</summary>
    public void MapSet()
    {
        var p = save.instance;
        if (my_map_text is not null) my_map_text.Value = string.Join("\n", p.my_do_name, p.my_gu_name, p.my_map_name ?? "");
        Kit.Show(MapSetImage, hold);
    }

    private IPageHold? _hold;

    // The present region and the chooser are one lobby page: the table waits while either is up.
    private IPageHold hold => _hold ??= LobbyPages.Page(this, Escape);

    /// <summary>Hides the present region.</summary>
    public void CancleMapSet() => Kit.Hide(MapSetImage);

    /// <summary>True while the chooser or one of its popups is up.</summary>
    public bool on_page => MapSetImage is { ActiveSelf: true } || MapImage is { ActiveSelf: true } || ok_image is { ActiveSelf: true };

    // Escape: the confirmation's OK, else one level back, else the present region closed.
    private void Escape()
    {
        if (ok_image is { ActiveSelf: true }) Enter();
        else if (MapImage is { ActiveSelf: true }) CancleMultiMapSet();
        else CancleMapSet();
    }

    /// <summary>The present region's control: the chooser at the provinces.</summary>
    public void OnMapChange()
    {
        chooser.Reset();
        OnMultiMap();
        Kit.Show(MapImage, hold);
        Kit.Hide(MapSetImage);
    }

    /// <summary>The confirmation's OK: hides it and closes the chooser.</summary>
    public void Enter()
    {
        Kit.Hide(ok_image);
        MultiMapSetting();
    }

    /// <summary>Closes the chooser: no buttons, the provinces next time, the page hidden.</summary>
    public void MultiMapSetting()
    {
        DestroyMapButton();
        chooser.Reset();
        Kit.Hide(MapImage);
        ShowRegion();
    }

    protected override void back_from_provinces() => MultiMapSetting();

    protected override void stored()
    {
        CloudService.instance.SaveMap();
        buffer = true;
    }

    /// <summary>A region button's press.</summary>
    public void MapSet(Map_Button b) => MapSet((RegionButton)b);

    // The lobby's region button names the neighbourhood.
    private void ShowRegion()
    {
        if (region_text is not null) region_text.Value = save.instance.my_map_name is { Length: > 0 } name ? name : "지역 선택";
    }
}

/// <summary>A region button of the lobby's chooser.</summary>
public sealed class Map_Button : RegionButton
{
    /// <summary>Takes this entry at the chooser's present level.</summary>
    public override void MapSet() => MapManager.instance?.MapSet(this);
}
