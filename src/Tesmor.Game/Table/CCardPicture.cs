using Tesmor.Core.Cards;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>The on-screen card: the bound card (none while face down), its sprite, its hand slot and its collider.</summary>
public sealed class CCardPicture : Component
{
    /// <summary>The card whose face is shown; null while face down.</summary>
    public CCard? card { get; private set; }

    /// <summary>The first sprite renderer on the object or below it.</summary>
    public SpriteRenderer sprite_renderer { get; private set; } = null!;

    /// <summary>The card's index in its hand.</summary>
    public byte slot { get; private set; }

    /// <summary>The touch collider on the object.</summary>
    public BoxCollider? box_collider { get; private set; }

    /// <summary>The card animator (states "card_idle", "card_hit", "card_hit_under", "rotation").</summary>
    public Animator? animator { get; private set; }

    protected override void Awake() => bind_parts();

    /// <summary>Finds the renderer, collider and animator (also usable before the object wakes).</summary>
    public void bind_parts()
    {
        sprite_renderer ??= GameObject.GetComponentInChildren<SpriteRenderer>(true)!;
        box_collider ??= GameObject.GetComponent<BoxCollider>();
        animator ??= GameObject.GetComponentInChildren<Animator>(true);
    }

    /// <summary>Binds a card and shows its face.</summary>
    public void update_card(CCard c, Sprite? image)
    {
        card = c;
        update_image(image);
    }

    /// <summary>Unbinds the card and shows the back.</summary>
    public void update_backcard(Sprite? back_image)
    {
        card = null;
        update_image(back_image);
    }

    /// <summary>Shows a sprite without changing the binding.</summary>
    public void update_image(Sprite? image)
    {
        bind_parts();
        sprite_renderer.Sprite = image;
    }

    /// <summary>Sets the hand slot.</summary>
    public void set_slot_index(byte s) => slot = s;

    /// <summary>The bound card's month equals <paramref name="number"/>.</summary>
    public bool is_same(byte number) => card is not null && card.number == number;

    /// <summary>The bound card has this identity.</summary>
    public bool is_same(byte number, PAE_TYPE pae_type, byte position) => card is not null && card.is_same(number, pae_type, position);

    /// <summary>Switches the touch collider.</summary>
    public void enable_collider(bool flag)
    {
        bind_parts();
        if (box_collider is not null) box_collider.Enabled = flag;
    }

    /// <summary>True when no card is bound.</summary>
    public bool is_back_card() => card is null;

    /// <summary>The name of the shown sprite ("" when none).</summary>
    public string sprite_name => sprite_renderer?.Sprite?.Name ?? "";
}
