using System.Collections.Concurrent;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>How many analytics events each device may log: a bucket per device that holds
/// <paramref name="burst"/> events and refills at <paramref name="perMinute"/>; a call that finds too few is refused
/// whole (429), so one device cannot fill the disk.</summary>
public sealed class AnalyticsRate(int perMinute, int burst, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    /// <summary>Takes <paramref name="events"/> from the device's bucket, or throws a 429 refusal with the wait.</summary>
    public void Take(string device, int events)
    {
        var now = time.GetUtcNow();
        if (_buckets.Count > 100_000)
            Sweep(now);
        var bucket = _buckets.GetOrAdd(device, _ => new Bucket(burst, now));
        lock (bucket)
        {
            bucket.Refill(now, perMinute, burst);
            if (bucket.Tokens >= events)
            {
                bucket.Tokens -= events;
                return;
            }
            var wait = perMinute <= 0 ? 60 : Math.Ceiling((events - bucket.Tokens) * 60.0 / perMinute);
            throw new ServiceError(429, "ResourceExhausted", $"at most {perMinute} analytics events a minute; try again in {wait:F0} s");
        }
    }

    // Buckets that are full again hold nothing worth keeping.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var (device, bucket) in _buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, perMinute, burst);
                if (bucket.Tokens >= burst)
                    _buckets.TryRemove(device, out _);
            }
        }
    }

    private sealed class Bucket(double tokens, DateTimeOffset at)
    {
        public double Tokens = tokens;
        private DateTimeOffset _at = at;

        public void Refill(DateTimeOffset now, int perMinute, int burst)
        {
            if (now > _at)
                Tokens = Math.Min(burst, Tokens + (now - _at).TotalMinutes * perMinute);
            _at = now;
        }
    }
}
