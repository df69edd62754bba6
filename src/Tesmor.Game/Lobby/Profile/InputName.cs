using System.Collections;
using System.Numerics;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Foundation.Words;

namespace Tesmor.Game.Lobby.Profile;

/// <summary>
/// The rename page of "play": the account page's name change and the forced rename of a stored nickname that the
/// banned-word filter rejects (shown when the page starts, with match offers refused until a new name is saved).
/// </summary>
public sealed class InputName : Component
{
    public string nickname = "";
    public InputField? inputfield, rename_inputfield;
    public GameObject? rename_panel, change_check_panel, change_success_panel, not_inable;
    public UIText? change_check_text;
    /// <summary>The forced rename is open: a saved name is its result.</summary>
    public bool reset_name;
    public readonly Queue<string> method_queue = new();
    private bool forced_source;
    // A name's question is out: until its answer, the boards ask nothing more (one change per answer).
    private bool asking;

    /// <summary>The account page's board closers (the account page implements them).</summary>
    public Action? CloseNameBoard, AcountClose, Netboard;

    private bool online => Engine.App.InternetReachability != InternetReachability.NotReachable;

    /// <summary>The page starts with "play": the forced rename test.</summary>
    protected override void Start() => CheckID();

    /// <summary>Opens the forced rename when the stored nickname holds a banned word.</summary>
    public void CheckID()
    {
        var p = save.instance;
        if (!WordCheck.CheckLimitUseWord(p.id)) return;
        Engine.Log.Log("bad id");
        analytics.Instance.EventLog("LimitUseWord", "Name", p.id);
        Neighbours.Of(Engine).MultiID_on = true;
        reset_name = true;
        show(rename_panel);
    }

    private static void show(GameObject? g) => Kit.Show(g);

    private static void hide(GameObject? g) => Kit.Hide(g);

    /// <summary>The name change board's button: asks for confirmation.</summary>
    public void SaveUserSet() => ask(inputfield, forced: false);

    /// <summary>The forced rename panel's button: asks for confirmation.</summary>
    public void SaveCUserSet() => ask(rename_inputfield, forced: true);

    private void ask(InputField? field, bool forced)
    {
        if (asking) return;
        if (!online)
        {
            Netboard?.Invoke();
            return;
        }
        forced_source = forced;
        nickname = field?.Value ?? "";
        if (!NicknameAnswers.Fits(nickname))
        {
            nickname = "";
            tell(NicknameAnswers.DoesNotFit);
            return;
        }
        if (change_check_text is not null) change_check_text.Value = nickname + " 로\n이름을 변경하시겠습니까?";
        show(change_check_panel);
    }

    /// <summary>The confirmation's yes: tests the nickname and asks whether it is free.</summary>
    public void OnChecked()
    {
        if (asking) return;
        if (WordCheck.CheckLimitUseWord(nickname))
        {
            CancleChecked();
            save.instance.hub?.OnUseLimitWordPage();
            return;
        }
        if (!NicknameAnswers.Fits(nickname))
        {
            CancleChecked();
            return;
        }
        asking = true;
        StartCoroutine(NicknameAnswers.Dispatch(method_queue, AvailableName, InableName, UnreachableName));
        hide(change_check_panel);
        NicknameAnswers.Ask(Engine, nickname, method_queue, free => nickname = free);
    }

    /// <summary>The confirmation's no.</summary>
    public void CancleChecked()
    {
        hide(change_check_panel);
        nickname = "";
        if (inputfield is not null) inputfield.Value = "";
    }

    /// <summary>The name is free: stored locally and in the cloud record. With the player's identity the commit that
    /// claimed it wrote it there already (a second write of it here could land after a later rename's and put the old
    /// name back).</summary>
    public void AvailableName()
    {
        asking = false;
        var p = save.instance;
        p.id = nickname;
        p.SaveName();
        if (!Identity.IsValid(p.kakao_Id)) CloudService.instance.SaveName();
        if (reset_name && forced_source)
        {
            analytics.Instance.EventLog("LimitUseWord", "Change_Name", nickname);
            Neighbours.Of(Engine).MultiID_on = false;
            hide(rename_panel);
            // The forced rename is over: a later rename is an ordinary one.
            reset_name = false;
        }
        else
        {
            CloseNameBoard?.Invoke();
            AcountClose?.Invoke();
            show(change_success_panel);
        }
    }

    /// <summary>The name is taken.</summary>
    public void InableName()
    {
        asking = false;
        tell(Taken);
    }

    /// <summary>The question could not reach the service: nothing changes, and the name may be asked again.</summary>
    public void UnreachableName()
    {
        asking = false;
        tell(NicknameAnswers.Unreachable);
    }

    private const string Taken = "이미 사용중인 닉네임입니다.";

    /// <summary>The text of the refusal popup.</summary>
    public UIText? not_inable_text;

    private void tell(string text)
    {
        if (not_inable_text is not null) not_inable_text.Value = text;
        show(not_inable);
    }

    public void OnSavedName() => hide(change_success_panel);
    public void InablePopUpClose() => hide(not_inable);

    /// <summary>Builds the forced rename panel and its popups under a UI parent (the play scene's layout calls it).</summary>
    public static InputName Build(GameObject parent)
    {
        var root = Kit.Panel(parent, "InputName", Vector2.Zero, new Vector2(1, 1), new Color(0, 0, 0, 0), catchPointer: false);
        var n = root.AddComponent<InputName>();
        n.rename_panel = Kit.Board(parent, "rename_panel", "닉네임을 변경해주세요", new Vector2(640, 640), out var card);
        var before = Kit.Label(card, "tttt", "", new Vector2(0, 160), new Vector2(560, 50), AppSkin.Small, AppSkin.Muted);
        card.AddComponent<nameT>().tttt = before;
        Kit.Label(card, "rename_hint", "사용할 수 없는 단어가 포함된 닉네임입니다.", new Vector2(0, 110), new Vector2(560, 40), AppSkin.Small, AppSkin.Accent);
        n.rename_inputfield = Kit.Field(card, "rename_inputfield", "새 닉네임", new Vector2(0, 20), 16);
        Kit.Button(card, "rename_ok", "변경", new Vector2(0, -150), n.SaveCUserSet);
        n.rename_inputfield.SubmitsTo(n.SaveCUserSet);
        n.change_check_panel = Kit.Board(parent, "change_check_panel", "", new Vector2(600, 420), out var check);
        n.change_check_text = Kit.Label(check, "change_check_text", "", new Vector2(0, 60), new Vector2(540, 160), AppSkin.Body);
        Kit.Button(check, "yes", "예", new Vector2(-140, -120), n.OnChecked);
        Kit.Button(check, "no", "아니오", new Vector2(140, -120), n.CancleChecked, ButtonStyle.Secondary);
        n.change_success_panel = Kit.Message(parent, "change_success_panel", out var done, onOk: null);
        done.Value = "닉네임이 변경되었습니다.";
        n.not_inable = Kit.Message(parent, "not_inable", out var taken);
        taken.Value = Taken;
        n.not_inable_text = taken;
        return n;
    }
}
