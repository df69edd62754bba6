using Tesmor.Cloud;
using Tesmor.Game.Online;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// Friendship between headless devices, in the records the friends pages keep: a device's player record names its
/// messenger identity (a headless device's own identity serves) and its name; asking is an invitation in the other's
/// list ("users_friend/{other}/invite_friend/{me}"), and the other's acceptance writes both friend entries and takes
/// the invitation away. The service takes a friend-match invitation only from a friend.
/// </summary>
public static class HeadlessFriends
{
    /// <summary>Writes the device's player record: its identity as its messenger id, and its name.</summary>
    public static Task Register(DeviceContext d) =>
        d.user_store.Document($"Users/{d.service_id}").SetAsync(new Dictionary<string, object?>
        {
            ["Kakao"] = d.service_id, ["Name"] = d.player.nickname, ["device"] = d.service_id,
        }, merge: true);

    /// <summary>Asks <paramref name="other"/> to be friends.</summary>
    public static Task Ask(DeviceContext d, string other) =>
        d.user_store.Document($"users_friend/{other}/invite_friend/{d.service_id}").SetAsync(new Dictionary<string, object?>
        {
            ["f_id"] = d.service_id, ["f_key"] = d.service_id, ["f_name"] = d.player.nickname,
        });

    /// <summary>Accepts every friend request that comes, until stopped.</summary>
    public static ListenerRegistration AcceptAll(DeviceContext d) =>
        d.user_store.Collection($"users_friend/{d.service_id}/invite_friend").Listen(snap =>
        {
            foreach (var c in snap.GetChanges())
            {
                if (c.ChangeType == DocumentChangeType.Removed || c.Document.GetText("f_id") is not { Length: > 0 } asker) continue;
                var store = d.user_store;
                store.StartBatch()
                    .Set(store.Document($"users_friend/{d.service_id}/my_friend/{asker}"), new Dictionary<string, object?> { ["my_friend_id"] = asker })
                    .Set(store.Document($"users_friend/{asker}/my_friend/{d.service_id}"), new Dictionary<string, object?> { ["my_friend_id"] = d.service_id })
                    .Delete(c.Document.Reference)
                    .CommitAsync();
            }
        });

    /// <summary>Calls <paramref name="friends"/> once <paramref name="other"/> lists this device as a friend, until stopped.</summary>
    public static ListenerRegistration WhenFriends(DeviceContext d, string other, Action friends) =>
        d.user_store.Document($"users_friend/{d.service_id}/my_friend/{other}").Listen(s =>
        {
            if (s.Exists) friends();
        });
}
