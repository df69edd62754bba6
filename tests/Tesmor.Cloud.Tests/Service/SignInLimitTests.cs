/*
 * Checks SignInLimiter first by direct calls and then through a running service over HTTP. The
 * direct tests follow a sign-in's course: Admit says whether an attempt may go on and throws when
 * it may not, then Failed or Succeeded reports the password's outcome, and HashAsync shares out
 * the slots that password hashing runs in. Time moves when a test moves its ManualTime, so waits
 * are compared exactly, and hashes are held open on events so that a slot or queue is known to be
 * full. The service tests send real requests from different loopback addresses, because the
 * address is what most counts are kept by.
 */
using System.Net;
using System.Text;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Limits on sign-in attempts, password hashing and registration, on a manual clock.</summary>
public sealed class SignInLimitTests
{
    /// <summary>
    /// A clock that stands still until the test assigns Now. The limiter reads it through
    /// GetUtcNow, so a slow machine adds nothing to a measured wait and the tests can assert exact
    /// durations.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// The tests add spans to this and compare differences, so the starting instant itself
        /// carries no meaning.
        /// </summary>
        public DateTimeOffset Now { get; set; } = new(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Fails the test if the attempt is admitted, and otherwise hands back the wait the limiter
    /// announced, so one call both proves the refusal and yields its length.
    /// </summary>
    private static TimeSpan Refused(Action attempt) => Assert.Throws<RateLimitedException>(attempt).RetryAfter;

    [Fact]
    public void Wrong_passwords_back_an_account_off_from_their_address_doubling_to_a_cap_and_a_right_one_clears_it()
    {
        // The limiter and the test share this clock, so adding a wait to it is the same as sitting
        // the wait out.
        var time = new ManualTime();
        // The allowance of 1000 attempts keeps the address's own attempt limit out of the way.
        // Otherwise it could refuse first, and the waits collected below would not be those of the
        // backoff.
        var limits = new SignInLimits { FailuresBeforeBackoff = 3, FirstBackoff = TimeSpan.FromSeconds(1), LongestBackoff = TimeSpan.FromSeconds(4), AttemptsPerAddress = 1000 };
        var limiter = new SignInLimiter(limits, time);
        // Admit returns whether the attempt is suspect, and throws when it is refused. With
        // nothing counted yet the answer is false.
        Assert.False(limiter.Admit("victim", "10.0.0.1"));
        // Two failures leave the pair one short of the threshold of three, so the first failure in
        // the next loop is the one that starts the backoff.
        for (int i = 0; i < 2; i++)
            limiter.Failed("victim", "10.0.0.1");
        Assert.True(limiter.Admit("victim", "10.0.0.1")); // suspect, but not held back yet
        Assert.False(limiter.Admit("victim", "10.0.0.2")); // the owner's address is not suspect

        var waits = new List<TimeSpan>();
        // Each pass fails once, reads the wait and then sits it out. The third failure costs 1 s,
        // the fourth 2 s and the fifth 4 s; the sixth would double to 8 s but is cut to the cap of
        // 4 s, as is the seventh.
        for (int i = 0; i < 5; i++)
        {
            limiter.Failed("victim", "10.0.0.1");
            waits.Add(Refused(() => limiter.Admit("victim", "10.0.0.1")));
            // Every other address keeps its own allowance for the account all along.
            Assert.False(limiter.Admit("victim", "10.0.0.2"));
            // Advancing by exactly the announced wait is enough: the attempt is admitted at the
            // instant the wait ends, not one tick later.
            time.Now += waits[^1];
        }
        // The failures pile up across the waits. If sitting out a backoff reset the count, the
        // sequence would not grow.
        Assert.Equal(new[] { 1, 2, 4, 4, 4 }.Select(s => TimeSpan.FromSeconds(s)), waits);
        Assert.False(limiter.Admit("bystander", "10.0.0.3"));
        // The last wait has run out, so the attempt is admitted, yet it is still suspect: the
        // passing of a backoff does not clear the failures behind it.
        Assert.True(limiter.Admit("victim", "10.0.0.1"));
        limiter.Succeeded("victim", "10.0.0.1");
        // An address the account has not been tried from is not suspect after the right password,
        // so the earlier failures leave no mark on newcomers.
        Assert.False(limiter.Admit("victim", "10.0.0.4"));
        // Wrong passwords are forgotten after a while.
        limiter.Failed("old", "10.0.0.5");
        // A failure exactly FailureMemory old already counts as forgotten, so the boundary belongs
        // to the forgetting side.
        time.Now += limits.FailureMemory;
        Assert.False(limiter.Admit("old", "10.0.0.5"));
    }

    [Fact]
    public void A_stranger_trying_once_every_five_minutes_never_locks_the_owner_out()
    {
        var time = new ManualTime();
        var limiter = new SignInLimiter(new SignInLimits(), time);
        // A right password ties this address to the account, which is what sets the owner apart
        // from the stranger below.
        limiter.Succeeded("victim", "10.0.0.2");
        // Twelve hours in steps of five minutes make 144 rounds, each with one try by the stranger
        // and one by the owner.
        for (int minute = 0; minute < 12 * 60; minute += 5)
        {
            // The stranger may be refused in some rounds. Admit then throws before Failed is
            // reached, so a refused try is not reported as a wrong password.
            try
            {
                limiter.Admit("victim", "10.9.9.9");
                limiter.Failed("victim", "10.9.9.9");
            }
            catch (RateLimitedException) { }
            // This stands outside the try on purpose: it asserts by not throwing, and a single
            // refusal of the owner fails the test.
            limiter.Admit("victim", "10.0.0.2");
            time.Now += TimeSpan.FromMinutes(5);
        }
    }

    [Fact]
    public void Spraying_an_account_from_many_addresses_holds_new_addresses_and_spares_the_owners()
    {
        var time = new ManualTime();
        // With 100 failures allowed per address and four per account, the account's total is the
        // limit that can trigger here.
        var limiter = new SignInLimiter(new SignInLimits { AccountFailuresBeforeBackoff = 4, FailuresBeforeBackoff = 100 }, time);
        limiter.Succeeded("victim", "10.0.0.2");
        // Four addresses fail once each, so none comes near its own limit while the account
        // reaches its ceiling of four.
        for (int i = 0; i < 4; i++)
            limiter.Failed("victim", "10.1.0." + i);
        // This address has not failed at all; what refuses it is the account's total.
        Refused(() => limiter.Admit("victim", "10.1.0.99"));
        Assert.False(limiter.Admit("victim", "10.0.0.2"));
        // The same new address may still try another account, so the hold belongs to the account
        // and not to the address.
        Assert.False(limiter.Admit("bystander", "10.1.0.99"));
    }

    [Theory]
    [InlineData(false)] // from many fresh addresses, past the account's ceiling
    [InlineData(true)]  // from one address, past the account and address's own
    public void Attempts_at_once_where_the_next_wrong_password_backs_off_are_checked_one_at_a_time(bool oneAddress)
    {
        var time = new ManualTime();
        // Both cases put the critical failure third. With many addresses the limit of 100 is out
        // of reach and the account's ceiling decides; with one address the pair's own limit is
        // reached as well.
        var limits = new SignInLimits { AccountFailuresBeforeBackoff = 3, FailuresBeforeBackoff = oneAddress ? 3 : 100, HashesPerAddress = 100 };
        var limiter = new SignInLimiter(limits, time);
        // Ignores the index in the single-address case, so the same steps below run as one client
        // or as many.
        string Address(int i) => oneAddress ? "10.1.0.1" : "10.1.0." + i;
        limiter.Succeeded("victim", "10.0.0.2");
        // Each Admit is paired with a Failed, so no attempt is left unanswered when the loop ends
        // with two failures counted.
        for (int i = 0; i < 2; i++)
        {
            limiter.Admit("victim", Address(i));
            limiter.Failed("victim", Address(i));
        }
        // The next wrong password backs the account off: of attempts sent at once, one is checked, the rest are
        // refused until its answer, as one after the other they would be.
        limiter.Admit("victim", Address(10));
        Refused(() => limiter.Admit("victim", Address(11)));
        Assert.False(limiter.Admit("victim", "10.0.0.2")); // the owner's address keeps its allowance
        // The pending attempt is answered as the third wrong password. From here the refusal is
        // the backoff itself, which is why its exact length can be asserted.
        limiter.Failed("victim", Address(10));
        Assert.Equal(limits.FirstBackoff, Refused(() => limiter.Admit("victim", Address(12))));
        time.Now += limits.FirstBackoff;
        // With the backoff over, the next failure would start another, so again one attempt goes
        // through and a second is refused until it is answered.
        limiter.Admit("victim", Address(13));
        Refused(() => limiter.Admit("victim", Address(14)));
        limiter.Failed("victim", Address(13));
        // The fourth failure doubles the wait.
        Assert.Equal(2 * limits.FirstBackoff, Refused(() => limiter.Admit("victim", Address(15))));
    }

    [Theory]
    [InlineData("::ffff:10.0.0.7", null, "10.0.0.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", null, "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::9", null, "2001:db8:1:2::/64")]
    // A proxy that is not trusted cannot name the client; a trusted one can, and a chain skips trusted hops.
    [InlineData("10.0.0.9", "192.0.2.1", "10.0.0.9")]
    [InlineData("10.0.0.1", "192.0.2.1", "192.0.2.1")]
    [InlineData("10.0.0.1", "198.51.100.7, 192.0.2.1, 10.0.0.2", "192.0.2.1")]
    [InlineData("10.0.0.1", "not an address", "10.0.0.1")]
    [InlineData("10.0.0.1", "2001:db8:5:6::1", "2001:db8:5:6::/64")]
    public void Clients_are_counted_by_address_and_ipv6_network(string remote, string? forwarded, string key)
    {
        var trusted = new HashSet<IPAddress> { IPAddress.Parse("10.0.0.1"), IPAddress.Parse("10.0.0.2") };
        Assert.Equal(key, SignInLimiter.AddressKey(IPAddress.Parse(remote), forwarded, trusted));
    }

    [Fact]
    public void Attempts_and_registrations_of_an_address_come_back_at_their_rate()
    {
        var time = new ManualTime();
        // The two allowances have different sizes and refill times, so the steps below can tell
        // which one answers.
        var limiter = new SignInLimiter(new SignInLimits
        {
            AttemptsPerAddress = 3, AttemptRefill = TimeSpan.FromSeconds(10),
            RegistrationsPerAddress = 2, RegistrationRefill = TimeSpan.FromSeconds(30),
        }, time);
        // Three different accounts use up one allowance, which shows that it is counted by address
        // and not by account.
        for (int i = 0; i < 3; i++) limiter.Admit("a" + i, "10.0.0.1");
        // The wait is the time until one attempt is back, not until the whole allowance is.
        Assert.Equal(TimeSpan.FromSeconds(10), Refused(() => limiter.Admit("other", "10.0.0.1")));
        limiter.Admit("other", "10.0.0.2");
        // Registrations are still open though the attempts are spent, so the two are counted
        // apart.
        for (int i = 0; i < 2; i++) limiter.TakeRegistration("10.0.0.1");
        Assert.Equal(TimeSpan.FromSeconds(30), Refused(() => limiter.TakeRegistration("10.0.0.1")));
        // Ten seconds return one attempt but no registration, which takes thirty.
        time.Now += TimeSpan.FromSeconds(10);
        limiter.Admit("later", "10.0.0.1");
        Refused(() => limiter.TakeRegistration("10.0.0.1"));
        // Thirty seconds have now passed in all. The refusals in between did not push the
        // registration's return further off.
        time.Now += TimeSpan.FromSeconds(20);
        limiter.TakeRegistration("10.0.0.1");
    }

    [Fact]
    public async Task Hashing_for_accounts_not_under_attack_never_waits_behind_an_attack()
    {
        // One slot and no waiting time for suspects: a suspect hash that finds the slot taken is
        // refused instead of queued.
        var limiter = new SignInLimiter(new SignInLimits { HashSlots = 1, SuspectWait = TimeSpan.Zero });
        var gate = new ManualResetEventSlim();
        // Continuations run elsewhere, since SetResult is called on the hashing thread. Run
        // inline, the rest of the test could take over the thread that is about to wait on the
        // gate.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var attack = limiter.HashAsync("10.0.0.9", HashClass.Suspect, () => { started.SetResult(); gate.Wait(); return false; }, CancellationToken.None);
        // Waits until the delegate is really running, so the slot is known to be taken before the
        // next calls.
        await started.Task.WaitAsync(ServiceFixture.SafetyNet);

        await Assert.ThrowsAsync<RateLimitedException>(() => limiter.HashAsync("10.0.0.8", HashClass.Suspect, () => false, CancellationToken.None));
        // Accepted while the slot is held, where the suspect call above was refused. Its result is
        // awaited once the gate is open.
        var clean = limiter.HashAsync("10.0.0.1", HashClass.Clean, () => true, CancellationToken.None);
        Assert.False(attack.IsCompleted);
        gate.Set();
        Assert.False(await attack);
        Assert.True(await clean.WaitAsync(ServiceFixture.SafetyNet));
    }

    [Fact]
    public async Task A_sign_in_from_a_quiet_address_goes_first_past_256_addresses_creating_accounts()
    {
        // The five-minute waits keep queued hashes from giving up on time during the test, so
        // refusals come from the queue's size and the share per address.
        var limiter = new SignInLimiter(new SignInLimits { HashSlots = 1, HashQueue = 64, HashesPerAddress = 2, SuspectWait = TimeSpan.FromMinutes(5), CleanWait = TimeSpan.FromMinutes(5) });
        var gate = new ManualResetEventSlim();
        // Gives each index its own loopback address; 300, for example, becomes 127.0.2.51.
        string Loopback(int i) => SignInLimiter.AddressKey(IPAddress.Parse($"127.0.{1 + i / 250}.{1 + i % 250}"));
        var flood = new List<Task<int>>();
        // Three rounds of 256 make 768 creations for one slot and 64 places, and the third round
        // also exceeds the share of two per address.
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < 256; i++)
                flood.Add(limiter.HashAsync(Loopback(i), HashClass.Creation, () => { gate.Wait(); return 0; }, CancellationToken.None));
        // The queue is bounded: past a share per address and a full queue, creations are refused at once.
        var waiting = limiter.WaitingHashes;
        Assert.Equal(64, waiting.Count);
        // No delegate can finish while the gate is shut, so a task that is already complete must
        // be a refusal.
        Assert.All(flood.Where(t => t.IsCompleted), t => Assert.IsType<RateLimitedException>(t.Exception!.InnerException));

        var quiet = Loopback(300);
        var signIn = limiter.HashAsync(quiet, HashClass.Clean, () => 1, CancellationToken.None);
        waiting = limiter.WaitingHashes;
        // The sign-in arrived last but stands first, ahead of the creations. The count stays at
        // 64, so it took the place of one of them.
        Assert.Equal((quiet, HashClass.Clean), waiting[0]);
        Assert.Equal(64, waiting.Count);
        // One more creation from a fresh address finds the queue full of addresses with one each, and is refused.
        var creation = limiter.HashAsync(Loopback(301), HashClass.Creation, () => 2, CancellationToken.None);
        // The exception is read without awaiting: a task still queued has none, so this also
        // proves that the refusal came at once.
        Assert.IsType<RateLimitedException>(creation.Exception?.InnerException);
        gate.Set();
        Assert.Equal(1, await signIn.WaitAsync(ServiceFixture.SafetyNet));
        // Drains what was let through and what was refused, so no hash outlives the test.
        foreach (var t in flood)
        {
            try { await t.WaitAsync(ServiceFixture.SafetyNet); }
            catch (RateLimitedException) { }
        }
    }

