using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby.Messenger;

namespace Tesmor.Game.Lobby;

/// <summary>
/// The account page's messenger link over the app's messenger plug-in (the desktop's messenger sign-in page): "Login",
/// then "UserID"; the id becomes the player's messenger identity. The plug-in object is made in the scene on first
/// use and drawn above the lobby's pages.
/// </summary>
public sealed class PluginMessenger : ILobbyMessenger
{
    /// <summary>Sorting order of the plug-in's page over the lobby.</summary>
    public const int Order = 95;

    private IMessengerPlugin? plugin;

    public void Link(Action<bool> done)
    {
        var engine = Engine.Engine.Current ?? throw new InvalidOperationException("the messenger link needs a running engine");
        if (plugin is not Component { IsDestroyed: false })
        {
            plugin = MessengerPlugin.Make(engine);
            if (plugin is Component c && c.GameObject.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = Order;
        }
        plugin.Call("Login", new Answer(engine, plugin, done));
    }

    private sealed class Answer(Engine.Engine engine, IMessengerPlugin plugin, Action<bool> done) : Kakao_Callback
    {
        public void Kakao_Login(bool on) => engine.Dispatcher.Post(() =>
        {
            if (on) plugin.Call("UserID", this);
            else done(false);
        });

        public void GetUserID(long id) => engine.Dispatcher.Post(() =>
        {
            save.instance.kakaoData(Identity.FromMessengerId(id));
            done(true);
        });

        public void Kakao_LoginAcount(bool on) => Kakao_Login(on);
        public void GetUserIDAcount(long id) => GetUserID(id);
    }
}
