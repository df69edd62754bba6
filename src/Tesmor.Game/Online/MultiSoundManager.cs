namespace Tesmor.Game.Online;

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
