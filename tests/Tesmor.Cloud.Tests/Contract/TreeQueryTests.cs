/*
 * Checks limited tree queries against a simple oracle: random children are queried once without a
 * limit, then with several limits, and each limited answer must have the same keys in the same
 * order as the tail of the full one. Both queries go through TreeQueries.Apply, so a fault shared
 * by the limited and unlimited paths would not show here.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>A limited tree query picks its last N without sorting the rest: they are the last N of the same query
/// unlimited, for every order and filter.</summary>
public sealed class TreeQueryTests
{
    public static TheoryData<string, TreeOrder, string?> Shapes => new()
    {
        { "by key", TreeOrder.Key, null },
        { "by key, equal to a key", TreeOrder.Key, "k7" },
        { "by child", TreeOrder.Child, null },
        { "by child, equal to 2", TreeOrder.Child, "2" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_last_n_are_the_unlimited_querys_last_n(string name, TreeOrder order, string? equalTo)
    {
        // Seeding from the name's length repeats the same data on every run, so a failure can be
        // replayed; "by key" gives 6 * 31 + 5 = 191.
        var random = new Random(name.Length * 31 + 5);
        CloudValue? Child() => random.Next(7) switch
        {
            0 => null,
            1 => CloudValue.Integer(random.Next(4)),
            2 => CloudValue.Text("t" + random.Next(3)),
            3 => CloudValue.From(random.Next(2) == 0),
            4 => CloudValue.From(random.Next(4) + 0.5),
            5 => CloudValue.From(new Dictionary<string, object?> { ["x"] = 1 }),
            _ => CloudValue.Integer(2),
        };
        for (var round = 0; round < 40; round++)
        {
            var children = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
            // Makes 0 to 29 writes; a repeated key overwrites the earlier child, so the map may
            // end up smaller.
            for (var i = random.Next(30); i > 0; i--)
            {
                // Keys that read as numbers and keys that do not, which sort apart.
                string key = random.Next(3) == 0 ? random.Next(200).ToString(System.Globalization.CultureInfo.InvariantCulture) : "k" + random.Next(40);
                var v = Child();
                // A null draw becomes a child without "n", so ordering by a missing value is
                // covered too.
                children[key] = v is null ? CloudValue.From(new Dictionary<string, object?> { ["other"] = 1 })
                    : CloudValue.From(new Dictionary<string, object?> { ["n"] = v.ToObject() });
            }
            CloudValue? eq = equalTo is null ? null : order == TreeOrder.Key ? CloudValue.Text(equalTo) : CloudValue.Integer(long.Parse(equalTo, System.Globalization.CultureInfo.InvariantCulture));
            var all = TreeQueries.Apply(children, new TreeQuerySpec(order, order == TreeOrder.Child ? "n" : null, eq));
            // 0 must return nothing, 29 is the most children a round can hold, and 40 exceeds any
            // round.
            foreach (var n in new[] { 0, 1, 2, 5, 29, 40 })
            {
                var limited = TreeQueries.Apply(children, new TreeQuerySpec(order, order == TreeOrder.Child ? "n" : null, eq, n));
                // With 7 matches and n = 5 the first 2 are skipped; with n = 40 none are.
                Assert.Equal(all.Skip(Math.Max(0, all.Count - n)).Select(c => c.Key), limited.Select(c => c.Key));
            }
        }
    }
}
