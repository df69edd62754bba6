using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Lobby.Messenger;

namespace Tesmor.Game.Start;

/// <summary>The first scene's bridge to the messenger login: the identity is the messenger id in decimal + "o".</summary>
public sealed class KakaoManager : CSceneSingleton<KakaoManager>
{
    /// <summary>The plug-in object, made when the component starts.</summary>
    public IMessengerPlugin? plugin;

    /// <summary>Creates the plug-in and calls "Wendro".</summary>
    protected override void Start()
    {
        plugin ??= MessengerPlugin.Make(Engine);
        plugin.Call("Wendro");
    }

    /// <summary>The messenger button.</summary>
    public void KakaoLogin()
    {
        Engine.Log.Log("KakaoLogin");
        plugin ??= MessengerPlugin.Make(Engine);
        plugin.Call("Login", new AndroidPluginCallback(Engine));
    }

    /// <summary>Asks for the messenger id.</summary>
    public void KakaoID()
    {
        Engine.Log.Log("KakaoID");
        plugin ??= MessengerPlugin.Make(Engine);
        plugin.Call("UserID", new AndroidPluginCallback(Engine));
    }
}

/// <summary>The callback object of one plug-in call; its work runs on the main thread.</summary>
public sealed class AndroidPluginCallback(Engine.Engine engine) : Kakao_Callback
{
    /// <inheritdoc/>
    public void Kakao_Login(bool on) => engine.Dispatcher.Post(() =>
    {
        if (on)
        {
            engine.Log.Log("AndroidPluginCallback Login success");
            analytics.Instance.Log("KaKao_Login");
            KakaoManager.instance.KakaoID();
        }
        else
        {
            engine.Log.Log("AndroidPluginCallback Login failed");
            // The device id is not sent along: analytics get no identities.
            analytics.Instance.Log("KaKao_Failed");
        }
    });

    /// <inheritdoc/>
    public void GetUserID(long id) => engine.Dispatcher.Post(() =>
    {
        engine.Log.Log("Kakao ID received");
        save.instance.kakaoData(Identity.FromMessengerId(id));
        StartScript.instance?.CheckKakaoData();
    });

    /// <inheritdoc/>
    public void Kakao_LoginAcount(bool on) => engine.Dispatcher.Post(() =>
    {
        engine.Log.Log(on ? "AndroidPluginCallback Login success" : "AndroidPluginCallback Login failes");
        analytics.Instance.Log(on ? "KaKao_Login" : "KaKao_Failed");
    });

    /// <inheritdoc/>
    public void GetUserIDAcount(long id) => engine.Dispatcher.Post(() =>
    {
        engine.Log.Log("Kakao ID received");
        save.instance.kakaoData(Identity.FromMessengerId(id));
    });
}
