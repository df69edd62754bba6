using System.Collections;
using Tesmor.Core.Ports;

namespace Tesmor.Game.Table;

/// <summary>What the table runs on: the player's data, the record keeper and the shuffle's random source.</summary>
public sealed class TableEnvironment
{
    /// <summary>The numbers of the view (the single-player table's by default).</summary>
    public TableViewParams view { get; init; } = TableViewParams.Table;

    /// <summary>The room the table plays against (null: the local server with the computer seat).</summary>
    public ITableLink? link { get; init; }
    /// <summary>The match whose deck the table lays (null: single play's deck).</summary>
    public IMatchIdentity? match { get; init; }
    /// <summary>Hearts and tier.</summary>
    public IPlayerState player { get; init; } = new MemoryTableBook();
    /// <summary>Where the settlement is booked.</summary>
    public ITableBook? book { get; init; }
    /// <summary>The game-record keeper.</summary>
    public IRecordKeeper records { get; init; } = new NullRecordKeeper();
    /// <summary>The shuffle source (null: seeded from the tick count, so every deal differs).</summary>
    public IRandomSource? random { get; init; }
    /// <summary>False for a still sample: the server and the message loop are not started.</summary>
    public bool start_server { get; init; } = true;
    /// <summary>Called when the table meets a bad room message.</summary>
    public Action<string>? on_bad_message { get; init; }
    /// <summary>A routine each deal waits for before the cards go out (the account page's after-match step).</summary>
    public Func<IEnumerator?>? before_deal { get; init; }
    /// <summary>Watch only: the game as it was booked (its points and the sum the result page shows), given the
    /// table's own settlement, the result and whether three ppuk ended it; null keeps the table's.</summary>
    public Func<Settled, GameResult, bool, Settled>? as_booked { get; init; }
    /// <summary>Where the music and effect settings are read and kept (null: the book).</summary>
    public ITableBook? sound_book { get; init; }
    /// <summary>Where the card-hit sound goes (null: the scene's sound player).</summary>
    public Action? card_sound { get; init; }
    /// <summary>Watch only (a replay): no local server, no touch, no popup asks anything, no request is sent and no
    /// game is booked; messages come from <see cref="CPlayRoomUI.on_recv"/> alone.</summary>
    public bool watch_only { get; init; }

    /// <summary>The names and tier the plates show: the player's nickname, the opponent's name and tier (null: the
    /// player's own tier, the computer playing at the player's level).</summary>
    public string nickname { get; init; } = "나";
    public string opponent_name { get; init; } = "컴퓨터";
    public int? opponent_tier { get; init; }

    /// <summary>The book: the given one, else the player state when it is one.</summary>
    public ITableBook table_book => book ?? player as ITableBook ?? throw new InvalidOperationException("the table needs a book");
}
