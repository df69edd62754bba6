using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>The go/stop banner: a copy of the template shows the words and removes itself after 1 s.</summary>
public sealed class MultiGoStopEffect : Component
{
    /// <summary>The two texts (shadow and face) that show the same words.</summary>
    public WorldText? text1, text2;

    /// <summary>The seal with the count of goes, and its number.</summary>
    public GameObject? stamp;
    /// <inheritdoc cref="stamp"/>
    public WorldText? stamp_text;

    /// <summary>"n 고!", with n on the seal.</summary>
    public void GoEffect(int count)
    {
        if (stamp_text is not null) stamp_text.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        stamp?.SetActive(true);
        show(count + " 고!");
    }

    /// <summary>"스톱!", on the stop plate, without a seal.</summary>
    public void StopEffect()
    {
        if (GetComponent<SpriteRenderer>() is { } plate && Engine.Sprites.Get("plate_stop") is { } stop) plate.Sprite = stop;
        stamp?.SetActive(false);
        show("스톱!");
    }

    private void show(string words)
    {
        if (text1 is not null) text1.Text = words;
        if (text2 is not null) text2.Text = words;
        Destroy(GameObject, 1f);
    }
}
