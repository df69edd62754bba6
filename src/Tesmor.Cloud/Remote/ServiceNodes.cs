namespace Tesmor.Cloud.Remote;

/// <summary>
/// The addresses of one service's nodes (nodes over one database are one service) and the one a device uses now.
/// When the node in use stops answering, the device gives it up and moves to the next one round the list: the calls
/// still waiting on it give up at once (a commit goes again under its id, a read again, on the next node) and the
/// listener connection reconnects there, resuming every subscription. With one address nothing moves.
/// </summary>
public sealed class ServiceNodes
{
    private readonly object _gate = new();
    private int _current;
    private CancellationTokenSource _down = new();

    /// <summary>The nodes, in the order they are tried.</summary>
    public ServiceNodes(IReadOnlyList<Uri> nodes)
    {
        if (nodes.Count == 0) throw new ArgumentException("a service has at least one node address", nameof(nodes));
        All = [.. nodes.Select(n => new Uri(n.GetLeftPart(UriPartial.Authority) + "/"))];
    }

    /// <summary>A service of one node.</summary>
    public ServiceNodes(Uri node) : this([node]) { }

    /// <summary>Every node's base address ("scheme://host:port/").</summary>
    public IReadOnlyList<Uri> All { get; }

    /// <summary>The node in use.</summary>
    public Uri Current
    {
        get { lock (_gate) return All[_current]; }
    }

    /// <summary>How often the device moved to another node.</summary>
    public int Moves { get; private set; }

    /// <summary>Raised (on the thread that gave it up) when the device left a node for the next.</summary>
    public event Action<Uri>? Moved;

    /// <summary>The node in use and a token cancelled when it is given up.</summary>
    public (Uri Node, CancellationToken Down) Take()
    {
        lock (_gate) return (All[_current], _down.Token);
    }

    /// <summary>The node stopped answering: the device moves on from it, unless it already has or this is the only
    /// node. True when it moved.</summary>
    public bool GiveUp(Uri node)
    {
        CancellationTokenSource down;
        lock (_gate)
        {
            if (All.Count == 1 || All[_current] != node) return false;
            _current = (_current + 1) % All.Count;
            Moves++;
            down = _down;
            _down = new CancellationTokenSource();
        }
        down.Cancel();
        down.Dispose();
        Moved?.Invoke(node);
        return true;
    }

    /// <summary>The addresses of a "--url" or TESMOR_URL value: one address, or several separated by commas (the
    /// nodes of one service); each http or https. Null with the reason when a part is not an address.</summary>
    public static (IReadOnlyList<Uri>? Nodes, string? Error) Parse(string text)
    {
        var nodes = new List<Uri>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return (null, $"'{part}' is not http://HOST:PORT");
            if (!nodes.Contains(uri)) nodes.Add(uri);
        }
        return nodes.Count == 0 ? (null, "no address given") : (nodes, null);
    }

    /// <summary>A service of one node (none for none).</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(node))]
    public static implicit operator ServiceNodes?(Uri? node) => node is null ? null : new ServiceNodes(node);

    /// <inheritdoc />
    public override string ToString() => string.Join(",", All.Select(n => n.GetLeftPart(UriPartial.Authority)));
}
