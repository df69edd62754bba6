namespace Tesmor.Cloud.Server.Hosting;

/// <summary>How much of a node one device's calls may take at once (see <see cref="CallShare"/>).</summary>
public sealed record CallShareLimits
{
    /// <summary>Calls of one device running at once; more wait their turn.</summary>
    public int CallsPerDevice { get; init; } = 8;

    /// <summary>Calls of one device waiting at once; more are refused (429).</summary>
    public int WaitingPerDevice { get; init; } = 256;

    /// <summary>Reads (get, query, tree read) of one device running at once.</summary>
    public int ReadsPerDevice { get; init; } = 1;

    /// <summary>Reads of all devices running at once.</summary>
    public int Reads { get; init; } = Math.Max(4, Environment.ProcessorCount);

    /// <summary>Answer bytes of one device held until sent: while it holds this much, its next read waits.</summary>
    public long AnswerBytesPerDevice { get; init; } = 16L << 20;

    /// <summary>Answer bytes of all devices held until sent: past this, a read of a device that holds any waits.</summary>
    public long AnswerBytes { get; init; } = 256L << 20;
}

/// <summary>
/// Each device's fair share of a node's calls, as the change pump shares its work among connections: a device runs at
/// most <see cref="CallShareLimits.CallsPerDevice"/> calls and <see cref="CallShareLimits.ReadsPerDevice"/> reads at
/// once, the node at most <see cref="CallShareLimits.Reads"/> reads, and a device whose answers not yet sent pass its
/// share starts no further read until they are out. Waiting calls are let in device by device in turn, so one device's
/// many calls never queue another device's behind them, and a device cannot hold more than its share of the node's
/// memory in answers. A call first enters (<see cref="EnterAsync"/>); a read then takes a read turn
/// (<see cref="Ticket.ReadAsync"/>), holds its answer's bytes until they are written (<see cref="Ticket.Hold"/>), and
/// disposing the ticket gives everything back.
/// </summary>
public sealed class CallShare(CallShareLimits limits)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Device> _devices = new(StringComparer.Ordinal);
    // Devices with calls waiting, in the order they are served.
    private readonly LinkedList<Device> _turns = new();
    private int _reads;
    private long _held;

    /// <summary>The limits in force.</summary>
    public CallShareLimits Limits => limits;

    /// <summary>Reads running on the node (for tests and the status).</summary>
    public int ReadsRunning
    {
        get { lock (_gate) return _reads; }
    }

    /// <summary>Answer bytes held on the node, not yet sent.</summary>
    public long BytesHeld
    {
        get { lock (_gate) return _held; }
    }

    /// <summary>Bytes of large answers and requests since the node last handed its memory back (read and reset by
    /// <see cref="MemoryTrim"/>), and when the last of them came.</summary>
    internal long BytesMoved;

    internal long LastMoved = CloudClock.Milliseconds;

    /// <summary>For tests: awaited with the device's id once a call's answer is made and held, before it is sent (a
    /// client that does not take it).</summary>
    internal Func<string, Task>? BeforeSend { get; set; }

    /// <summary>Counts a large request's bytes (its answer's are counted by <see cref="Ticket.Hold"/>).</summary>
    public void Moved(long bytes)
    {
        Interlocked.Add(ref BytesMoved, bytes);
        Interlocked.Exchange(ref LastMoved, CloudClock.Milliseconds);
    }

    /// <summary>Calls of a device running and waiting (for tests).</summary>
    public (int Running, int Waiting) Of(string device)
    {
        lock (_gate) return _devices.TryGetValue(device, out var d) ? (d.Running, d.Waiting.Count) : (0, 0);
    }

    /// <summary>Lets a call of a device in, now or in its turn; refused (429) when the device already waits with as
    /// many calls as it may.</summary>
    public ValueTask<Ticket> EnterAsync(string device, CancellationToken ct)
    {
        Ticket ticket;
        lock (_gate)
        {
            if (!_devices.TryGetValue(device, out var d))
                _devices[device] = d = new Device(device);
            ticket = new Ticket(this, d);
        }
        return Wait(ticket, read: false, ct);
    }

    private ValueTask<Ticket> Wait(Ticket ticket, bool read, CancellationToken ct)
    {
        Waiter waiter;
        lock (_gate)
        {
            var d = ticket.Device;
            // In order behind the device's own calls waiting for the same (a call slot, or a read turn).
            if (Admits(d, read) && !d.Waiting.Any(w => w.Read == read))
            {
                Admit(d, read);
                return ValueTask.FromResult(ticket);
            }
            if (d.Waiting.Count >= limits.WaitingPerDevice)
            {
                if (!read) Forget(d);
                throw new ServiceError(429, "ResourceExhausted", $"at most {limits.WaitingPerDevice} calls of a device wait at once; try again shortly");
            }
            waiter = new Waiter(ticket, read);
            d.Waiting.AddLast(waiter);
            if (d.Turn.List is null) _turns.AddLast(d.Turn);
        }
        return Waiting(waiter, ct);
    }

    private async ValueTask<Ticket> Waiting(Waiter waiter, CancellationToken ct)
    {
        using (ct.Register(() => Cancel(waiter)))
            await waiter.Turn.Task.ConfigureAwait(false);
        return waiter.Ticket;
    }

    private void Cancel(Waiter waiter)
    {
        lock (_gate)
        {
            var d = waiter.Ticket.Device;
            if (!d.Waiting.Remove(waiter)) return; // let in meanwhile: the ticket's owner gives it back
            if (d.Waiting.Count == 0 && d.Turn.List is not null) _turns.Remove(d.Turn);
            if (!waiter.Read) Forget(d);
        }
        waiter.Turn.TrySetCanceled();
    }

    private bool Admits(Device d, bool read) => read
        ? d.Reads < limits.ReadsPerDevice && _reads < limits.Reads
            && d.Held < limits.AnswerBytesPerDevice && (d.Held == 0 || _held < limits.AnswerBytes)
        : d.Running < limits.CallsPerDevice;

    private void Admit(Device d, bool read)
    {
        if (read)
        {
            d.Reads++;
            _reads++;
        }
        else
        {
            d.Running++;
        }
    }

    /// <summary>Gives back what a ticket held and lets in the calls that may run now, a device at a time in turn.</summary>
    private void Leave(Ticket t, bool read)
    {
        var admitted = new List<Waiter>();
        lock (_gate)
        {
            var d = t.Device;
            if (read)
            {
                d.Reads--;
                _reads--;
            }
            d.Held -= t.Held;
            _held -= t.Held;
            t.Held = 0;
            d.Running--;
            Forget(d);
            // Round after round every device with calls waiting lets in at most one that may run; a device served goes
            // behind those that were not.
            var served = new List<LinkedListNode<Device>>();
            for (bool any = true; any;)
            {
                any = false;
                for (var node = _turns.First; node is not null;)
                {
                    var next = node.Next;
                    var device = node.Value;
                    for (var w = device.Waiting.First; w is not null; w = w.Next)
                    {
                        if (!Admits(device, w.Value.Read)) continue;
                        device.Waiting.Remove(w);
                        Admit(device, w.Value.Read);
                        admitted.Add(w.Value);
                        _turns.Remove(node);
                        served.Add(node);
                        any = true;
                        break;
                    }
                    node = next;
                }
                foreach (var node in served)
                    if (node.Value.Waiting.Count > 0) _turns.AddLast(node);
                served.Clear();
            }
        }
        foreach (var w in admitted)
            w.Turn.TrySetResult();
    }

    // A device with nothing running, waiting or held is not kept.
    private void Forget(Device d)
    {
        if (d.Running == 0 && d.Reads == 0 && d.Held == 0 && d.Waiting.Count == 0)
            _devices.Remove(d.Id);
    }

    private void Hold(Ticket t, long bytes)
    {
        lock (_gate)
        {
            t.Held += bytes;
            t.Device.Held += bytes;
            _held += bytes;
        }
        Moved(bytes);
    }

    internal sealed class Device
    {
        public Device(string id)
        {
            Id = id;
            Turn = new LinkedListNode<Device>(this);
        }

        public string Id { get; }
        public int Running;
        public int Reads;
        public long Held;
        public LinkedList<Waiter> Waiting { get; } = new();

        /// <summary>This device's place in the turns.</summary>
        public LinkedListNode<Device> Turn { get; }
    }

    internal sealed class Waiter(Ticket ticket, bool read)
    {
        public Ticket Ticket { get; } = ticket;
        public bool Read { get; } = read;
        public TaskCompletionSource Turn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A call let in: it takes a read turn before a read, holds its answer's bytes while they are written,
    /// and gives everything back when disposed.</summary>
    public sealed class Ticket : IDisposable
    {
        private readonly CallShare _share;
        private bool _reading, _done;

        internal Ticket(CallShare share, Device device)
        {
            _share = share;
            Device = device;
        }

        internal Device Device { get; }

        internal long Held;

        /// <summary>Waits for the device's and the node's read turn (the call is already in).</summary>
        public async ValueTask ReadAsync(CancellationToken ct)
        {
            if (_reading) return;
            await _share.Wait(this, read: true, ct).ConfigureAwait(false);
            _reading = true;
        }

        /// <summary>Counts answer bytes this call holds until it is disposed.</summary>
        public Task Hold(long bytes)
        {
            if (bytes > 0) _share.Hold(this, bytes);
            return _share.BeforeSend?.Invoke(Device.Id) ?? Task.CompletedTask;
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _share.Leave(this, _reading);
        }
    }
}
