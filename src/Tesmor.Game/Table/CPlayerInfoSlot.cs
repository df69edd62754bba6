using System.Globalization;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>A seat's counter panel: score, go, ppuk and pee count.</summary>
public sealed class CPlayerInfoSlot : Component
{
    /// <summary>Child "score".</summary>
    public WorldText? score_text;
    /// <summary>Child "go".</summary>
    public WorldText? go_text;
    /// <summary>Child "shake": the shake count.</summary>
    public WorldText? shake_text;
    /// <summary>Child "ppuk".</summary>
    public WorldText? ppuk_text;
    /// <summary>Child "Canvas/pee".</summary>
    public WorldText? pee_count_text;

    protected override void Awake() => bind();

    /// <summary>Looks the texts up by child name.</summary>
    public void bind()
    {
        score_text ??= GameObject.Find("score")?.GetComponent<WorldText>();
        go_text ??= GameObject.Find("go")?.GetComponent<WorldText>();
        shake_text ??= GameObject.Find("shake")?.GetComponent<WorldText>();
        ppuk_text ??= GameObject.Find("ppuk")?.GetComponent<WorldText>();
        pee_count_text ??= GameObject.Find("Canvas/pee")?.GetComponent<WorldText>();
    }

    /// <summary>Shows the score (the number alone; its unit is the plate's own label).</summary>
    public void update_score(short score) { if (score_text is not null) score_text.Text = score.ToString(CultureInfo.InvariantCulture); }
    /// <summary>Shows the go count followed by "고".</summary>
    public void update_go(short go) { if (go_text is not null) go_text.Text = go + "고"; }
    /// <summary>Shows the shake count.</summary>
    public void update_shake(short shake) { if (shake_text is not null) shake_text.Text = "흔듦 " + shake; }
    /// <summary>Shows the ppuk count followed by "뻑".</summary>
    public void update_ppuk(short ppuk) { if (ppuk_text is not null) ppuk_text.Text = ppuk + "뻑"; }
    /// <summary>Shows the pee count (the number alone; the plate labels it).</summary>
    public void update_peecount(byte count) { if (pee_count_text is not null) pee_count_text.Text = count.ToString(CultureInfo.InvariantCulture); }
}
