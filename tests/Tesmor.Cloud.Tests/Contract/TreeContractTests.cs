/*
 * Exercises the tree API of a CloudConnection over a freshly opened store, once per storage kind,
 * and checks results by reading values back or by collecting child-added events in an Inbox. The
 * tests cover writes at several paths and at the root, ordered and limited queries, and the stream
 * of additions under one node. Within a test the steps build on each other, so later assertions
 * depend on what earlier writes left in the tree.
 */
namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The tree store, the same on SQLite and PostgreSQL.</summary>
public sealed class TreeContractTests
{
    /// <summary>
    /// Nested calls describe subtrees. A key given twice throws in ToDictionary, before the tree is
    /// involved.
    /// </summary>
    private static Dictionary<string, object?> F(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Multi_path_updates_raw_json_and_null_deletes(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var tree = cloud.Tree;

        await tree.UpdateChildrenAsync(F(
            ("/users/u1/score", 120L), ("/users/u1/First_login", "2026-12-18"), ("/OnlineUser/u1", FieldValue.ServerTimestamp),
            ("/map/do", F(("11", "서울특별시"), ("26", "부산광역시")))));
        await tree.Reference("users/u2").SetRawJsonValueAsync("""{"score": 7, "rate": 0.5, "kakao": "k2", "gone": null}""");
        var users = await tree.Reference("users").GetValueAsync();

        Assert.Equal(["u1", "u2"], users.Children.Select(c => c.Key));
        Assert.Equal("120", users.Child("u1/score").ValueText);
        Assert.Equal(0.5, users.Child("u2/rate").GetValue());
        Assert.False(users.Child("u2").HasChild("gone"));
        // The server timestamp marker is not stored as such: it reads back as an integer.
        Assert.Equal(CloudValueKind.Integer, (await tree.Reference("OnlineUser/u1").GetValueAsync()).Value!.Kind);
        Assert.Equal("부산광역시", (await tree.Reference("map/do/26").GetValueAsync()).ValueText);

        // A scalar replaces a subtree and a subtree replaces a scalar; null removes.
        await tree.UpdateChildrenAsync(F(("/users/u1", "flat"), ("/users/u2/score/deep", 1L), ("/map", null)));
        // Before this update u1 was a map with score and First_login, and u2/score was the number
        // 7; neither the old children nor the old number may survive. Removing /map must also take
        // map/do below it.
        Assert.Equal("flat", (await tree.Reference("users/u1").GetValueAsync()).ValueText);
        Assert.Equal("1", (await tree.Reference("users/u2/score/deep").GetValueAsync()).ValueText);
        Assert.False((await tree.Reference("map/do").GetValueAsync()).Exists);

        // Writing the root replaces everything.
        var rootChildren = new Inbox<TreeSnapshot>();
        using var reg = tree.Root.ListenChildAdded(rootChildren.Add);
        // The keys are sorted before comparing, so the arrival order of the two existing children
        // is left open. Only two remain because /map was removed above.
        Assert.Equal(["OnlineUser", "users"], (await rootChildren.TakeAsync(2)).Select(c => c.Key).Order(StringComparer.Ordinal));
        await tree.Root.SetValueAsync(F(("fresh", 1L)));
        // The root write also drops OnlineUser and users, but removals produce no child-added
        // event, so the very next item has to be the new child.
        Assert.Equal("fresh", (await rootChildren.NextAsync()).Key);
        Assert.Equal(["fresh"], (await tree.Root.GetValueAsync()).Children.Select(c => c.Key));

        // One path lies inside the other, so a single update would give /a two meanings; the whole
        // call is refused.
        await Assert.ThrowsAsync<CloudException>(() => tree.UpdateChildrenAsync(F(("/a", 1L), ("/a/b", 2L))));
        // A dot in a key is refused while the reference is being built, hence the synchronous
        // assertion.
        Assert.Throws<CloudException>(() => tree.Reference("users/a.b"));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Ordered_equality_and_limit_to_last_queries(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var gu = cloud.Tree.Reference("map/gu");
        await gu.SetValueAsync(F(
            ("110", F(("FIELD2", "11"), ("FIELD3", "종로구"))), ("9", F(("FIELD2", "11"), ("FIELD3", "중구"))),
            ("260", F(("FIELD2", "26"), ("FIELD3", "해운대구"))), ("b", F(("FIELD2", "11"), ("FIELD3", "기타")))));

        var seoul = await gu.OrderByChild("FIELD2").EqualTo("11").GetValueAsync();
        Assert.Equal(["9", "110", "b"], seoul.Children.Select(c => c.Key)); // integer keys first, numerically
        Assert.Equal(["260"], (await gu.OrderByChild("FIELD2").EqualTo("26").GetValueAsync()).Children.Select(c => c.Key));
        Assert.Empty((await gu.OrderByChild("FIELD2").EqualTo("99").GetValueAsync()).Children);
        // In key order the children are 9, 110, 260, b; the last two are kept and still come back
        // in ascending order.
        Assert.Equal(["260", "b"], (await gu.OrderByKey().LimitToLast(2).GetValueAsync()).Children.Select(c => c.Key));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Child_added_reports_existing_children_then_each_new_one_once(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        await using var cloud = store.Connect();
        var gifts = cloud.Tree.Reference("users_friend/me/friend_gift");
        var first = gifts.Push();
        await first.SetValueAsync(F(("from", "a"), ("heart", 1L)));
        var seen = new Inbox<TreeSnapshot>();
        var reg = gifts.ListenChildAdded(seen.Add);
        Assert.Equal(first.Key, (await seen.NextAsync()).Key);

        var second = gifts.Push();
        await second.SetValueAsync(F(("from", "b"), ("heart", 2L)));
        await first.Child("heart").SetValueAsync(5L); // a change to a known child is not an addition
        var third = gifts.Push();
        // The third child arrives through a multi-path update from the root, next to an unrelated
        // path, and must be reported just like a direct write.
        await cloud.Tree.UpdateChildrenAsync(F((third.Path, F(("from", "c"))), ("/elsewhere/x", 1L)));

        // Had the change to heart counted as an addition, the first child would take the second
        // slot here and push the third one out.
        var added = await seen.TakeAsync(2);
        Assert.Equal([second.Key, third.Key], added.Select(a => a.Key));
        Assert.Equal("b", added[0].Child("from").ValueText);
        reg.Stop();
        // Pushed keys must sort ordinally in the order they were created, which is what lets key
        // order stand for insertion order.
        Assert.True(string.CompareOrdinal(first.Key, second.Key) < 0 && string.CompareOrdinal(second.Key, third.Key) < 0);
    }
}
