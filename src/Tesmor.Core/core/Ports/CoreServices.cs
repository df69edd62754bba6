namespace Tesmor.Core.Ports;

/// <summary>Everything the rules core reaches outside itself, handed to the engine, the room and the seats.
/// The game fills it with its real subsystems; <see cref="headless"/> gives stand-ins for tests and simulations.</summary>
public sealed class CoreServices
{
    /// <summary>Gathers the given services.</summary>
    public CoreServices(IScoreFlags score, IPlayerState player, ITableHooks table, ISoundCues sound,
        IMatchIdentity match, IEngineLog log, IAnalyticsSink analytics, IRandomSource random, IGameClock clock,
        IRecordKeeper records)
    {
        this.score = score;
        this.player = player;
        this.table = table;
        this.sound = sound;
        this.match = match;
        this.log = log;
        this.analytics = analytics;
        this.random = random;
        this.clock = clock;
        this.records = records;
    }

    /// <summary>The play scene's score flags.</summary>
    public IScoreFlags score { get; }
    /// <summary>The player's saved state, day clock and hub popups.</summary>
    public IPlayerState player { get; }
    /// <summary>The single-player table's entry points.</summary>
    public ITableHooks table { get; }
    /// <summary>Sound cues.</summary>
    public ISoundCues sound { get; }
    /// <summary>The online match identity.</summary>
    public IMatchIdentity match { get; }
    /// <summary>The engine log.</summary>
    public IEngineLog log { get; }
    /// <summary>The analytics service.</summary>
    public IAnalyticsSink analytics { get; }
    /// <summary>The shuffle's random source.</summary>
    public IRandomSource random { get; }
    /// <summary>Time.</summary>
    public IGameClock clock { get; }
    /// <summary>The game-record keeper.</summary>
    public IRecordKeeper records { get; }

    /// <summary>Headless stand-ins for every service. With a seed the shuffles repeat run after run; without one
    /// they are seeded from the tick count, so every deal differs. Any stand-in may be replaced by passing it.</summary>
    public static CoreServices headless(ulong? seed = null, IScoreFlags? score = null, IPlayerState? player = null,
        ITableHooks? table = null, IEngineLog? log = null, IAnalyticsSink? analytics = null,
        IMatchIdentity? match = null, IGameClock? clock = null, IRandomSource? random = null,
        ISoundCues? sound = null, IRecordKeeper? records = null)
    {
        clock ??= new SystemClock();
        random ??= seed is { } s ? new SeededRandom(s) : new TickSeededRandom(clock);
        return new CoreServices(score ?? new HeadlessScoreFlags(), player ?? new HeadlessPlayerState(),
            table ?? new HeadlessTableHooks(), sound ?? new SilentSoundCues(), match ?? new HeadlessMatchIdentity(),
            log ?? new NullLog(), analytics ?? new NullAnalyticsSink(), random, clock,
            records ?? new NullRecordKeeper());
    }
}
