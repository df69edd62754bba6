using System.Runtime.CompilerServices;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>
/// The player's cloud saves nobody waits for (backups, the user and ranking records, presence), sent one at a time in
/// the order they were made. A save the service cannot take because it cannot be reached stays first in line and is
/// sent again after a pause (growing to <see cref="MaxRetryDelay"/>), with every later save behind it, so nothing is
/// lost and nothing overtakes; any other failure is a log line and the next save goes. <see cref="Waiting"/> is true
/// while saves wait for the service (the app shows "오프라인: 저장 대기 중").
/// </summary>
public sealed class SaveOutbox
{
    private static readonly ConditionalWeakTable<Engine.Engine, SaveOutbox> outboxes = new();

    /// <summary>The first pause before a save is sent again.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);

    /// <summary>The longest pause between two attempts.</summary>
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(15);

    /// <summary>Most saves kept; beyond it the oldest is dropped with a log line.</summary>
    public const int MaxPending = 500;

    private readonly Queue<(Func<Task> write, string what)> queue = new();
    private readonly Lock gate = new();
    private readonly EngineLog? log;
    private bool sending;
    private TimeSpan delay = FirstRetryDelay;
    private volatile bool waiting;
    private readonly Func<TimeSpan, Task> pause;

    /// <summary>An outbox logging to <paramref name="log"/>; <paramref name="pause"/> waits between attempts
    /// (<see cref="Task.Delay(TimeSpan)"/> unless given).</summary>
    public SaveOutbox(EngineLog? log, Func<TimeSpan, Task>? pause = null)
    {
        this.log = log;
        this.pause = pause ?? (d => Task.Delay(d));
    }

    /// <summary>The outbox of an engine (one per app context).</summary>
    public static SaveOutbox Of(Engine.Engine engine) => outboxes.GetValue(engine, e => new SaveOutbox(e.Log));

    /// <summary>True while saves wait because the service cannot be reached.</summary>
    public bool Waiting => waiting;

    /// <summary>Saves not yet taken by the service.</summary>
    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    /// <summary>Puts a save in line; <paramref name="write"/> starts it (and may be called again after a failure).</summary>
    public void Add(Func<Task> write, string what)
    {
        lock (gate)
        {
            if (queue.Count >= MaxPending)
            {
                var (_, dropped) = queue.Dequeue();
                log?.LogWarning(dropped + " dropped: too many saves wait for the service");
            }
            queue.Enqueue((write, what));
            if (sending) return;
            sending = true;
        }
        Next();
    }

    private void Next()
    {
        (Func<Task> write, string what) head;
        lock (gate)
        {
            if (queue.Count == 0)
            {
                sending = false;
                waiting = false;
                return;
            }
            head = queue.Peek();
        }
        Task task;
        try
        {
            task = head.write();
        }
        catch (Exception e) when (e is CloudException or InvalidOperationException or ArgumentException)
        {
            task = Task.FromException(e);
        }
        task.ContinueWith(t => Done(t, head.what), TaskContinuationOptions.ExecuteSynchronously);
    }

    private void Done(Task t, string what)
    {
        if (t.Exception?.GetBaseException() is CloudException { Code: CloudErrorCode.Unavailable } e)
        {
            if (!waiting) log?.LogWarning(what + " waits for the service: " + e.Message);
            waiting = true;
            var wait = delay;
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
            pause(wait).ContinueWith(_ => Next(), TaskScheduler.Default);
            return;
        }
        if (t.IsFaulted) log?.LogWarning(what + " failed: " + t.Exception!.GetBaseException().Message);
        delay = FirstRetryDelay;
        lock (gate) queue.Dequeue();
        Next();
    }
}

/// <summary>The small "오프라인: 저장 대기 중" mark at the top of the screen while saves wait for the service; it
/// survives scene loads with the object it is on.</summary>
public sealed class OfflineMark : Component
{
    /// <summary>The mark's text.</summary>
    public const string Text = "오프라인: 저장 대기 중";

    private GameObject? mark;

    /// <summary>The mark (hidden until saves wait).</summary>
    public GameObject? Mark => mark;

    protected override void Start()
    {
        var canvas = Kit.Canvas(Engine, "OfflineCanvas", order: 120);
        DontDestroyOnLoad(canvas);
        mark = Kit.Panel(canvas, "offline_mark", new System.Numerics.Vector2(0, Engine.CanvasSize.Y / 2 - 30),
            new System.Numerics.Vector2(300, 44), new Color(0.1f, 0.1f, 0.1f, 0.8f), catchPointer: false);
        Kit.Label(mark, "text", Text, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(290, 44), AppSkin.Small, AppSkin.Paper);
        mark.SetActive(false);
    }

    protected override void Update()
    {
        if (mark is null) return;
        var show = SaveOutbox.Of(Engine).Waiting;
        if (mark.ActiveSelf != show) mark.SetActive(show);
    }
}
