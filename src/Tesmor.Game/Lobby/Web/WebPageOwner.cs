using System.Collections;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Web;

/// <summary>The reachability probe of a page address: an HTTP POST with an empty form.</summary>
public interface IWebProbe
{
    /// <summary>The response code, or -1 for a transport error or a timeout.</summary>
    Task<int> PostAsync(string address);
}

/// <summary>Probes over HTTP (5 s timeout); the embedded store's pages are answered in process.</summary>
public sealed class HttpWebProbe : IWebProbe
{
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(5) };

    public async Task<int> PostAsync(string address)
    {
        if (EmbeddedPages.TryProbe("POST", address, out var status)) return status;
        try
        {
            using var r = await client.PostAsync(address, new FormUrlEncodedContent([])).ConfigureAwait(false);
            return (int)r.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return -1;
        }
    }
}

/// <summary>
/// One page of the lobby's page mechanism (the notice board, the web ranking, the web friends page): probe the
/// address, then show the page full screen with <c>auto_reject</c> set; close it, writing the presence again unless
/// the player refuses all offers. One page at a time per owner: an open while the page is open or its probe is in
/// flight does nothing; a close while the probe is in flight keeps the page from opening. Messages are taken only
/// from the view this owner opened.
/// </summary>
public sealed class WebPageOwner
{
    private readonly Component owner;
    private readonly WebPageKind kind;
    private readonly Action<string> onMessage;
    private readonly bool presenceOnProbeFailure;

    /// <summary>A page mechanism for an owner component.</summary>
    public WebPageOwner(Component owner, WebPageKind kind, Action<string> onMessage, bool presenceOnProbeFailure)
    {
        this.owner = owner;
        this.kind = kind;
        this.onMessage = onMessage;
        this.presenceOnProbeFailure = presenceOnProbeFailure;
    }

    /// <summary>The page-open flag.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True while the probe is in flight.</summary>
    public bool Probing { get; private set; }

    // The page was closed while its probe was in flight: the probe's answer opens nothing.
    private bool dropped;

    /// <summary>The open view (none while closed).</summary>
    public NativePage? View { get; private set; }

    /// <summary>The address last loaded.</summary>
    public string? LoadedAddress { get; private set; }

    /// <summary>Probes the address and opens the page on exactly 200 (a routine of the owner).</summary>
    public bool Open(string address)
    {
        if (IsOpen || Probing) return false;
        Probing = true;
        dropped = false;
        owner.StartCoroutine(Probe(address));
        return true;
    }

    private IEnumerator Probe(string address)
    {
        var task = LobbyServices.Probe.PostAsync(WebPageAddress.ForLoad(address));
        while (!task.IsCompleted) yield return null;
        Probing = false;
        if (dropped) yield break;
        var code = task.IsCompletedSuccessfully ? task.Finished() : -1;
        if (code == 200)
        {
            OpenPage(address);
            yield break;
        }
        owner.Engine.Log.Log("web page probe " + kind + ": " + code);
        ManagerPage.instance.OnHttpErrorPage();
        if (presenceOnProbeFailure && !LobbyPorts.Matching.auto_reject_) LobbyServices.Presence();
    }

    private void OpenPage(string address)
    {
        LobbyPorts.Matching.auto_reject = true;
        IsOpen = true;
        LoadedAddress = WebPageAddress.ForLoad(address);
        NativePage? view = null;
        view = NativePages.Open(owner.Engine, LoadedAddress, m =>
        {
            // Only the view this owner opened may speak to it.
            if (view is not null && ReferenceEquals(view, View)) onMessage(m);
        });
        View = view;
        Kit.Show(view.Body, LobbyPages.Page(view, Close));
    }

    /// <summary>Closes the page; presence and <c>auto_reject</c> follow the player's refusal choice.</summary>
    public void Close()
    {
        if (Probing) dropped = true;
        if (!IsOpen && View is null) return;
        IsOpen = false;
        if (View is { } v)
        {
            Kit.Hide(v.Body);
            if (!v.IsDestroyed) owner.Engine.DestroyImmediate(v.GameObject);
        }
        View = null;
        if (LobbyPorts.Matching.auto_reject_) return;
        LobbyServices.Presence();
        LobbyPorts.Matching.auto_reject = false;
    }

    /// <summary>Answers the messages of the page's own controls (<see cref="NativePage.FootButtons"/> and the close
    /// button): "window_close" closes the page; the sister store's message and an ad link close it and ask to open
    /// the sister store's page or the link outside the app. False, the page untouched, for any other message.</summary>
    public bool TakeFoot(string message)
    {
        if (message == "window_close")
        {
            Close();
            return true;
        }
        if (message == NativePage.SisterStoreMessage)
        {
            Close();
            OpenOutside(owner.Engine, ManagerPage.instance.settings.SisterStoreUrl);
            return true;
        }
        if (message.Contains(NativePage.AdPrefix, StringComparison.Ordinal))
        {
            Close();
            OpenOutside(owner.Engine, message.Replace(NativePage.AdPrefix, "", StringComparison.Ordinal));
            return true;
        }
        return false;
    }

    /// <summary>Opens, outside the app, an ad link after the player confirms: an http or https address, as the
    /// operator publishes them (<see cref="NativePage.IsPageAddress"/>).</summary>
    public static void OpenOutside(Engine.Engine engine, string address)
    {
        if (!NativePage.IsPageAddress(address) || !Uri.TryCreate(address, UriKind.Absolute, out var u))
        {
            engine.Log.LogWarning("external link refused: " + address);
            return;
        }
        ManagerPage.instance.ConfirmExternal(u.AbsoluteUri);
    }
}

/// <summary>Services the pages use that the app sets at start-up, one set per engine (app context).</summary>
public static class LobbyServices
{
    private sealed class Set
    {
        public IWebProbe probe = new HttpWebProbe();
        public Action? presence;
        public int presenceWrites;
    }

    private static Set current => EngineState<Set>.Current;

    /// <summary>The page probe.</summary>
    public static IWebProbe Probe { get => current.probe; set => current.probe = value; }

    /// <summary>`CloudService::OnPresence` of the running app (none is created for it).</summary>
    public static Action Presence
    {
        get => current.presence ?? DefaultPresence;
        set => current.presence = value;
    }

    private static void DefaultPresence()
    {
        PresenceWrites++;
        Engine.Engine.Current?.FindObjectOfType<CloudService>()?.OnPresence();
    }

    /// <summary>How many presence writes were asked for.</summary>
    public static int PresenceWrites { get => current.presenceWrites; set => current.presenceWrites = value; }
}
