using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Visual;

/// <summary>A named sample scene: a page or table filled with fixed sample data, to be looked at or pictured.</summary>
/// <param name="Name">The name `tesmor screenshot --scene` and `tesmor play --scene` take (also its scene name).</param>
/// <param name="Description">One line saying what it shows.</param>
/// <param name="Build">Fills the page; runs as the scene's builder, so it is the same on every load.</param>
public sealed record VisualScene(string Name, string Description, Action<Engine.Engine> Build);

/// <summary>
/// The registry of sample scenes. Each subsystem adds its own through one static <c>Register(AddScene)</c> of its own,
/// listed in <see cref="Subsystems"/>; the program adds those it builds itself through <see cref="Add"/> before reading.
/// Names are unique and never the name of one of the app's own scenes.
/// </summary>
public static class VisualScenes
{
    // Each subsystem's sample scenes, added once on first use of the registry. The lobby's over the table are
    // shown with the whole lobby, the social and matching parts included, as the app composes it.
    private static readonly Action<AddScene>[] Subsystems =
        [Tesmor.Game.Start.StartVisualScenes.Register, Tesmor.Game.Table.TableVisualScenes.Register,
         add => Tesmor.Game.Lobby.LobbyVisualScenes.Register(add, Tesmor.Game.Start.LobbyScene.AddTo),
         Tesmor.Game.Social.SocialVisualScenes.Register, Tesmor.Game.OnlineTable.MultiVisualScenes.Register, Tesmor.Game.Online.MatchingVisualScenes.Register, Tesmor.Game.Records.RecordVisualScenes.Register];

    private static readonly Lock Gate = new(), SubsystemGate = new();
    private static readonly List<VisualScene> Scenes = [];
    private static bool _subsystemsAdded;

    /// <summary>Adds a sample scene; a name already taken is a programming error.</summary>
    public static void Add(string name, string description, Action<Engine.Engine> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            if (Scenes.Any(s => s.Name == name)) throw new InvalidOperationException($"A sample scene '{name}' is registered already.");
            Scenes.Add(new VisualScene(name, description, build));
        }
    }

    /// <summary>Adds a sample scene unless one of that name is there (for registrars that may run twice).</summary>
    public static void TryAdd(string name, string description, Action<Engine.Engine> build)
    {
        lock (Gate)
        {
            if (Scenes.Any(s => s.Name == name)) return;
            Scenes.Add(new VisualScene(name, description, build));
        }
    }

    /// <summary>Every sample scene, by name.</summary>
    public static IReadOnlyList<VisualScene> All
    {
        get
        {
            EnsureSubsystems();
            lock (Gate) return Scenes.OrderBy(s => s.Name, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>The sample scene of a name, or null.</summary>
    public static VisualScene? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    /// <summary>Registers every sample scene on an engine under its name (app scenes of the same name are kept).</summary>
    public static void RegisterOn(Engine.Engine engine)
    {
        foreach (var s in All)
            if (!engine.Scenes.Has(s.Name)) engine.Scenes.Register(s.Name, s.Build);
    }

    private static void EnsureSubsystems()
    {
        if (Volatile.Read(ref _subsystemsAdded)) return;
        lock (SubsystemGate)
        {
            if (_subsystemsAdded) return;
            foreach (var register in Subsystems) register(TryAdd);
            Volatile.Write(ref _subsystemsAdded, true);
        }
    }
}
