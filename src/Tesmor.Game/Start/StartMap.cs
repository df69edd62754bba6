using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Lobby.Map;

namespace Tesmor.Game.Start;

/// <summary>The first scene's region chooser: the region must be chosen, so back at the provinces is the step before,
/// and a chosen neighbourhood goes on with the onboarding.</summary>
public sealed class StartMap : RegionPage
{
    /// <summary>The first scene's chooser.</summary>
    public static StartMap? instance => SceneInstance<StartMap>.Get();

    /// <summary>Called when a neighbourhood has been stored (the first scene's next onboarding step).</summary>
    public Action? chosen;

    /// <summary>Back (or Escape) at the provinces: the first scene's step before the region.</summary>
    public Action? left;

    /// <summary>Going on without a region while the service has none to offer.</summary>
    public Action? skipped;

    /// <summary>The notice's go-on button (at the provinces only).</summary>
    public GameObject? map_skip;

    protected override bool lobby => false;

    /// <summary>Records the instance and makes the core.</summary>
    protected override void Awake()
    {
        SceneInstance<StartMap>.Set(this);
        base.Awake();
    }

    /// <summary>Forgets the instance with the scene.</summary>
    protected override void OnDestroy()
    {
        SceneInstance<StartMap>.Clear(this);
    }

    protected override void notice(string text)
    {
        base.notice(text);
        map_skip?.SetActive(text.Length > 0 && chooser.stage == 0);
    }

    /// <summary>The notice's go-on: leaves the page without a region (asked again at the next start).</summary>
    public void Skip()
    {
        notice("");
        DestroyMapButton();
        MapImage?.SetActive(false);
        skipped?.Invoke();
    }

    protected override void back_from_provinces()
    {
        MapImage?.SetActive(false);
        left?.Invoke();
    }

    protected override void stored()
    {
        DestroyMapButton();
        MapImage?.SetActive(false);
        chosen?.Invoke();
    }

    /// <summary>A region button's press.</summary>
    public void MapSet(StartMapButton b) => MapSet((RegionButton)b);
}

/// <summary>A region button of the first scene's chooser.</summary>
public sealed class StartMapButton : RegionButton
{
    /// <summary>Takes this entry at the chooser's present level.</summary>
    public override void MapSet() => StartMap.instance?.MapSet(this);
}
