using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Records;

/// <summary>The replay table's background: the single-player felt for a game against the computer, a darker blue
/// felt for a recorded online match.</summary>
public sealed class ReplayBackGround : Component
{
    /// <summary>The felt of single play.</summary>
    public static readonly Color nomal_image = AppSkin.Felt;
    /// <summary>The felt of an online match.</summary>
    public static readonly Color user_vs_image = Color.FromBytes(26, 58, 92);

    /// <summary>The background's picture.</summary>
    public SpriteRenderer? qorud;

    /// <summary>The picture for a record's mode.</summary>
    public void ChangBackGround(string mode)
    {
        if (qorud is not null) qorud.Color = mode == "ai" ? nomal_image : user_vs_image;
    }

    /// <summary>The background of the active scene's table, made a replay background.</summary>
    public static ReplayBackGround? Find(Engine.Engine engine)
    {
        var go = engine.Find("Background");
        if (go?.GetComponent<SpriteRenderer>() is not { } sprite) return null;
        var b = go.GetComponent<ReplayBackGround>() ?? go.AddComponent<ReplayBackGround>();
        b.qorud = sprite;
        return b;
    }
}
