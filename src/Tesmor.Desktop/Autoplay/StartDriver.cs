using System.Globalization;
using System.Text.Json.Nodes;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Profile;
using Tesmor.Game.Start;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// Plays the first scene as a new or returning player: on a fresh data directory it creates an id and password
/// account (or, when the seed's account exists already, uses that one), signs in with it, takes a backup when one is offered, and answers each onboarding board (nickname,
/// gender, age band, region) until "play" loads; a signed-in player goes straight through. It presses only what is on
/// the screen; the player's values are read for the JSON lines only.
/// </summary>
internal sealed class StartDriver : IAutoplayDriver
{
    private string account = "", password = "";
    private int names_tried;
    private bool created;

    public void Drive(AutoplayContext context)
    {
        var bot = context.Bot;
        void report() => Report(context);
        bot.FrameDone += report;
        try
        {
            var seed = context.Settings.Seed;
            account = "bot" + (seed % 1_000_000).ToString("000000", CultureInfo.InvariantCulture);
            password = "pw" + ((seed / 7 + 13) % 1_000_000).ToString("000000", CultureInfo.InvariantCulture);
            while (true)
            {
                string step = "";
                bot.WaitUntil(() => (step = Next(bot)) != "", "a board of the first scene");
                if (step == "play") return;
                context.Status = step;
                // The boards the run answered, in order: a returning player's run answers none.
                if (context.Fields["boards"] is not JsonArray boards) context.Fields["boards"] = boards = new JsonArray();
                boards.Add(step);
                Act(context, step);
            }
        }
        finally
        {
            bot.FrameDone -= report;
        }
    }

    /// <summary>What the screen asks for now ("" while nothing is up).</summary>
    private static string Next(ScreenBot bot)
    {
        if (bot.Engine.Scenes.ActiveSceneName != StartScript.SceneName || bot.Engine.Scenes.PendingScene is not null) return "play";
        if (bot.Engine.FindObjectOfType<ManagerPage>()?.canvas.out_multi_popup is { ActiveInHierarchy: true }) return "walk-out warning";
        if (bot.Find("다시 시도") is not null) return "retry";
        if (bot.Shows("이미 사용중인 닉네임입니다.")) return "name taken";
        if (bot.Shows("계정이 생성되었습니다.")) return "created";
        if (bot.Find("data_ok") is not null) return "restore";
        if (bot.Find("name_ok") is not null) return "nickname";
        if (bot.Find("gender_ok") is not null) return "gender";
        if (bot.Find("old_ok") is not null) return "age";
        if (bot.Find("map_back") is not null) return RegionButtons(bot).Count > 0 ? "region" : "";
        if (bot.Find("create_ok") is not null) return "create form";
        if (bot.Find("login_ok") is not null) return "login form";
        if (bot.Find("ok") is not null) return bot.ShowsPart(IdTaken) ? "id taken" : "message";
        if (bot.Find("kakaoBtn") is not null) return "signed out";
        return "";
    }

    // What the first scene says when an id cannot be made, a taken one included.
    private const string IdTaken = "사용할 수 없는";

    private static List<ScreenTarget> RegionButtons(ScreenBot bot) =>
        bot.Widgets().Where(w => w.Object.GetComponent<StartMapButton>() is not null).ToList();

    private void Act(AutoplayContext context, string step)
    {
        var bot = context.Bot;
        var random = context.Random;
        switch (step)
        {
            case "retry":
                bot.Press("다시 시도");
                break;
            case "walk-out warning":
                LobbyTour.AnswerWalkOutWarning(bot);
                break;
            case "name taken":
            case "message":
                bot.Press("ok");
                break;
            case "created":
                bot.Press("ok");
                break;
            case "signed out":
                // A player without an account makes one first; the next round signs in with it.
                bot.Press(created ? "login_button" : "create_button");
                break;
            case "create form":
                if (created)
                {
                    bot.Press("create_close");
                    break;
                }
                bot.Type("create_id_input", account);
                bot.Type("create_pw_input", password);
                bot.Press("create_ok");
                created = true;
                bot.WaitUntil(() => Next(bot) != "create form", "the account to be made");
                break;
            case "id taken":
                // The seed's account exists already (an earlier run on another data directory, or on the service):
                // its password is the seed's too, so the form is closed and the run signs in with it.
                bot.Press("ok");
                created = true;
                break;
            case "login form":
                bot.Type("id_input", account);
                bot.Type("pw_input", password);
                bot.Press("login_ok");
                bot.WaitUntil(() => Next(bot) != "login form", "the sign-in");
                break;
            case "restore":
                bot.Press("data_ok");
                break;
            case "nickname":
                names_tried++;
                var name = "봇" + ((context.Settings.Seed + (ulong)names_tried * 7919) % 100_000).ToString(CultureInfo.InvariantCulture);
                bot.Type("inputfield", name);
                bot.Press("name_ok");
                bot.WaitUntil(() => Next(bot) != "nickname" || names_tried > 50, "the nickname answer");
                break;
            case "gender":
                bot.Press(random.Next(2) == 0 ? "male_button" : "female_button");
                bot.Press("gender_ok");
                break;
            case "age":
                bot.Press("select_button");
                var decades = OldSelect.Decades;
                bot.WaitFor("old_" + decades[0].ToString(CultureInfo.InvariantCulture));
                bot.Press("old_" + decades[random.Next(decades.Length)].ToString(CultureInfo.InvariantCulture));
                bot.Press("old_ok");
                break;
            case "region":
                var buttons = RegionButtons(bot);
                var title = bot.Engine.Find("StartCanvas/MapImage/map_text")?.GetComponent<Tesmor.Engine.UIText>()?.Value ?? "";
                bot.Press(buttons[random.Next(buttons.Count)]);
                bot.WaitUntil(() => Next(bot) != "region" || (bot.Engine.Find("StartCanvas/MapImage/map_text")?.GetComponent<Tesmor.Engine.UIText>()?.Value ?? "") != title,
                    "the next region level");
                break;
        }
    }

    /// <summary>The player's values for the JSON lines.</summary>
    internal static void Report(AutoplayContext context)
    {
        if (context.Bot.Engine.FindObjectOfType<save>() is not { } p) return;
        var f = context.Fields;
        f["id"] = p.id;
        f["kakao_Id_set"] = p.kakao_Id.Length > 0;
        f["gender"] = p.my_gender;
        f["old"] = p.my_old;
        f["map_code"] = p.my_map_code;
        f["map_name"] = p.my_map_name ?? "";
        f["gu_code"] = p.my_gu_code;
        f["gu_name"] = p.my_gu_name;
        f["do_code"] = p.my_do_code;
        f["do_name"] = p.my_do_name;
        f["heart"] = p.heart;
        f["tier"] = p.my_tier;
        f["tier_name"] = Tier.TierCheck(p.my_tier);
        f["play_count"] = p.full_play_count;
        f["win_count"] = p.full_win_count;
        f["lose_count"] = p.full_lose_count;
        f["score"] = p.full_score;
        f["multi_play_count"] = p.multi_play_count;
        f["multi_win_count"] = p.multi_win_count;
        f["multi_lose_count"] = p.multi_lose_count;
        f["multi_score"] = p.multi_score;
        f["day"] = p.day_time;
        f["day_play_count"] = p.day_play_count;
        f["day_win_count"] = p.day_win_count;
        f["day_score"] = p.day_score;
        f["month_play_count"] = p.month_play_count;
        f["month_win_count"] = p.month_win_count;
        f["month_score"] = p.month_score;
        f["limit_play"] = p.limit_play;
    }
}