    [Fact]
    public async Task The_accounts_own_sign_in_hashes_at_once_while_a_spray_from_fresh_addresses_fills_the_slots_and_the_queue()
    {
        // HashSlots serves the spray, while KnownSlots is a separate slot for addresses or devices
        // the account already knows.
        var limiter = new SignInLimiter(new SignInLimits { HashSlots = 1, KnownSlots = 1, HashQueue = 8, CleanWait = TimeSpan.FromMinutes(5) });
        var gate = new ManualResetEventSlim();
        string Fresh(int i) => $"127.10.{i / 250}.{1 + i % 250}";
        // Every wrong password from an address never seen before: each a clean sign-in like any newcomer's.
        var spray = Enumerable.Range(0, 9).Select(i => limiter.HashAsync(Fresh(i), HashClass.Clean, () => { gate.Wait(); return false; }, CancellationToken.None)).ToList();
        // Of nine hashes one runs and eight wait, which fills the queue exactly.
        Assert.Equal(8, limiter.WaitingHashes.Count);
        Assert.IsType<RateLimitedException>(limiter.HashAsync(Fresh(100), HashClass.Clean, () => true, CancellationToken.None).Exception?.InnerException);

        // The account's own device or address hashes at once, with the slots and the queue full.
        Assert.True(await limiter.HashAsync(Fresh(101), HashClass.Known, () => true, CancellationToken.None).WaitAsync(ServiceFixture.SafetyNet));
        // With its own slots taken too, the next known one waits ahead of the whole spray (the last of which gives up
        // its place in the full queue).
        var own = new ManualResetEventSlim();
        // Holds the known slot on an event of its own, so the spray's slot and this one can be
        // kept busy independently.
        var first = limiter.HashAsync(Fresh(102), HashClass.Known, () => { own.Wait(); return true; }, CancellationToken.None);
        var second = limiter.HashAsync(Fresh(103), HashClass.Known, () => true, CancellationToken.None);
        Assert.Equal((Fresh(103), HashClass.Known), limiter.WaitingHashes[0]);
        await Assert.ThrowsAsync<RateLimitedException>(() => spray[^1].WaitAsync(ServiceFixture.SafetyNet));
        // The other eight, one running and seven queued, were neither dropped nor finished.
        Assert.All(spray[..^1], t => Assert.False(t.IsCompleted));
        own.Set();
        gate.Set();
        Assert.True(await first.WaitAsync(ServiceFixture.SafetyNet));
        Assert.True(await second.WaitAsync(ServiceFixture.SafetyNet));
        // They end with their own result of false, so they were checked in the end rather than
        // refused.
        foreach (var t in spray[..^1]) Assert.False(await t.WaitAsync(ServiceFixture.SafetyNet));
    }

