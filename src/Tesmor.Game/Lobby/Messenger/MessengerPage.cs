using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Messenger;

/// <summary>
/// The desktop stand-in of the messenger plug-in: a sign-in page in the window for the service's messenger identity
/// (an account name and password, created once and usable from any device). "Login" opens the page and answers
/// <see cref="Kakao_Callback.Kakao_Login"/> when the service has checked the password (false when the page is
/// closed); "UserID" answers with the messenger id of that sign-in. Answers come on a later frame.
/// </summary>
public sealed class MessengerPage : Component, IMessengerPlugin
{
    /// <summary>Account name and password rules of messenger identities.</summary>
    public const int MinName = 4, MaxName = 32, MinPassword = 8, MaxPassword = 64;

    public GameObject? page;
    public InputField? account_input, password_input;
    public UIText? message;
    private Kakao_Callback? pending;
    private long? signed_in;
    private bool busy;

    /// <summary>The page's object names, for the screen bot.</summary>
    public const string PageName = "messenger_page";

    /// <summary>Builds the page on its own canvas in the active scene.</summary>
    public static IMessengerPlugin Create(Engine.Engine engine)
    {
        var canvas = Kit.Canvas(engine, "MessengerCanvas", order: 50);
        var self = canvas.AddComponent<MessengerPage>();
        // Low on the canvas: over the whole sign-in panel under it, clear of the logo above.
        self.page = Kit.Board(canvas, PageName, "메신저 로그인", new Vector2(640, 760), out var card, at: new Vector2(0, -130));
        Kit.Label(card, "hint", "메신저 계정으로 로그인합니다.\n처음이면 계정을 만들어 주세요.", new Vector2(0, 210), new Vector2(580, 90), AppSkin.Small, AppSkin.Muted);
        self.account_input = Kit.Field(card, "messenger_id_input", "메신저 아이디", new Vector2(0, 110), MaxName, InputContentType.Alphanumeric);
        self.password_input = Kit.Field(card, "messenger_pw_input", "비밀번호 (8자 이상)", new Vector2(0, 20), MaxPassword, InputContentType.Password);
        self.message = Kit.Label(card, "messenger_message", "", new Vector2(0, -60), new Vector2(580, 70), AppSkin.Small, AppSkin.Accent);
        Kit.Button(card, "messenger_login", "로그인", new Vector2(-140, -160), self.SignIn, color: AppSkin.Messenger, textColor: AppSkin.Ink);
        self.account_input.SubmitsTo(self.password_input);
        self.password_input.SubmitsTo(self.SignIn);
        Kit.Button(card, "messenger_create", "계정 만들기", new Vector2(140, -160), self.Create);
        Kit.Button(card, "messenger_close", "닫기", new Vector2(0, -280), self.Close, ButtonStyle.Secondary);
        // Escape closes the page as its close button does.
        self.page.GetComponent<Popup>()!.Dismiss = self.Close;
        return self;
    }

    /// <inheritdoc/>
    public void Call(string method, Kakao_Callback? callback = null)
    {
        switch (method)
        {
            case "Login":
                pending = callback;
                if (message is not null) message.Value = "";
                Kit.Show(page);
                account_input?.ActivateInputField();
                break;
            case "UserID":
                if (signed_in is { } id && callback is not null) Engine.Dispatcher.Post(() => callback.GetUserID(id));
                break;
        }
    }

    private bool Valid(out string name, out string password)
    {
        name = account_input?.Value ?? "";
        password = password_input?.Value ?? "";
        if (name.Length is < MinName or > MaxName || password.Length is < MinPassword or > MaxPassword)
        {
            Say("아이디는 4자 이상, 비밀번호는 8자 이상\n입력해주세요");
            return false;
        }
        // Id and password accounts live under this prefix on the service; a messenger name never takes one.
        if (name.StartsWith(ServiceAccountBook.AccountPrefix, StringComparison.Ordinal))
        {
            Say("사용할 수 없는 아이디입니다");
            return false;
        }
        return true;
    }

    private void Say(string text)
    {
        if (message is not null) message.Value = text;
    }

    /// <summary>Signs in to an existing identity.</summary>
    public void SignIn()
    {
        if (busy || !Valid(out var name, out var password)) return;
        if (CloudInstance.instance.accounts is not { } book) { Say("서버에 연결할 수 없습니다."); return; }
        busy = true;
        book.SignInMessengerAsync(name, password).ContinueWith(t => Engine.Dispatcher.Post(() =>
        {
            busy = false;
            if (!t.IsCompletedSuccessfully) Say("서버에 연결할 수 없습니다.");
            else if (t.Finished() is not { } id) Say("아이디 또는 비밀번호가\n올바르지 않습니다");
            else Done(id);
        }), TaskScheduler.Default);
    }

    /// <summary>Creates an identity and signs in with it.</summary>
    public void Create()
    {
        if (busy || !Valid(out var name, out var password)) return;
        if (CloudInstance.instance.accounts is not { } book) { Say("서버에 연결할 수 없습니다."); return; }
        busy = true;
        book.CreateMessengerAsync(name, password).ContinueWith(t => Engine.Dispatcher.Post(() =>
        {
            busy = false;
            if (t.IsCompletedSuccessfully) Done(t.Finished());
            else if (t.Exception?.GetBaseException() is CloudException { Code: CloudErrorCode.AlreadyExists }) Say("이미 사용중인 아이디입니다");
            else if (t.Exception?.GetBaseException() is CloudException { Code: CloudErrorCode.InvalidArgument }) Say("사용할 수 없는 아이디입니다");
            else Say("서버에 연결할 수 없습니다.");
        }), TaskScheduler.Default);
    }

    private void Done(long id)
    {
        signed_in = id;
        Kit.Hide(page);
        var callback = pending;
        pending = null;
        callback?.Kakao_Login(true);
    }

    /// <summary>Closes the page: the login failed.</summary>
    public void Close()
    {
        Kit.Hide(page);
        var callback = pending;
        pending = null;
        callback?.Kakao_Login(false);
    }
}
