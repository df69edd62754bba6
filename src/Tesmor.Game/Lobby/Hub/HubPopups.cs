using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Hub;

/// <summary>
/// The hub's popups on a canvas that survives scene loads, so a popup raised as the first scene ends (the play limit)
/// is still up in "play". The lobby hub replaces this when it exists.
/// </summary>
public sealed class HubPopups : Component, IHubPopups
{
    private GameObject? message;
    private UIText? message_text;
    private GameObject? limit;
    private UIText? limit_t;

    /// <summary>The popups of an engine, made on first use.</summary>
    public static HubPopups Of(Engine.Engine engine)
    {
        if (engine.FindObjectOfType<HubPopups>() is { } found) return found;
        var canvas = Kit.Canvas(engine, "HubCanvas", order: 100);
        engine.DontDestroyOnLoad(canvas);
        var hub = canvas.AddComponent<HubPopups>();
        hub.message = Kit.Message(canvas, "message", out hub.message_text);
        hub.limit = Kit.Board(canvas, "limit", "이용 제한", new Vector2(600, 420), out var card);
        Kit.Label(card, "notice", "운영 정책에 따라 이용이 제한되었습니다.", new Vector2(0, 40), new Vector2(540, 80), AppSkin.Small);
        hub.limit_t = Kit.Label(card, "limit_t", "", new Vector2(0, -40), new Vector2(540, 60), AppSkin.Body);
        return hub;
    }

    private void show(string text)
    {
        if (message_text is not null) message_text.Value = text;
        Kit.Show(message);
    }

    /// <inheritdoc/>
    public void GetHeart() =>
        show("일일 출석보상: 하트 + 200\n현재 보유중인 하트: " + save.instance.heart.ToString(CultureInfo.InvariantCulture) + "개");

    /// <inheritdoc/>
    public void OnMaxFriend() => show("친구는 최대 20명까지\n추가할 수 있습니다.");

    /// <inheritdoc/>
    public void OnHeartLack() => show("하트가 부족합니다.");

    /// <inheritdoc/>
    public void on_out_multi(int out_count)
    {
        if (out_count <= 0) return;
        show(out_count < 10
            ? "최근 사용자 대전 중 " + out_count.ToString(CultureInfo.InvariantCulture) + "회 무단 게임 종료로 \n 불이익을 받을 수 있습니다"
            : "사용자 대전 중 무단 게임종료로 제재를 받아 출석 이벤트를 받을 수 없습니다.");
    }

    /// <inheritdoc/>
    public void limit_on(DateTime until)
    {
        if (limit_t is not null) limit_t.Value = until.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " 까지";
        Kit.Show(limit);
    }

    /// <inheritdoc/>
    public void OnUseLimitWordPage() => show("사용할 수 없는 단어가\n포함되어 있습니다.");

    /// <summary>True while a popup is up.</summary>
    public bool showing => message is { ActiveSelf: true } || limit is { ActiveSelf: true };
}
