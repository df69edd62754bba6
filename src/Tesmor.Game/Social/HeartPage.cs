using System.Collections;
using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;

namespace Tesmor.Game.Social;

/// <summary>
/// The attendance popup: the daily reward and the balance for 2.5 s of real time, then ten small hearts 0.1 s apart
/// flying from the popup to the heart counter. The flight runs on fixed steps, so it stands still while game time is
/// paused.
/// </summary>
public sealed class HeartPage : Component
{
    /// <summary>The current app context's popup.</summary>
    public static HeartPage? instance => SceneInstance<HeartPage>.Get();

    public GameObject page = null!, heart_image = null!;
    public UIText text = null!, my_heart_text = null!;
    /// <summary>Icons still to spawn.</summary>
    public int count;
    /// <summary>Where the icons start and where they fly to.</summary>
    public Vector2 heart_spawn_pos = new(0, 60), setting_obj = new(145, LobbyBar.BarY);

    protected override void Awake()
    {
        SceneInstance<HeartPage>.Set(this);
        // The kit's board with its band and the heart's mark; it asks nothing, so it has no backdrop.
        page = Kit.Board(GameObject, "page", "", new Vector2(560, 280), out var card, modal: false, at: new Vector2(0, 60));
        Kit.TitleMark(card, Icons.KindHeart);
        text = Kit.Label(page, "text", "", new Vector2(0, 20), new Vector2(520, 60), 30f);
        text.Bold = true;
        my_heart_text = Kit.Label(page, "my_heart_text", "", new Vector2(0, -60), new Vector2(520, 50), 24f);
        page.SetActive(false);
        heart_image = new GameObject("heart_image", GameObject);
    }

    protected override void OnDestroy() => SceneInstance<HeartPage>.Clear(this);

    /// <summary>Shows the popup with the balance of now, then the flying hearts.</summary>
    public void OnPage()
    {
        count = 10;
        text.Value = "일일 출석보상: 하트 + 200";
        my_heart_text.Value = "현재 보유중인 하트: " + save.instance.heart.ToString(CultureInfo.InvariantCulture) + "개";
        StartCoroutine(Routine());
    }

    private IEnumerator Routine()
    {
        Kit.Show(page);
        yield return Wait.Realtime(2.5f);
        Kit.Hide(page);
        while (count > 0)
        {
            count--;
            var icon = Icons.Picture(heart_image, "MiniHeart", Icons.Heart, heart_spawn_pos, 34).GameObject;
            icon.AddComponent<MiniHeart>().OnMove(heart_spawn_pos, setting_obj);
            yield return Wait.Realtime(0.1f);
        }
    }

    /// <summary>Icons in flight.</summary>
    public int Flying => heart_image.Children.Count(c => !c.IsDestroyed);
}
