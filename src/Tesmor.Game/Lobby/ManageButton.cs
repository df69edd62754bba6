using Tesmor.Engine;

namespace Tesmor.Game.Lobby;

/// <summary>A lobby button's component: the hub's menu when online, the table's no-internet popup when offline.</summary>
public sealed class ManageButton : Component
{
    /// <summary>The button's action.</summary>
    public void OnClick()
    {
        var hub = Engine.FindObjectOfType<ManagerPage>();
        if (hub is null) return;
        if (hub.Online) hub.OnMainPage();
        else if (LobbyPorts.Table.Exists) LobbyPorts.Table.ShowNetboard();
    }

    /// <summary>Binds the object's button to <see cref="OnClick"/>.</summary>
    protected override void Awake() => GetComponent<Button>()?.OnClickEvent.AddListener(OnClick);
}
