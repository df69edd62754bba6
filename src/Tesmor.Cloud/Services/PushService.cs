using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>A push message delivered to the device.</summary>
public sealed record PushMessage(string From, string MessageId, IReadOnlyDictionary<string, string> Data);

/// <summary>Push messaging: the device's token once it is known, and messages as they arrive (through the dispatcher).</summary>
public sealed class PushService
{
    private readonly ICloudBackend _backend;
    private readonly CloudDispatcher _dispatcher;
    private string? _token;

    internal PushService(ICloudBackend backend, CloudDispatcher dispatcher)
    {
        _backend = backend;
        _dispatcher = dispatcher;
    }

    /// <summary>Raised once with the device's token after <see cref="Start"/>.</summary>
    public event Action<string>? TokenReceived;

    /// <summary>Raised for each message delivered to the device.</summary>
    public event Action<PushMessage>? MessageReceived;

    /// <summary>The token, once known.</summary>
    public string? Token => _token;

    /// <summary>Asks for the device's token; <see cref="TokenReceived"/> follows. Failures are not reported.</summary>
    public void Start()
    {
        _backend.GetPushTokenAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                _dispatcher.Post(() =>
                {
                    var token = CloudDispatcher.Finished(t);
                    _token = token;
                    TokenReceived?.Invoke(token);
                });
        }, TaskScheduler.Default);
    }

    /// <summary>Hands a message to the app (a remote backend calls this as messages arrive).</summary>
    public void Deliver(PushMessage message) => _dispatcher.Post(() => MessageReceived?.Invoke(message));
}
