using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Records;

/// <summary>
/// The heart gift to a feed entry's uploader, offered by the hearts between players: the replay screen calls it
/// after the entry's own heart was counted. Until one is set, a heart counts on the entry alone.
/// </summary>
public interface IVistrelHeartSender
{
    /// <summary>Opens the gift of a heart to <paramref name="kakao"/> for the entry titled <paramref name="title"/>
    /// (<paramref name="mode"/> is "Vistrel").</summary>
    void OnVistrelHeartSendPage(string mode, string kakao, string title);
}

/// <summary>Where the replay screen finds the heart gift, one per engine (app context).</summary>
public static class VistrelHearts
{
    private sealed class Slot
    {
        public IVistrelHeartSender? sender;
    }

    /// <summary>The current engine's gift of the hearts between players, when they are there.</summary>
    public static IVistrelHeartSender? sender
    {
        get => EngineState<Slot>.Current.sender;
        set => EngineState<Slot>.Current.sender = value;
    }
}