    /// <summary>An HTTP client of the service whose connections leave from a given loopback address.</summary>
    private static HttpClient From(string local, Uri service) => new(new SocketsHttpHandler
    {
        UseProxy = false,
        ConnectCallback = async (context, ct) =>
        {
            // Binding before connecting fixes the source address the service sees, and port 0 lets
            // the system pick a free port. That lets one machine play several clients.
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            // The stream owns the socket, so closing the HTTP connection closes it too.
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = service };

    /// <summary>
    /// Registers a new device for every call and then acts with its credential, so repeated
    /// attempts have the address and account in common but not the device. Each call also costs one
    /// registration, which is why the caller raises that allowance.
    /// </summary>
    private static async Task<HttpStatusCode> Messenger(HttpClient http, string action, string account, string password, string? forwardedFor = null)
    {
        using var device = await http.PostAsync("v1/devices", new StringContent("", Encoding.UTF8, "application/json"));
        string credential = System.Text.Json.JsonDocument.Parse(await device.Content.ReadAsStringAsync()).RootElement.GetProperty("credential").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/messenger/" + action)
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new { account, password }), Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + credential);
        if (forwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var answer = await http.SendAsync(request);
        return answer.StatusCode;
    }

    [Fact]
    public async Task Through_the_service_a_strangers_address_is_held_back_and_the_owners_is_not()
    {
        // The service's clock stands still, so no backoff runs out while a busy machine answers.
        await using var f = await ServiceFixture.StartAsync(configure: s => s with
        {
            Time = new ManualTime(),
            SignInLimits = new SignInLimits { FailuresBeforeBackoff = 2, RegistrationsPerAddress = 100 },
            TrustedProxies = new HashSet<IPAddress> { IPAddress.Parse("127.0.0.9") },
        });
        // Three clients with three source addresses; the last is the one listed in TrustedProxies.
        using var owner = From("127.0.0.6", f.Address);
        using var stranger = From("127.0.0.5", f.Address);
        using var proxy = From("127.0.0.9", f.Address);
        Assert.Equal(HttpStatusCode.OK, await Messenger(owner, "create", "owner.one", "right-password"));
        for (int i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await Messenger(stranger, "signin", "owner.one", "wrong-password"));
        // The password is right this time, so the 429 shows that a held-back address is refused
        // whatever it sends.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Messenger(stranger, "signin", "owner.one", "right-password"));
        // The stranger's forwarding header is not believed; a trusted proxy's is, per client it names.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Messenger(stranger, "signin", "owner.one", "right-password", forwardedFor: "192.0.2.1"));
        // The owner created the account from this address and is served while the stranger is
        // still held back.
        Assert.Equal(HttpStatusCode.OK, await Messenger(owner, "signin", "owner.one", "right-password"));
        for (int i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await Messenger(proxy, "signin", "owner.one", "wrong-password", forwardedFor: "192.0.2.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Messenger(proxy, "signin", "owner.one", "right-password", forwardedFor: "192.0.2.7"));
        // The same proxy naming another client gets through, so the failures were counted under
        // the named client and not under the proxy.
        Assert.Equal(HttpStatusCode.OK, await Messenger(proxy, "signin", "owner.one", "right-password", forwardedFor: "192.0.2.8"));
    }

    [Fact]
    public async Task The_service_answers_429_for_a_backed_off_account_and_a_registration_flood()
    {
        // Kept in a variable, unlike in the test above, because this test moves the clock past the
        // backoff.
        var time = new ManualTime();
        await using var f = await ServiceFixture.StartAsync(configure: s => s with
        {
            Time = time,
            SignInLimits = new SignInLimits { FailuresBeforeBackoff = 2, RegistrationsPerAddress = 3 },
        });
        var (_, device) = await f.DeviceAsync();
        await device.CreateMessengerIdentityAsync("player.one", "hwatu-2026");
        for (int i = 0; i < 2; i++)
            await Assert.ThrowsAsync<CloudException>(() => device.SignInAsync(new Backend.CloudCredentials("messenger", "player.one", "wrong-pass")));
        // The client library turns the service's refusal into a CloudException, so the code is
        // checked here and the raw HTTP answer further down.
        var held = await Assert.ThrowsAsync<CloudException>(() => device.SignInAsync(new Backend.CloudCredentials("messenger", "player.one", "hwatu-2026")));
        Assert.Equal(CloudErrorCode.ResourceExhausted, held.Code);
        // One second is enough for the first backoff under the default limits.
        time.Now += TimeSpan.FromSeconds(1);
        await device.SignInAsync(new Backend.CloudCredentials("messenger", "player.one", "hwatu-2026"));

        // Three registrations in all from this address: the fixture's device and two more.
        for (int i = 0; i < 2; i++) await RemoteBackend.RegisterAsync(f.Address);
        // A plain client is used so that the status, the Retry-After header and the body can be
        // seen. This is the fourth registration against an allowance of three.
        using var http = new HttpClient { BaseAddress = f.Address };
        using var answer = await http.PostAsync("v1/devices", new StringContent("", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
        Assert.NotNull(answer.Headers.RetryAfter);
        Assert.Contains("ResourceExhausted", await answer.Content.ReadAsStringAsync());
    }
}
