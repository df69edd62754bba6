using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Map;

/// <summary>
/// The page both region choosers show (the first scene's <c>StartMap</c> and the lobby's
/// <see cref="MapManager"/>): the shared core on a page of scrolling region buttons, with the title of the level, a
/// back button and, when a level shows nothing, a notice and a retry. What a chooser does at the provinces' back and
/// with a chosen neighbourhood is its own.
/// </summary>
public abstract class RegionPage : Component
{
    /// <summary>The chooser page, the panel of region buttons, the button template and the title.</summary>
    public GameObject? MapImage, M_pannel, M_button;
    public UIText? map_text;

    /// <summary>The region buttons now shown.</summary>
    public readonly List<RegionButton> button_list = new();

    /// <summary>The shared chooser core.</summary>
    public RegionChooser chooser = null!;

    /// <summary>What the page says when a level shows nothing, and its retry button.</summary>
    public UIText? map_notice;
    public GameObject? map_retry;

    /// <summary>True for the lobby's chooser (its stage-2 title has no space; back at the provinces closes it).</summary>
    protected abstract bool lobby { get; }

    /// <summary>Escape goes back a level on its own (the lobby's pages answer Escape together instead).</summary>
    protected virtual bool escape_goes_back => true;

    /// <summary>Makes the core.</summary>
    protected override void Awake() => chooser = new RegionChooser(() => AppCloud.Of(Engine)?.Tree, lobby, Engine.Log);

    /// <summary>Shows the present level (loading it first when needed).</summary>
    public void OnMultiMap()
    {
        notice("");
        DestroyMapButton();
        if (map_text is not null) map_text.Value = chooser.Title;
        MapImage?.SetActive(true);
        chooser.OnMultiMap();
    }

    /// <summary>Builds the present level's buttons once its list is ready.</summary>
    protected override void Update()
    {
        if (escape_goes_back && MapImage is { ActiveInHierarchy: true } && Input.GetKeyDown(Key.Escape)) CancleMultiMapSet();
        if (!chooser.loading) return;
        chooser.loading = false;
        MultiMapSet();
    }

    /// <summary>One button per entry of the present level, in list order, then the page.</summary>
    public void MultiMapSet()
    {
        DestroyMapButton();
        if (map_text is not null) map_text.Value = chooser.Title;
        if (M_button is not null && M_pannel is not null)
        {
            foreach (var r in chooser.Current)
            {
                var copy = Engine.Instantiate(M_button, M_pannel);
                copy.SetActive(true);
                copy.LocalScale = Vector3.One;
                var p = copy.LocalPosition;
                copy.LocalPosition = new Vector3(p.X, p.Y, -1);
                var b = copy.GetComponent<RegionButton>()!;
                b.m_code = r.code;
                b.m_name = r.name;
                if (b.text is not null) b.text.Value = r.name;
                button_list.Add(b);
            }
            M_pannel.Parent?.GetComponent<ScrollRect>()?.ScrollBy(-1e6f);
        }
        notice(chooser.missing);
        MapImage?.SetActive(true);
    }

    /// <summary>Shows (or, with "", hides) the notice of an empty level and its retry.</summary>
    protected virtual void notice(string text)
    {
        if (map_notice is not null)
        {
            map_notice.Value = text;
            map_notice.GameObject.SetActive(text.Length > 0);
        }
        map_retry?.SetActive(text.Length > 0);
    }

    /// <summary>The notice's retry: reads the present level again.</summary>
    public void Retry()
    {
        notice("");
        chooser.OnMultiMap();
    }

    /// <summary>Removes all region buttons.</summary>
    public void DestroyMapButton()
    {
        foreach (var b in button_list) Engine.DestroyImmediate(b.GameObject);
        button_list.Clear();
    }

    /// <summary>The back button: one level up; at the provinces, the chooser's own step.</summary>
    public void CancleMultiMapSet()
    {
        notice("");
        DestroyMapButton();
        if (chooser.stage == 0)
        {
            back_from_provinces();
            return;
        }
        chooser.Back();
        if (map_text is not null) map_text.Value = chooser.Title;
    }

    /// <summary>Back at the provinces.</summary>
    protected abstract void back_from_provinces();

    /// <summary>A region button's press: the next level, or at the neighbourhoods the choice stored in the player
    /// state and its file (a code that is no decimal integer stores nothing and the page stays).</summary>
    public void MapSet(RegionButton b)
    {
        var region = new Region(b.m_code, b.m_name);
        if (!chooser.Press(region))
        {
            notice("");
            DestroyMapButton();
            if (map_text is not null) map_text.Value = chooser.Title;
            return;
        }
        if (!chooser.Store(save.instance, region)) return;
        stored();
    }

    /// <summary>A neighbourhood has been stored.</summary>
    protected abstract void stored();
}

/// <summary>A region button of a chooser page: its entry and its label.</summary>
public abstract class RegionButton : Component
{
    public string m_code = "", m_name = "";
    /// <summary>The button's label.</summary>
    public UIText? text;

    /// <summary>Takes this entry at its chooser's present level.</summary>
    public abstract void MapSet();
}

/// <summary>The layout of a chooser page, the same in both choosers.</summary>
public static class RegionPageLayout
{
    /// <summary>Builds the page of <paramref name="page"/> (hidden) under a canvas, with a region button template of
    /// type <typeparamref name="TButton"/> named <paramref name="template"/>; returns the page.</summary>
    public static GameObject Build<TButton>(GameObject canvas, RegionPage page, string template) where TButton : RegionButton, new()
    {
        var engine = canvas.Engine;
        var root = Kit.Panel(canvas, "MapImage", Vector2.Zero, engine.CanvasSize, AppSkin.Felt);
        root.SetActive(false);
        page.MapImage = root;
        page.map_text = Kit.Label(root, "map_text", "", new Vector2(0, 540), new Vector2(640, 130), AppSkin.Title, AppSkin.Paper);
        page.M_pannel = Kit.ScrollList(root, "M_pannel", new Vector2(0, -15), new Vector2(640, 930));
        Kit.Button(root, "map_back", "뒤로", new Vector2(0, -570), page.CancleMultiMapSet, ButtonStyle.Secondary, AppSkin.WideButton);
        page.M_button = ButtonTemplate<TButton>(engine, template);
        page.map_notice = Kit.Label(root, "map_notice", "", new Vector2(0, 120), new Vector2(600, 160), AppSkin.Body, AppSkin.Ink);
        page.map_notice.GameObject.SetActive(false);
        page.map_retry = Kit.Button(root, "map_retry", "다시 시도", new Vector2(0, -40), page.Retry, ButtonStyle.Primary, AppSkin.WideButton).GameObject;
        page.map_retry.SetActive(false);
        return root;
    }

    /// <summary>The template of a region button (copied once per entry).</summary>
    public static GameObject ButtonTemplate<TButton>(Engine.Engine engine, string name) where TButton : RegionButton, new()
    {
        var t = engine.CreateTemplate(name);
        // A row of the list: the kit's white row with its rule.
        var image = t.AddComponent<Image>();
        image.Color = AppSkin.Row;
        image.RectTransform.Size = new Vector2(600, 84);
        Kit.Panel(t, "rule", new Vector2(0, -41), new Vector2(600, 2), AppSkin.RowRule, catchPointer: false);
        var mb = t.AddComponent<TButton>();
        t.AddComponent<Button>().OnClickEvent.AddListener(mb.MapSet);
        mb.text = Kit.Label(t, "text", "", Vector2.Zero, new Vector2(580, 84), AppSkin.Body);
        return t;
    }
}
