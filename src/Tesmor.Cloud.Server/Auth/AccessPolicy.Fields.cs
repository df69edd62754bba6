using System.Text.RegularExpressions;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Server.Auth;

// The field rules of the access table: what an allowed write may hold.
public static partial class AccessPolicy
{
    /// <summary>Another device's write of the fields <paramref name="rule"/> leaves to others: only those fields,
    /// naming the writer in the sender field; a merge never creates the record (it becomes an update, so a record its
    /// owner deleted stays deleted; a transaction's version says so too), but for a signal anyone may start, where
    /// even a whole write only merges its fields.</summary>
    private static (DocumentWrite?, string?) OthersWrite(Caller caller, AccessRule rule, DocumentWrite d, IReadOnlyDictionary<string, CloudValue> fields,
        DateTimeOffset now)
    {
        bool whole = d.Kind == WriteKind.Set && rule.OthersCreate;
        if (!(whole || d.Kind is WriteKind.Merge or WriteKind.Update) || fields.Count == 0 || !fields.Keys.All(rule.OthersMayWrite.Contains))
            return (null, $"another player writes only {string.Join(", ", rule.OthersMayWrite.Select(f => $"\"{f}\""))} of \"{rule.Pattern}\"");
        if (!(fields.TryGetValue(rule.SenderField, out var from) && from.Kind == CloudValueKind.Text && caller.Is(from.AsText)))
            return (null, $"a write into another player's \"{rule.Pattern}\" names its writer in \"{rule.SenderField}\"");
        foreach (var (f, shape) in rule.OthersShapes)
        {
            if (!fields.TryGetValue(f, out var v)) continue;
            if (v.Kind != CloudValueKind.Text || v.AsText.Length > MaxSignalLength || !Shape(shape).IsMatch(v.AsText))
                return (null, $"\"{f}\" of another player's \"{rule.Pattern}\" is one of the app's signal codes");
        }
        if (Clocks(rule, fields, now) is { } late) return (null, late);
        if (rule.OthersCreate && d.Kind is WriteKind.Set or WriteKind.Merge) return (d with { Kind = WriteKind.Merge }, null);
        if (d.Precondition is PreconditionKind.NotExists || d.Precondition == PreconditionKind.Version && d.Version == 0)
            return (null, NotYours(rule));
        return (d.Kind == WriteKind.Merge ? d with { Kind = WriteKind.Update } : d, null);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Regex> Shapes = new(StringComparer.Ordinal);

    // A signal shape matched whole, in time linear in the text, so it needs no time limit: a limit on the wall clock
    // fails a good write (with no answer but a server error) whenever the thread waits for a core that long.
    private static Regex Shape(string pattern) => Shapes.GetOrAdd(pattern,
        p => new Regex($@"\A(?:{p})\z", RegexOptions.CultureInvariant | RegexOptions.NonBacktracking));

    /// <summary>Field rules of an allowed device write.</summary>
    private static (DocumentWrite?, string?) Finish(Caller caller, AccessRule rule, DocumentWrite d, IReadOnlyDictionary<string, CloudValue> fields, DateTimeOffset now)
    {
        if (rule.DevicesOnlyAdd)
        {
            if (d.Kind != WriteKind.Set) return (null, $"a player adds \"{rule.Pattern}\" records and does not change them");
            d = d with { Precondition = PreconditionKind.NotExists };
        }
        if (rule.OperatorFields.Count > 0)
        {
            if (d.Kind is WriteKind.Merge or WriteKind.Update && rule.OperatorFields.FirstOrDefault(fields.ContainsKey) is { } f)
                return (null, $"only the operator writes \"{f}\"");
            if (d.Kind is WriteKind.Set or WriteKind.Delete)
            {
                if (d.Kind == WriteKind.Set && rule.OperatorFields.FirstOrDefault(fields.ContainsKey) is { } g)
                    return (null, $"only the operator writes \"{g}\"");
                d = d with { Keep = [.. d.Keep ?? [], .. rule.OperatorFields] };
            }
        }
        if (d.Kind == WriteKind.Set && rule.KeptFields.Where(f => !fields.ContainsKey(f)).ToList() is { Count: > 0 } carried)
            d = d with { Keep = [.. d.Keep ?? [], .. carried] };
        foreach (var f in rule.IdentityFields)
        {
            if (fields.TryGetValue(f, out var v) && !(v.Kind == CloudValueKind.Text && (v.AsText.Length == 0 || caller.Is(v.AsText))))
                return (null, $"\"{f}\" names one of the writer's own identities");
        }
        if (Clocks(rule, fields, now) is { } late) return (null, late);
        foreach (var (f, min, max) in rule.Ranges)
        {
            if (!fields.TryGetValue(f, out var v)) continue;
            if (!v.IsNumber || v.AsDouble != Math.Floor(v.AsDouble) || v.AsDouble < min || v.AsDouble > max)
                return (null, $"\"{f}\" is a whole number from {min} to {max}");
        }
        if (rule.StampedFields.Count > 0 && d.Kind != WriteKind.Delete && caller.Primary is { } me)
        {
            var stamped = new Dictionary<string, CloudValue>(fields, StringComparer.Ordinal);
            foreach (var f in rule.StampedFields) stamped[f] = CloudValue.Text(me);
            d = d with { Fields = CloudValue.Map(stamped) };
        }
        return (d, null);
    }

    // Wall-clock fields within ClockSlack of the service's clock.
    private static string? Clocks(AccessRule rule, IReadOnlyDictionary<string, CloudValue> fields, DateTimeOffset now)
    {
        foreach (var (list, unit, per) in new[] { (rule.ClockFields, "seconds", 1.0), (rule.ClockMillisFields, "milliseconds", 1000.0) })
        {
            foreach (var f in list)
            {
                if (!fields.TryGetValue(f, out var v)) continue;
                if (!v.IsNumber || !double.IsFinite(v.AsDouble) || Math.Abs(v.AsDouble / per - now.ToUnixTimeMilliseconds() / 1000.0) > ClockSlack.TotalSeconds)
                    return $"\"{f}\" is {unit} since 1970 near the present";
            }
        }
        return null;
    }
}
