/*
 * Starts a service in this process on a temporary SQLite database, then runs two kinds of load
 * against it at once and prints the result. RunAsync first registers a device for the quiet client
 * and for each flooder, because Post needs the credential that Register returns. The flood tasks
 * and the timed sign-in loop then run side by side until one shared timer expires, and the flood
 * tasks report through counters updated with Interlocked. Client gives each HttpClient its own
 * loopback source address, which is how one machine appears to the service as many callers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tesmor.Cloud.Server.Hosting;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// A correct sign-in from a quiet address while 256 other loopback addresses (127.0.2.x, 127.0.3.x) create accounts
/// as fast as the service lets them: the time of each sign-in, and what the flood got. With --spray the 256 flooders
/// sign in with wrong passwords to accounts of their choosing instead, each attempt from an address never seen
/// before (127.10.0.0/16 and up), as a spray from fresh addresses does. Every connection goes to the service on
/// 127.0.0.1 from its own source address. Arguments: [SECONDS] (default 20) [--spray].
/// </summary>
public sealed class CloudBenchSignIn : IBenchSubject
{
    public string Name => "cloud-signin";
    public string Summary => "a correct sign-in beside 256 addresses creating accounts, or spraying sign-ins from fresh addresses [SECONDS] [--spray]";

    private const int Flooders = 256;

    public int Run(string[] args)
    {
        bool spray = args.Contains("--spray");
        // The flag is removed before the seconds are read by position, so "--spray 5" and "5
        // --spray" mean the same.
        args = [.. args.Where(a => a != "--spray")];
        int seconds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20;
        return RunAsync(seconds, spray).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int seconds, bool spray)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Port 0 lets the system choose a free port, so the address has to be read back from
            // the started service. The service is disposed on leaving the try block, before the
            // finally block deletes the directory holding its database.
            await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "signin.db"), Urls = "http://127.0.0.1:0" });
            var address = service.Address;
            using var quiet = Client(IPAddress.Parse("127.0.1.1"), address);
            string credential = await Register(quiet);
            if (await Post(quiet, "v1/messenger/create", credential, "quiet.player", "quiet-password") != HttpStatusCode.OK)
                throw new InvalidOperationException("the quiet player's account was not created");

            var flooders = Enumerable.Range(0, Flooders).Select(i => Client(IPAddress.Parse($"127.0.{2 + i / 250}.{1 + i % 250}"), address)).ToList();
            // WhenAll keeps the input order, so credentials[i] belongs to flooders[i].
            var credentials = await Task.WhenAll(flooders.Select(Register));
            // The clock starts only after all registrations, so setup does not shorten the run.
            // The token is polled between requests and not passed to them, so a request under way
            // at the end still completes and is counted.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long created = 0, refused = 0, other = 0;
            int fresh = 0;
            var flood = flooders.Select((c, i) => Task.Run(async () =>
            {
                // The flooder's index and its own counter make each account name distinct, such as
                // flood7x0 and then flood7x1; a refused attempt uses up its number too.
                int n = 0;
                while (!stop.IsCancellationRequested)
                {
                    HttpStatusCode status;
                    if (spray)
                    {
                        int k = Interlocked.Increment(ref fresh);
                        using var once = Client(IPAddress.Parse($"127.{10 + k / 65536 % 200}.{k / 256 % 256}.{1 + k % 250}"), address);
                        status = await Post(once, "v1/messenger/signin", credentials[i], $"sprayed{k % 5000}", "Spring2026!");
                        if (status == HttpStatusCode.Unauthorized) status = HttpStatusCode.OK; // a wrong password answered
                    }
                    else
                        status = await Post(c, "v1/messenger/create", credentials[i], $"flood{i}x{n++}", "flood-password");
                    if (status == HttpStatusCode.OK) Interlocked.Increment(ref created);
                    else if (status == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref refused);
                    else Interlocked.Increment(ref other);
                    // A refused flooder waits before trying again, which holds it to about four
                    // refused attempts a second.
                    if (status == HttpStatusCode.TooManyRequests) await Task.Delay(250);
                }
            })).ToList();

            // The flood gets a head start before the first sample: 3 s of a 20 s run, but 2 s of
            // an 8 s run.
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(3, seconds / 4.0)));
            var signIns = new List<double>();
            int failed = 0;
            while (!stop.IsCancellationRequested)
            {
                long t0 = Stopwatch.GetTimestamp();
                var status = await Post(quiet, "v1/messenger/signin", credential, "quiet.player", "quiet-password");
                // Only successful sign-ins give a time; any other status is just counted, so quick
                // refusals cannot lower the percentiles.
                if (status == HttpStatusCode.OK) signIns.Add(Ms(t0, Stopwatch.GetTimestamp()));
                else failed++;
                await Task.Delay(500);
            }
            // The clients may be disposed only once all flooders have stopped using them. An
            // exception in a flooder, such as a failed connection, surfaces here and ends the run
            // without figures.
            await Task.WhenAll(flood);
            foreach (var c in flooders) c.Dispose();
            Console.WriteLine(spray
                ? $"cloud-signin --spray: {Environment.ProcessorCount} cores, {Flooders} sprayers from {fresh} fresh addresses for {seconds} s"
                : $"cloud-signin: {Environment.ProcessorCount} cores, {Flooders} flooding addresses for {seconds} s");
            // Summary(...) is the CloudBenchSupport method brought in by the static using; the
            // string property of the same name is not invocable, so the call passes over it. With
            // no successful sign-in it prints NaN and n 0.
            Console.WriteLine($"  correct sign-in from a quiet address: {Summary(signIns)}, refused {failed}");
            Console.WriteLine(spray
                ? $"  spray: {created} wrong passwords answered, {refused} refused with 429, {other} other answers"
                : $"  flood: {created} accounts created, {refused} refused with 429, {other} other answers");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>An HTTP client whose connections leave from <paramref name="local"/>.</summary>
    private static HttpClient Client(IPAddress local, Uri service) => new(new SocketsHttpHandler
    {
        UseProxy = false,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address; port 0 leaves the source
                // port to the system.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it, so the catch block covers
                // only a failed bind or connect.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        BaseAddress = service,
        Timeout = TimeSpan.FromSeconds(120),
    };

    private static async Task<string> Register(HttpClient http)
    {
        using var r = await http.PostAsync("v1/devices", new StringContent("", Encoding.UTF8, "application/json"));
        r.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("credential").GetString()!;
    }

    private static async Task<HttpStatusCode> Post(HttpClient http, string path, string credential, string account, string password)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { account, password }), Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + credential);
        using var r = await http.SendAsync(request);
        // The status is returned without throwing, since 401 and 429 are results the callers
        // count.
        return r.StatusCode;
    }
}
