using System.Net;
using System.Text;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Limits on sign-in attempts, password hashing and registration, on a manual clock.</summary>
public sealed class SignInLimitTests
{
    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static TimeSpan Refused(Action attempt) => Assert.Throws<RateLimitedException>(attempt).RetryAfter;

    [Fact]
    public void Wrong_passwords_back_an_account_off_doubling_to_a_cap_and_a_right_one_clears_it()
    {
        var time = new ManualTime();
        var limits = new SignInLimits { FailuresBeforeBackoff = 3, FirstBackoff = TimeSpan.FromSeconds(1), LongestBackoff = TimeSpan.FromSeconds(4), AttemptsPerAddress = 1000 };
        var limiter = new SignInLimiter(limits, time);
        Assert.False(limiter.Admit("victim", "10.0.0.1"));
        for (int i = 0; i < 2; i++)
            limiter.Failed("victim", "10.0.0.1");
        Assert.True(limiter.Admit("victim", "10.0.0.2")); // suspect, but not held back yet

        var waits = new List<TimeSpan>();
        for (int i = 0; i < 5; i++)
        {
            limiter.Failed("victim", "10.0.0.1");
            waits.Add(Refused(() => limiter.Admit("victim", "10.0.0.9")));
            time.Now += waits[^1];
        }
        Assert.Equal(new[] { 1, 2, 4, 4, 4 }.Select(s => TimeSpan.FromSeconds(s)), waits);
        // Other accounts are not held back by it; a clean address and account is not suspect.
        Assert.False(limiter.Admit("bystander", "10.0.0.3"));
        Assert.True(limiter.Admit("victim", "10.0.0.9"));
        limiter.Succeeded("victim");
        Assert.False(limiter.Admit("victim", "10.0.0.4"));
        // Wrong passwords are forgotten after a while.
        limiter.Failed("old", "10.0.0.5");
        time.Now += limits.FailureMemory;
        Assert.False(limiter.Admit("old", "10.0.0.6"));
    }

    [Fact]
    public void Attempts_and_registrations_of_an_address_come_back_at_their_rate()
    {
        var time = new ManualTime();
        var limiter = new SignInLimiter(new SignInLimits
        {
            AttemptsPerAddress = 3, AttemptRefill = TimeSpan.FromSeconds(10),
            RegistrationsPerAddress = 2, RegistrationRefill = TimeSpan.FromSeconds(30),
        }, time);
        for (int i = 0; i < 3; i++) limiter.Admit("a" + i, "10.0.0.1");
        Assert.Equal(TimeSpan.FromSeconds(10), Refused(() => limiter.Admit("other", "10.0.0.1")));
        limiter.Admit("other", "10.0.0.2");
        for (int i = 0; i < 2; i++) limiter.TakeRegistration("10.0.0.1");
        Assert.Equal(TimeSpan.FromSeconds(30), Refused(() => limiter.TakeRegistration("10.0.0.1")));
        time.Now += TimeSpan.FromSeconds(10);
        limiter.Admit("later", "10.0.0.1");
        Refused(() => limiter.TakeRegistration("10.0.0.1"));
        time.Now += TimeSpan.FromSeconds(20);
        limiter.TakeRegistration("10.0.0.1");
        Assert.Equal("10.0.0.7", SignInLimiter.AddressKey(IPAddress.Parse("::ffff:10.0.0.7")));
    }

    [Fact]
    public async Task Hashing_for_accounts_not_under_attack_never_waits_behind_an_attack()
    {
        var limiter = new SignInLimiter(new SignInLimits { CleanHashSlots = 1, SuspectHashSlots = 1, SuspectWait = TimeSpan.Zero });
        var gate = new ManualResetEventSlim();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var attack = limiter.HashAsync(true, () => { started.SetResult(); gate.Wait(); return false; }, CancellationToken.None);
        await started.Task.WaitAsync(ServiceFixture.SafetyNet);

        await Assert.ThrowsAsync<RateLimitedException>(() => limiter.HashAsync(true, () => false, CancellationToken.None));
        Assert.True(await limiter.HashAsync(false, () => true, CancellationToken.None).WaitAsync(ServiceFixture.SafetyNet));
        Assert.False(attack.IsCompleted);
        gate.Set();
        Assert.False(await attack);
    }

    [Fact]
    public async Task The_service_answers_429_for_a_backed_off_account_and_a_registration_flood()
    {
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
        var held = await Assert.ThrowsAsync<CloudException>(() => device.SignInAsync(new Backend.CloudCredentials("messenger", "player.one", "hwatu-2026")));
        Assert.Equal(CloudErrorCode.ResourceExhausted, held.Code);
        time.Now += TimeSpan.FromSeconds(1);
        await device.SignInAsync(new Backend.CloudCredentials("messenger", "player.one", "hwatu-2026"));

        // Three registrations in all from this address: the fixture's device and two more.
        for (int i = 0; i < 2; i++) await RemoteBackend.RegisterAsync(f.Address);
        using var http = new HttpClient { BaseAddress = f.Address };
        using var answer = await http.PostAsync("v1/devices", new StringContent("", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
        Assert.NotNull(answer.Headers.RetryAfter);
        Assert.Contains("ResourceExhausted", await answer.Content.ReadAsStringAsync());
    }
}
