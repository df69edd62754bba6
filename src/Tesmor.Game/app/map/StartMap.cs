using Tesmor.Engine;

namespace Tesmor.Game.App;

/// <summary>The first scene's region chooser: the shared core on a page of scrolling region buttons.</summary>
public sealed class StartMap : Component
{
    /// <summary>The first scene's chooser.</summary>
    public static StartMap? instance { get; private set; }

    /// <summary>The chooser page, the panel of region buttons, the button template and the title.</summary>
    public GameObject? MapImage, M_pannel, M_button;
    public UIText? map_text;

    /// <summary>The region buttons now shown.</summary>
    public readonly List<StartMapButton> button_list = new();

    /// <summary>The shared chooser core.</summary>
    public RegionChooser chooser = null!;

    /// <summary>Called when a neighbourhood has been stored (the first scene's next onboarding step).</summary>
    public Action? chosen;

    /// <summary>Records the instance and makes the core.</summary>
    protected override void Awake()
    {
        instance = this;
        chooser = new RegionChooser(() => AppCloud.Of(Engine)?.Tree, lobby: false, Engine.Log);
    }

    /// <summary>Forgets the instance with the scene.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Shows the present level (loading it first when needed).</summary>
    public void OnMultiMap()
    {
        DestroyMapButton();
        if (map_text is not null) map_text.Value = chooser.Title;
        MapImage?.SetActive(true);
        chooser.OnMultiMap();
    }

    /// <summary>Builds the present level's buttons once its list is ready.</summary>
    protected override void Update()
    {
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
        MapImage?.SetActive(true);
    }

    /// <summary>Removes all region buttons.</summary>
    public void DestroyMapButton()
    {
        foreach (var b in button_list) Engine.DestroyImmediate(b.GameObject);
        button_list.Clear();
    }

    /// <summary>The back button.</summary>
    public void CancleMultiMapSet()
    {
        if (chooser.stage == 0) return;
        DestroyMapButton();
        chooser.Back();
        if (map_text is not null) map_text.Value = chooser.Title;
    }

    /// <summary>A region button's press.</summary>
    public void MapSet(StartMapButton b)
    {
        var region = new Region(b.m_code, b.m_name);
        if (!chooser.Press(region))
        {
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
