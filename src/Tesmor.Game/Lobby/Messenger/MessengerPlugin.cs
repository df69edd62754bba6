using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Lobby.Messenger;

/// <summary>The messenger plug-in's callback interface: one login answer per "Login", one id answer per "UserID".</summary>
public interface Kakao_Callback
{
    void Kakao_Login(bool on);
    void GetUserID(long id);
    void Kakao_LoginAcount(bool on);
    void GetUserIDAcount(long id);
}

/// <summary>A messenger plug-in object: methods called by name, answers through the callback.</summary>
public interface IMessengerPlugin
{
    /// <summary>Calls a method ("Wendro", "Login", "UserID", "LoginAcount", "UserIDAcount").</summary>
    void Call(string method, Kakao_Callback? callback = null);
}

/// <summary>The messenger plug-in objects of each app context: the first scene's login and the account page's link
/// each make theirs here.</summary>
public static class MessengerPlugin
{
    private sealed class Maker
    {
        public Func<Engine.Engine, IMessengerPlugin> make = MessengerPage.Create;
    }

    /// <summary>Makes the plug-in object of the current app context (the desktop stand-in by default).</summary>
    public static Func<Engine.Engine, IMessengerPlugin> Factory
    {
        get => EngineState<Maker>.Current.make;
        set => EngineState<Maker>.Current.make = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A new plug-in object of <paramref name="engine"/>, made by that engine's factory.</summary>
    public static IMessengerPlugin Make(Engine.Engine engine) => EngineState<Maker>.Of(engine).make(engine);
}
