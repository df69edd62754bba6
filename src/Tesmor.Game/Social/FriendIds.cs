using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Social;

/// <summary>
/// Keeps the player's friend id list (<see cref="save.my_friends_id_list"/>) following the friend records
/// "users_friend/{kakao}/my_friend" while the app runs: a friend added on either device (an invitation accepted, a
/// request in a match) joins the list at once, and a friend removed leaves it, so a gift to a new friend goes out
/// without a restart. It follows the player's messenger id: after a messenger link it listens under the new one.
/// One per app context, across scene loads.
/// </summary>
public sealed class FriendIds : Component
{
    private ListenerRegistration? listener;
    private string listening = "";

    /// <summary>The friend records have been reported once for the id followed now.</summary>
    public bool reported { get; private set; }

    /// <summary>The app context's follower, made on first use.</summary>
    public static FriendIds Ensure(Engine.Engine engine)
    {
        if (EngineState<Holder>.Of(engine).follower is { IsDestroyed: false } f) return f;
        var go = engine.CreateObject(nameof(FriendIds));
        engine.DontDestroyOnLoad(go);
        return EngineState<Holder>.Of(engine).follower = go.AddComponent<FriendIds>();
    }

    private sealed class Holder
    {
        public FriendIds? follower;
    }

    protected override void Update()
    {
        var id = save.instance.kakao_Id ?? "";
        if (id != listening) Follow(id);
    }

    private void Follow(string id)
    {
        listener?.Stop();
        listener = null;
        listening = id;
        reported = false;
        if (!Identity.IsValid(id) || AppCloud.Of(Engine) is not { } cloud) return;
        var post = Engine.Dispatcher.Post;
        listener = cloud.UserStore.Collection("users_friend").Document(id).Collection("my_friend").Listen(
            s => post(() => Take(id, s.GetChanges())),
            e => Engine.Log.LogWarning("friend records: " + e.Message));
    }

    private void Take(string id, IReadOnlyList<DocumentChange> changes)
    {
        if (IsDestroyed || id != listening) return;
        reported = true;
        var player = save.instance;
        foreach (var c in changes)
        {
            var friend = c.Document.GetText("my_friend_id") ?? c.Document.Id;
            if (c.ChangeType == DocumentChangeType.Removed) player.my_friends_id_list.Remove(friend);
            else Friends.AddId(player, friend);
        }
    }

    protected override void OnDestroy()
    {
        listener?.Stop();
        listener = null;
    }
}
