using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Lobby;

/// <summary>Lays out the chat's line views in the scrolling message panel, newest at the bottom.</summary>
public sealed class ChatSortManager : CSceneSingleton<ChatSortManager>
{
    /// <summary>The line views in the order added.</summary>
    public readonly List<ChatImage> chat_List = new();
    public GameObject messagePanel = null!;
    public ScrollRect scrollRect = null!;
    public GameObject scrollBar = null!;

    private void Bind()
    {
        if (messagePanel is not null) return;
        messagePanel = GameObject.Find("Bg_Image/Image/messagePanel")!;
        scrollRect = GameObject.Find("Bg_Image/Image")!.GetComponent<ScrollRect>()!;
        scrollBar = GameObject.Find("Bg_Image/Image/AutoScroll")!;
    }

    /// <summary>Places the newest view as the panel's last child and rebuilds its layout, then the panel's (or
    /// leaves the panel to one <see cref="RebuildPanel"/> after a batch of lines).</summary>
    public void ChattingSort(bool rebuildPanel = true)
    {
        Bind();
        if (chat_List.Count == 0) return;
        var view = chat_List[^1];
        view.GameObject.SetParent(messagePanel, worldPositionStays: false);
        view.GameObject.SetAsLastSibling();
        view.msg_text.Value = view.msg;
        view.Rebuild();
        if (rebuildPanel) RebuildPanel();
    }

    /// <summary>Lays the panel out at once.</summary>
    public void RebuildPanel()
    {
        Bind();
        messagePanel.GetComponent<VerticalLayoutGroup>()!.Rebuild();
    }

    /// <summary>Scrolls to the newest line.</summary>
    public void BottomFocus()
    {
        Bind();
        scrollRect.VerticalNormalizedPosition = 0f;
        scrollRect.ScrollbarValue = 0f;
    }
}
