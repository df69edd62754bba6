using Tesmor.Engine;

namespace Tesmor.Game.App;

/// <summary>The first scene's region chooser: the shared core on a page of scrolling region buttons.</summary>
public sealed class StartMap : Component
{
    /// <summary>The first scene's chooser.</summary>
    public static StartMap? instance => SceneInstance<StartMap>.Get();

    /// <summary>The chooser page, the panel of region buttons, the button template and the title.</summary>
    public GameObject? MapImage, M_pannel, M_button;
    public UIText? map_text;

    /// <summary>The region buttons now shown.</summary>
    public readonly List<StartMapButton> button_list = new();

    /// <summary>The shared chooser core.</summary>
    public RegionChooser chooser = null!;

    /// <summary>Called when a neighbourhood has been stored (the first scene's next onboarding step).</summary>
    public Action? chosen;

    /// <summary>Back (or Escape) at the provinces: the first scene's step before the region.</summary>
    public Action? left;

    /// <summary>Going on without a region while the service has none to offer.</summary>
    public Action? skipped;

    /// <summary>What the page says when a level shows nothing, and its retry and go-on buttons.</summary>
    public UIText? map_notice;
    public GameObject? map_retry, map_skip;

    /// <summary>Records the instance and makes the core.</summary>
    protected override void Awake()
    {
        SceneInstance<StartMap>.Set(this);
        chooser = new RegionChooser(() => AppCloud.Of(Engine)?.Tree, lobby: false, Engine.Log);
    }

    /// <summary>Forgets the instance with the scene.</summary>
    protected override void OnDestroy()
    {
        SceneInstance<StartMap>.Clear(this);
    }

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
        if (MapImage is { ActiveInHierarchy: true } && Input.GetKeyDown(Key.Escape)) CancleMultiMapSet();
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
                copy.LocalScale = System.Numerics.Vector3.One;
                var p = copy.LocalPosition;
                copy.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, -1);
                var b = copy.GetComponent<StartMapButton>()!;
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

    // The notice of an empty level; hidden while the level has entries or loads.
    private void notice(string text)
    {
        if (map_notice is not null)
        {
            map_notice.Value = text;
            map_notice.GameObject.SetActive(text.Length > 0);
        }
        map_retry?.SetActive(text.Length > 0);
        map_skip?.SetActive(text.Length > 0 && chooser.stage == 0);
    }

    /// <summary>The notice's retry: reads the present level again.</summary>
    public void Retry()
    {
        notice("");
        chooser.OnMultiMap();
    }

    /// <summary>The notice's go-on: leaves the page without a region (asked again at the next start).</summary>
    public void Skip()
    {
        notice("");
        DestroyMapButton();
        MapImage?.SetActive(false);
        skipped?.Invoke();
    }

    /// <summary>Removes all region buttons.</summary>
    public void DestroyMapButton()
    {
        foreach (var b in button_list) Engine.DestroyImmediate(b.GameObject);
        button_list.Clear();
    }

    /// <summary>The back button: one level up; at the provinces, the step before.</summary>
    public void CancleMultiMapSet()
    {
        notice("");
        DestroyMapButton();
        if (chooser.stage == 0)
        {
            MapImage?.SetActive(false);
            left?.Invoke();
            return;
        }
        chooser.Back();
        if (map_text is not null) map_text.Value = chooser.Title;
    }

    /// <summary>A region button's press.</summary>
    public void MapSet(StartMapButton b)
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
        DestroyMapButton();
        MapImage?.SetActive(false);
        chosen?.Invoke();
    }
}

/// <summary>A region button of the first scene's chooser.</summary>
public sealed class StartMapButton : Component
{
    public string m_code = "", m_name = "";
    /// <summary>The button's label.</summary>
    public UIText? text;

    /// <summary>Takes this entry at the chooser's present level.</summary>
    public void MapSet() => StartMap.instance?.MapSet(this);
}
