using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Lobby.Hub;

/// <summary>The lobby hub's queries the first scene uses (the hub takes them over when it exists).</summary>
public static class HubQueries
{
    /// <summary>The answers to "is this nickname free": no "Users" record has it as "Name" and nobody else has claimed
    /// it (it is then the player's), one has, or the service could not be asked, which says nothing about the name.</summary>
    public const string Free = "AvailableName", Taken = "InableName", Unanswered = "UnreachableName";

    /// <summary>Asks whether a nickname is free for the run's player and takes it when it is (see
    /// <see cref="Claim"/>); the answer is <see cref="Free"/>, <see cref="Taken"/> or <see cref="Unanswered"/>, and
    /// always comes on a later frame.</summary>
    public static void CheckUserID(Engine.Engine engine, string nickname, Action<string> answer)
    {
        var cloud = AppCloud.Of(engine);
        if (cloud is null)
        {
            engine.Dispatcher.Post(() => answer(Unanswered));
            return;
        }
        var p = save.instance;
        Claim(cloud, p.kakao_Id, p.userId, p.id, nickname)
            .ContinueWith(t => engine.Dispatcher.Post(() => answer(t.IsCompletedSuccessfully ? t.Finished() : Unanswered)), TaskScheduler.Default);
    }

    /// <summary>The query behind the nickname question: one "Users" record with the name, if any.</summary>
    public static Task<QuerySnapshot> NameQuery(CloudConnection cloud, string nickname) =>
        cloud.UserStore.Collection("Users").WhereEqualTo("Name", nickname).Limit(1).GetSnapshotAsync();

    /// <summary>The answer a finished <see cref="NameQuery"/> gives.</summary>
    public static string NameAnswer(Task<QuerySnapshot> query) =>
        !query.IsCompletedSuccessfully ? Unanswered : query.Finished().Count == 0 ? Free : Taken;

    /// <summary>
    /// Asks whether a nickname is free and, when it is, takes it for the player whose identity is
    /// <paramref name="owner"/> and whose record is "Users/<paramref name="record"/>": one commit creates the name's
    /// claim (<see cref="NameClaims"/>) where none exists, writes "Name" into the record and gives up the claim of the
    /// player's <paramref name="current"/> name, so of two players asking at once only one is told <see cref="Free"/>.
    /// A claim the player already holds is the player's to take again, though its record already holds the name (a
    /// commit whose answer was lost). Without a valid identity and record only the
    /// query answers. A commit that fails leaves nothing claimed.
    /// </summary>
    public static async Task<string> Claim(CloudConnection cloud, string owner, string record, string current, string nickname)
    {
        bool valid = Identity.IsValid(owner) && Identity.IsValid(record);
        // Two rows: the player's own record alone may hold the name, written by a claim whose answer was lost.
        var query = await Settled(cloud.UserStore.Collection("Users").WhereEqualTo("Name", nickname).Limit(2).GetSnapshotAsync()).ConfigureAwait(false);
        if (!query.IsCompletedSuccessfully) return Unanswered;
        var holders = query.Finished().Documents;
        bool own_record = valid && nickname != current && holders.Count > 0 && holders.All(d => d.Id == record);
        if (holders.Count > 0 && !own_record) return Taken;
        if (!valid) return Free;
        var write = new NameWrite(cloud.UserStore, owner, record, current, nickname);
        try
        {
            return await cloud.UserStore.RunTransactionAsync(async tx =>
            {
                var (held, old) = await write.Read(tx).ConfigureAwait(false);
                if (held.Exists && !write.Owns(held)) return Taken;
                // The record holds the name without the player's claim: taken, as any record's name is.
                if (!held.Exists && own_record) return Taken;
                write.Apply(tx, held, old);
                return Free;
            }).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.AlreadyExists)
        {
            // A service answers a claim created since the read with this, where the embedded store retries.
            return Taken;
        }
    }

    /// <summary>
    /// Writes a name a restore took from a backup into the player's record "Users/<paramref name="record"/>", in one
    /// commit that claims it for <paramref name="owner"/> where nobody has and gives up the player's claim of the name
    /// it <paramref name="replaced"/>, which nobody carries any more. The restore copies the name whatever others hold,
    /// so a name another player claimed is written all the same, unclaimed.
    /// </summary>
    public static async Task Restored(CloudConnection cloud, string owner, string record, string replaced, string name)
    {
        if (name.Length == 0 || name == replaced || !Identity.IsValid(owner) || !Identity.IsValid(record)) return;
        var write = new NameWrite(cloud.UserStore, owner, record, replaced, name);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await cloud.UserStore.RunTransactionAsync(async tx =>
                {
                    var (held, old) = await write.Read(tx).ConfigureAwait(false);
                    write.Apply(tx, held, old);
                    return true;
                }).ConfigureAwait(false);
                return;
            }
            // A service refuses a claim created since the read: read again, and the name goes in unclaimed.
            catch (CloudException e) when (e.Code == CloudErrorCode.AlreadyExists && attempt < 3) { }
        }
    }

    // One commit that gives the player a name: the name's claim made where none is, the name written into the
    // player's record, and the player's claim of the name it replaces given up.
    private sealed class NameWrite(DocumentStore users, string owner, string record, string replaced, string name)
    {
        private readonly DocumentReference claim = users.Document(NameClaims.PathOf(name));
        private readonly DocumentReference? given_up = replaced.Length > 0 && replaced != name ? users.Document(NameClaims.PathOf(replaced)) : null;
        private readonly DocumentReference mine = users.Collection("Users").Document(record);

        // The name's claim and the replaced name's, as the transaction reads them.
        public async Task<(DocumentSnapshot Held, DocumentSnapshot? Old)> Read(Transaction tx) =>
            (await tx.GetSnapshotAsync(claim).ConfigureAwait(false),
             given_up is null ? null : await tx.GetSnapshotAsync(given_up).ConfigureAwait(false));

        public void Apply(Transaction tx, DocumentSnapshot held, DocumentSnapshot? old)
        {
            if (!held.Exists) tx.Set(claim, new Dictionary<string, object?> { [NameClaims.NameField] = name, [NameClaims.OwnerField] = owner });
            tx.Set(mine, new Dictionary<string, object?> { ["Name"] = name }, merge: true);
            if (old is { Exists: true } && Owns(old)) tx.Delete(given_up!);
        }

        // A claim held by the player: by its identity, or by its record's id.
        public bool Owns(DocumentSnapshot d) => d.GetText(NameClaims.OwnerField) is { } o && (o == owner || o == record);
    }

    // A task that has ended, whether or not it succeeded.
    private static async Task<Task<T>> Settled<T>(Task<T> task)
    {
        try { await task.ConfigureAwait(false); } catch (CloudException) { }
        return task;
    }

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
