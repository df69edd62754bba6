using System.Numerics;
using Tesmor.Core.Cards;

namespace Tesmor.Game.Table;

/// <summary>A seat's anchor: where its piles start and where its hand cards lie.</summary>
public sealed class CPlayerCardPosition
{
    /// <summary>Pile starts by kind.</summary>
    public readonly Dictionary<PAE_TYPE, Vector3> floor_positions = new();

    /// <summary>How far each card of a pile lies right of the one before.</summary>
    public static float step_of(PAE_TYPE pae_type) => pae_type == PAE_TYPE.PEE ? 7f : 10f;

    /// <summary>Hand positions by hand index.</summary>
    public readonly List<Vector3> hand_positions = new();

    /// <summary>By kind, how many cards a pile row holds before the next row starts a little lower (none or 0: never).</summary>
    public readonly Dictionary<PAE_TYPE, int> pile_wraps = new();

    /// <summary>By kind, how far down a wrapped pile row lies.</summary>
    public readonly Dictionary<PAE_TYPE, float> pile_row_steps = new();

    /// <summary>Logs an index outside the hand positions.</summary>
    public Action<string>? log;

    /// <summary>Where card <paramref name="card_count"/> of a pile lies: start + (count × step, 0, 0), step 7 for
    /// pee and 10 for the other kinds; past its kind's row length the pile goes on in the next row.</summary>
    public Vector3 get_floor_position(int card_count, PAE_TYPE pae_type)
    {
        var start = floor_positions[pae_type];
        float step = step_of(pae_type);
        int pile_wrap = pile_wraps.GetValueOrDefault(pae_type);
        if (pile_wrap > 0 && card_count >= pile_wrap)
            return start + new Vector3(card_count % pile_wrap * step, -(card_count / pile_wrap) * pile_row_steps.GetValueOrDefault(pae_type), 0);
        return start + new Vector3(card_count * step, 0, 0);
    }

    /// <summary>Hand position <paramref name="slot_index"/>; an index outside the list is logged and lies just
    /// right of the last position, never on top of another card.</summary>
    public Vector3 get_hand_position(int slot_index)
    {
        if (slot_index >= 0 && slot_index < hand_positions.Count) return hand_positions[slot_index];
        log?.Invoke("get_hand_position error => " + slot_index + " is out of range");
        var last = hand_positions[^1];
        return last + new Vector3(30f * (slot_index - hand_positions.Count + 1), 0, 0);
    }
}
