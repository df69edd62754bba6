using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Lobby.Hub;

/// <summary>The lobby hub's queries the first scene uses (the hub takes them over when it exists).</summary>
public static class HubQueries
{
    /// <summary>The answers to "is this nickname free": no "Users" record has it as "Name", one has, or the query
    /// failed (the service is out of reach), which says nothing about the name.</summary>
    public const string Free = "AvailableName", Taken = "InableName", Unanswered = "UnreachableName";

    /// <summary>Asks whether a nickname is free; the answer is <see cref="Free"/>, <see cref="Taken"/> or
    /// <see cref="Unanswered"/>, and always comes on a later frame.</summary>
    public static void CheckUserID(Engine.Engine engine, string nickname, Action<string> answer)
    {
        var cloud = AppCloud.Of(engine);
        if (cloud is null)
        {
            engine.Dispatcher.Post(() => answer(Unanswered));
            return;
        }
        NameQuery(cloud, nickname).ContinueWith(t => answer(NameAnswer(t)), TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>The query behind the nickname question: one "Users" record with the name, if any.</summary>
    public static Task<QuerySnapshot> NameQuery(CloudConnection cloud, string nickname) =>
        cloud.UserStore.Collection("Users").WhereEqualTo("Name", nickname).Limit(1).GetSnapshotAsync();

    /// <summary>The answer a finished <see cref="NameQuery"/> gives.</summary>
    public static string NameAnswer(Task<QuerySnapshot> query) =>
        !query.IsCompletedSuccessfully ? Unanswered : query.Finished().Count == 0 ? Free : Taken;

    /// <summary>Adds the friends' ids of users_friend/{kakao_Id}/my_friend to the player's list (no duplicates).</summary>
    public static void LoadMyFriendData(save player)
    {
        var cloud = AppCloud.Of(player.Engine);
        if (cloud is null || !Identity.IsValid(player.kakao_Id)) return;
        cloud.UserStore.Collection("users_friend").Document(player.kakao_Id).Collection("my_friend").GetSnapshotAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            foreach (var d in t.Finished().Documents)
                if (d.GetText("my_friend_id") is { } id && !player.my_friends_id_list.Contains(id)) player.my_friends_id_list.Add(id);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }
}
