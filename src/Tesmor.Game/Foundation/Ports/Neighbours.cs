using System.Runtime.CompilerServices;

namespace Tesmor.Game.Foundation.Ports;

/// <summary>The online matchmakers the first scene starts (the online match implements them).</summary>
public interface IMatchmakers
{
    /// <summary>Starts listening for random-match offers on the player's presence document.</summary>
    void RandomMatchingInitialize();

    /// <summary>Starts listening for friend-match offers on the player's friend-match document.</summary>
    void MatchingInitialize();

    /// <summary>True while incoming random-match offers are refused at once (no presence is written back then).</summary>
    bool auto_reject { get; }

    /// <summary>Writes (<paramref name="on"/>) or removes the matching presence through the online matchmaker, its one
    /// writer once online play runs, so no write of it overtakes a search; false when there is none to take it (the
    /// caller writes it then).</summary>
    bool Presence(bool on) => false;
}

/// <summary>The reward inbox (a component of "play" in the social layer).</summary>
public interface IRewardInbox
{
    /// <summary>Starts reading the player's reward events once per run.</summary>
    void StartGetMyEvent();

    /// <summary>The day's attendance reward (or the walk-out sanction popup).</summary>
    void send_day_event();
}

/// <summary>The neighbouring services of one app context (engine): the app sets the matchmakers where it is composed,
/// the social layer's inbox sets itself; none in a context without them.</summary>
public sealed class Neighbours
{
    private static readonly ConditionalWeakTable<Engine.Engine, Neighbours> all = new();

    /// <summary>The matchmakers.</summary>
    public IMatchmakers? matchmakers { get; set; }
    /// <summary>The reward inbox.</summary>
    public IRewardInbox? inbox { get; set; }

    /// <summary>The match identity's busy flag (<c>MultiID.on</c>): while set, incoming match offers are refused.
    /// The online match reads it; the forced rename sets it.</summary>
    public bool MultiID_on { get; set; }

    /// <summary>The services of an engine.</summary>
    public static Neighbours Of(Engine.Engine engine) => all.GetValue(engine, _ => new Neighbours());
}
