using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Lobby;

namespace Tesmor.Game.OnlineTable;

/// <summary>The chat bubbles: one per side over its seat, the lobby chat's line view, gone after
/// <see cref="Seconds"/> or when the side's next line comes.</summary>
public sealed class EmoticonManager : Component
{
    /// <summary>A bubble's life, in real seconds.</summary>
    public const float Seconds = 2f;

    private GameObject my_anchor = null!, other_anchor = null!, my_template = null!, other_template = null!;

    /// <summary>The bubble shown on each side (at most one).</summary>
    public readonly List<GameObject> my_emoticon_list = new(1), other_emoticon_list = new(1);

    internal static EmoticonManager Build(GameObject root)
    {
        var m = new GameObject("EmoticonManager", root).AddComponent<EmoticonManager>();
        m.my_anchor = new GameObject("my_emoticon", m.GameObject) { LocalPosition = new Vector3(-40, -236, 0) };
        m.other_anchor = new GameObject("other_emoticon", m.GameObject) { LocalPosition = new Vector3(-100, 470, 0) };
        m.my_template = ChatImage.Template(root.Engine, "Emoticon", mine: true);
        m.other_template = ChatImage.Template(root.Engine, "OtherEmoticon", mine: false);
        return m;
    }

    /// <summary>Text of the side's bubble ("" when none).</summary>
    public string my_text => Text(my_emoticon_list);
    /// <inheritdoc cref="my_text"/>
    public string other_text => Text(other_emoticon_list);

    private static string Text(List<GameObject> list) =>
        list.Count > 0 && !list[0].IsDestroyed ? list[0].GetComponent<ChatImage>()!.msg : "";

    /// <summary>The player's bubble.</summary>
    public void show_me(string text) => Show(my_emoticon_list, my_template, my_anchor, text);

    /// <summary>The opponent's bubble.</summary>
    public void show_other(string text) => Show(other_emoticon_list, other_template, other_anchor, text);

    private void Show(List<GameObject> list, GameObject template, GameObject anchor, string text)
    {
        foreach (var old in list) Engine.Destroy(old);
        list.Clear();
        var go = Engine.Instantiate(template, anchor);
        go.LocalPosition = Vector3.Zero;
        var view = go.GetComponent<ChatImage>()!;
        view.areaRect.Size = new Vector2(ChatImage_Width, view.areaRect.Size.Y);
        view.Add(0, "", text);
        view.Rebuild();
        list.Add(go);
        StartCoroutine(Expire(list, go));
    }

    private const float ChatImage_Width = 360f;

    private static System.Collections.IEnumerator Expire(List<GameObject> list, GameObject go)
    {
        yield return Wait.Realtime(Seconds);
        if (go.IsDestroyed) yield break;
        list.Remove(go);
        go.Engine.Destroy(go);
    }
}
