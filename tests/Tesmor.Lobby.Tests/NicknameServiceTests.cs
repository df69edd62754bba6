/*
 * Checks which device `HubQueries.Claim` gives a nickname to when two want it at once, or when the
 * answer to a commit is lost. `DeviceAsync` puts a `FlakyBackend` between each device's connection
 * and the service they share. A test sets that store's hooks to hold a commit or drop its answer,
 * then compares what `Ask` returns with `Free` and `Taken`.
 */
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Lobby.Hub;

namespace Tesmor.Lobby.Tests;

/// <summary>Nicknames taken by devices on one service, each signed in to a messenger identity of its own.</summary>
public sealed class NicknameServiceTests : IAsyncDisposable
{
    private readonly ServiceDevices _devices = new("nickname-service");

    public ValueTask DisposeAsync() => _devices.DisposeAsync();

    private sealed record Device(CloudConnection Cloud, FlakyBackend Store, string Kakao, string Me)
    {
        public Task<string> Ask(string current, string name) => HubQueries.Claim(Cloud, Kakao, Me, current, name);
    }

    private async Task<Device> DeviceAsync(string name)
    {
        var backend = await _devices.DeviceAsync(name);
        string kakao = Identity.FromMessengerId(await new ServiceAccountBook(backend).CreateMessengerAsync(name + Guid.NewGuid().ToString("N")[..6], "password-12"));
        // Signed in on the plain backend, which the flaky store then wraps, so the hooks touch
        // only what goes through the device's own connection.
        string me = (await new CloudConnection(backend, CloudDispatcher.Inline).SignInAsync(new CloudCredentials("device", "", ""))).UserId;
        var store = new FlakyBackend(backend);
        return new Device(_devices.Own(new CloudConnection(store, CloudDispatcher.Inline)), store, kakao, me);
    }

    [Fact]
    public async Task Two_devices_asking_for_one_free_name_at_once_give_it_to_one_which_frees_it_by_a_rename()
    {
        var a = await DeviceAsync("a");
        var b = await DeviceAsync("b");
        // The first device's commit of the name waits until the second has asked about the same name.
        var held = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        // `TrySetResult` succeeds once, so only the first commit carrying the name waits for
        // `release`; a repeated one gets null and goes straight through.
        a.Store.HoldCommits = r => r.Documents.Any(d => d.Fields?.Fields.GetValueOrDefault("Name") is { Kind: CloudValueKind.Text } n && n.AsText == "같은이름")
            && held.TrySetResult() ? release.Task : null;
        var first = a.Ask("", "같은이름");
        // Also watches `first`, since a claim that ended without reaching its commit would leave
        // `held` waiting forever.
        await Task.WhenAny(held.Task, first);
        if (first.IsCompleted) Assert.Fail("the first device answered before its commit: " + await first);
        Assert.Equal(HubQueries.Free, await b.Ask("", "같은이름"));
        release.SetResult();
        // The first to commit wins, not the first to ask: a's held commit comes too late.
        Assert.Equal(HubQueries.Taken, await first);
        Assert.Equal(HubQueries.Free, await b.Ask("같은이름", "다른이름"));
        Assert.Equal(HubQueries.Free, await a.Ask("", "같은이름"));
    }

    [Fact]
    public async Task A_name_taken_in_a_commit_whose_answer_was_lost_is_the_devices_when_asked_again()
    {
        var a = await DeviceAsync("a");
        var b = await DeviceAsync("b");
        a.Store.LoseAnswers = r => r.Documents.Any(d => d.Path.StartsWith(NameClaims.Collection + "/", StringComparison.Ordinal) && d.Kind == WriteKind.Set);
        await Assert.ThrowsAsync<CloudException>(() => a.Ask("", "잃은답"));
        // Cleared so that the repeated claim can be answered.
        a.Store.LoseAnswers = null;
        // Tuple items run left to right, so a's repeat is finished before b asks.
        Assert.Equal((HubQueries.Free, HubQueries.Taken), (await a.Ask("", "잃은답"), await b.Ask("", "잃은답")));
    }
}
