using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Engine;

/// <summary>
/// Follows a storage's change feed and delivers every commit to the subscriptions it touches, in commit order.
/// </summary>
public sealed class ChangeHub : IDisposable
{
    private readonly ICloudStorage _storage;

    /// <summary>Follows a storage's feed.</summary>
    public ChangeHub(ICloudStorage storage) => _storage = storage;

    /// <summary>Starts a subscription (see <see cref="ICloudBackend.Subscribe"/>).</summary>
    public IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink)
        => throw new NotImplementedException();

    /// <inheritdoc />
    public void Dispose() { }
}
