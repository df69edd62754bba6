using System.Collections;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>
/// The presence heartbeat: 1 s of game time after it starts, then every 10 s, it stamps
/// OnlineUser/{userId}/play_time with the local-clock seconds. Each stamp reaches <see cref="CloudService"/> through
/// its accessor, which is what brings the connection object into every scene. Game-time waits, so it pauses at time
/// scale 0 and in the background. Survives scene loads.
/// </summary>
public sealed class Check : Component
{
    private static readonly WaitForSeconds first = new(1f);
    private static readonly WaitForSeconds every = new(10f);
    private readonly KeyValuePair<string, object?>[] update = new KeyValuePair<string, object?>[1];
    private string? path;

    /// <summary>The running object.</summary>
    public static Check? instance => SceneInstance<Check>.Get();

    /// <summary>Stamps written so far.</summary>
    public int stamps { get; private set; }

    /// <summary>Survives loads.</summary>
    protected override void Awake()
    {
        SceneInstance<Check>.Set(this);
        if (GameObject.Parent is null) DontDestroyOnLoad(GameObject);
    }

    /// <summary>First frame: the connection object, then the routine.</summary>
    protected override void Start()
    {
        _ = CloudService.instance;
        StartCoroutine(beat());
    }

    private IEnumerator beat()
    {
        yield return first;
        while (true)
        {
            OnlineCheck();
            yield return every;
        }
    }

    /// <summary>One stamp, not awaited.</summary>
    public void OnlineCheck()
    {
        var service = CloudService.instance;
        var tree = AppCloud.Of(Engine)?.Tree;
        if (tree is null || !Identity.IsValid(service.userId)) return;
        path ??= "/OnlineUser/" + service.userId + "/play_time";
        update[0] = new(path, Count.ConvertToUnixTimestamp());
        stamps++;
        DataBaseSave.Try(tree.UpdateChildrenAsync(update), "OnlineCheck");
    }
}
