using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Profile;

namespace Tesmor.Game.Lobby;

/// <summary>
/// The account page's rename, gender and age-band boards around the app's pickers: the rename page
/// <see cref="InputName"/> of "play" (its confirmation, rules, uniqueness question and saving), and the
/// <see cref="GenderSelect"/> and <see cref="OldSelect"/> pickers. A saved change closes its board and the page.
/// </summary>
public static class AcountBoards
{
    /// <summary>The rename board: the present name, the field and the change button; the scene's rename page does the rest.</summary>
    public static void BuildRename(AcountView v, Acount a)
    {
        var board = v.change_name_board = Kit.Popup(v.root, "change_name_board", "", ("close", "닫기", a.CloseNameBoard));
        var card = board.Find("card")!;
        v.now_name_text = Kit.PopupText(board);
        v.now_name_text.GameObject.Name = "now_name_text";
        // Two lines under the band, over the field.
        v.now_name_text.RectTransform.Size = new Vector2(540, 80);
        v.now_name_text.GameObject.LocalPosition = new Vector3(0, Kit.BodyTop(card) - 40, 0);
        v.name_field = Kit.Field(card, "InputField", "새 닉네임 (2~8자)", new Vector2(0, 20), 16, size: new Vector2(460, 76));
        card.Find("close")!.LocalPosition = new Vector3(120, -140, 0);
        Kit.Button(card, "save", "변경", new Vector2(-120, -140), () => RenamePage(a).SaveUserSet(), new Vector2(200, 80), fontSize: AppSkin.PageButtonText);
        v.name_field.SubmitsTo(() => RenamePage(a).SaveUserSet());
    }

    /// <summary>The scene's rename page, made when the scene has none, wired to this account page.</summary>
    public static InputName RenamePage(Acount a)
    {
        var page = a.Engine.FindObjectOfType<InputName>();
        if (page is null)
        {
            var canvas = Kit.Canvas(a.Engine, "RenameCanvas", order: AcountView.Order + 2);
            page = InputName.Build(canvas);
        }
        page.inputfield = a.view.name_field;
        page.CloseNameBoard = a.CloseNameBoard;
        page.AcountClose = a.CloseAll;
        page.Netboard = LobbyPorts.Table.ShowNetboard;
        return page;
    }

    /// <summary>The gender board around the gender picker.</summary>
    public static GenderSelect BuildGender(AcountView v, Acount a)
    {
        var board = v.change_gender_board = Kit.Popup(v.root, "change_gender_board", "성별을 선택해 주세요.", ("close", "닫기", a.CloseChangeGender));
        var card = board.Find("card")!;
        // The question over the two drawn choices, the answers under them.
        Kit.Resize(board, new Vector2(600, 500));
        var question = card.Find("text")!;
        question.LocalPosition = new Vector3(0, 178, 0);
        question.GetComponent<RectTransform>()!.Size = new Vector2(540, 60);
        var picker = card.AddComponent<GenderSelect>();
        var male = Kit.FigureChoice(card, "onClickMale", "남", Icons.FigureMale, new Vector2(-120, 12), new Vector2(200, 220), picker.onClickMale);
        var female = Kit.FigureChoice(card, "onClickFemale", "여", Icons.FigureFemale, new Vector2(120, 12), new Vector2(200, 220), picker.onClickFemale);
        picker.male_button = male.GetComponent<Image>();
        picker.female_button = female.GetComponent<Image>();
        picker.current = () => save.instance.my_gender;
        card.Find("close")!.LocalPosition = new Vector3(120, -178, 0);
        Kit.Button(card, "SelectAcountGender", "확인", new Vector2(-120, -178), picker.SelectGender, new Vector2(200, 80), fontSize: AppSkin.PageButtonText);
        picker.confirm = g =>
        {
            save.instance.SaveGender(g);
            Tesmor.Engine.Engine.Current?.FindObjectOfType<CloudService>()?.SaveGender();
            a.CloseChangeGender();
            a.CloseAll();
        };
        return picker;
    }

    /// <summary>The age-band board around the age-band picker and its drop-down list.</summary>
    public static OldSelect BuildOld(AcountView v, Acount a)
    {
        var board = v.change_old_board = Kit.Popup(v.root, "change_old_board", "", ("close", "닫기", a.CloseChangeOld));
        var card = board.Find("card")!;
        Kit.Resize(board, new Vector2(600, 740));
        card.Find("text")!.SetActive(false);
        var picker = card.AddComponent<OldSelect>();
        var choice = Kit.Button(card, "ShowOldList", "연령대를 선택하세요.", new Vector2(0, 266), picker.ShowOldList, new Vector2(520, 80), AppSkin.Field, fontSize: AppSkin.PageButtonText);
        picker.select_text = Kit.LabelOf(choice);
        var list = picker.old_list = Kit.Panel(card, "old_list", new Vector2(0, 0), new Vector2(540, 400), AppSkin.PaperEdge);
        for (var i = 0; i < OldSelect.Decades.Length; i++)
        {
            var decade = OldSelect.Decades[i];
            Kit.Button(list, "old_" + decade.ToString(CultureInfo.InvariantCulture), decade.ToString(CultureInfo.InvariantCulture) + "대", new Vector2(i % 2 == 0 ? -130 : 130, 150 - i / 2 * 90), () => picker.OnClickOldList(decade), new Vector2(240, 76), AppSkin.Field, fontSize: AppSkin.PageButtonText);
        }
        list.SetActive(false);
        picker.current = () => save.instance.my_old;
        card.Find("close")!.LocalPosition = new Vector3(120, -300, 0);
        Kit.Button(card, "OnClickAcount", "확인", new Vector2(-120, -300), picker.OnClick, new Vector2(200, 80), fontSize: AppSkin.PageButtonText);
        picker.say = text =>
        {
            if (picker.select_text is not null) picker.select_text.Value = text;
        };
        picker.confirm = o =>
        {
            save.instance.SaveOld(o);
            Tesmor.Engine.Engine.Current?.FindObjectOfType<CloudService>()?.SaveOld();
            a.CloseChangeOld();
            a.CloseAll();
        };
        return picker;
    }
}
