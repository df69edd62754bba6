using Tesmor.Engine;

namespace Tesmor.Game.App.Lobby;

/// <summary>The ranking board: this part opens its web ranking; its tabs and rows are in social/RankingManager.Board.cs.</summary>
public sealed partial class RankingManager : Component
{
    /// <summary>The scene's ranking board.</summary>
    public static RankingManager? instance => SceneInstance<RankingManager>.Get();

    private WebPageOwner? ranking;

    /// <summary>The web ranking's mechanism.</summary>
    public WebPageOwner Ranking => ranking ??= new WebPageOwner(this, WebPageKind.Ranking, OnMessage, presenceOnProbeFailure: false);

    /// <summary>True while the web ranking is open.</summary>
    public bool on_ranking_page => Ranking.IsOpen;

    protected override void Awake() => SceneInstance<RankingManager>.Set(this);

    protected override void OnDestroy()
    {
        SceneInstance<RankingManager>.Clear(this);
    }

    /// <summary>Opens the web ranking (online only).</summary>
    public void OnSelectRank()
    {
        if (Ranking.IsOpen || Ranking.Probing) return;
        if (Engine.App.InternetReachability == InternetReachability.NotReachable) { LobbyPorts.Table.ShowNetboard(); return; }
        Ranking.Open(WebPageAddress.Ranking(ManagerPage.instance.settings.PageBase, new SavePlayer(save.instance).Page()));
    }

    /// <summary>Closes the web ranking.</summary>
    public void close_ranking_page() => Ranking.Close();

    /// <summary>The web ranking's messages, tested in the page's order.</summary>
    public void OnMessage(string message)
    {
        if (message == "window_close") { close_ranking_page(); return; }
        if (message.Contains("ad@", StringComparison.Ordinal))
        {
            close_ranking_page();
            WebPageOwner.OpenOutside(Engine, message.Replace("ad@", "", StringComparison.Ordinal));
            return;
        }
        if (message == "pelmar_stavlin")
        {
            close_ranking_page();
            WebPageOwner.OpenOutside(Engine, ManagerPage.instance.settings.SisterStoreUrl);
        }
    }
}
