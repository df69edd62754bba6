namespace Tesmor.Game.Online;

/// <summary>A small holder of the match scene: the last go count shown and the last winner. Nothing reads them yet.</summary>
public sealed class Multi
{
    /// <summary>3 when made; the result page sets it back to 3.</summary>
    public int last_go = 3;

    /// <summary>The last game's winning seat (255 for a draw).</summary>
    public int winner = 255;
}

/// <summary>The match scene's audio: its two sources and the clip names set in the scene. Nothing plays them yet;
/// the table's own sounds play through the table kit.</summary>
public sealed class MultiSoundManager
{
    /// <summary>The sources.</summary>
    public const string backgroundMusicSource = "backgroundMusicSource", effectMusicSource = "effectMusicSource";

    /// <summary>The clips, by name.</summary>
    public static readonly IReadOnlyList<string> clips =
        ["backgroundMusic", "chack", "shaw", "tack", "go", "gogo", "gogogo", "gooo", "pock", "atssa", "etda", "bbabam", "ohyes", "badara"];
}
