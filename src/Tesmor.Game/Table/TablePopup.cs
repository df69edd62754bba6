using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>Base of a question popup: two (or three) slot children, found and connected on first activation.</summary>
public abstract class TablePopup : Component
{
    /// <summary>The slot images, slot01 first.</summary>
    public readonly List<Image> slots = new();
    private bool _bound;

    /// <summary>How many slots the popup has.</summary>
    protected virtual int SlotCount => 2;

    protected override void OnEnable() => bind();

    /// <summary>Finds slot01… and connects their buttons (once).</summary>
    public void bind()
    {
        if (_bound) return;
        _bound = true;
        for (int i = 1; i <= SlotCount; i++)
        {
            var child = GameObject.Find(string.Format("content/slot{0:D2}", i)) ?? GameObject.Find(string.Format("slot{0:D2}", i));
            if (child is null) continue;
            var image = child.GetComponent<Image>() ?? child.GetComponentInChildren<Image>(true);
            if (image is not null) slots.Add(image);
            int index = i - 1;
            var button = child.GetComponent<Button>() ?? child.GetComponentInChildren<Button>(true);
            button?.OnClickEvent.AddListener(() => answer(index));
        }
    }

    /// <summary>A slot was pressed.</summary>
    protected virtual void answer(int slot) { }

    /// <summary>The scene's table view the popup answers to.</summary>
    protected static ITableView? table => CPlayRoomUI.instance;

    /// <summary>Hides the popup, then sends the answer.</summary>
    protected void hide_and_send(AI_PROTOCOL id, params ReadOnlySpan<byte> fields)
    {
        GameObject.SetActive(false);
        table?.send_request(id, fields);
    }
}
