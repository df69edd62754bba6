using System.Globalization;
using System.Text;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tasks;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Records;

/// <summary>How a cloud action of the records ended.</summary>
public enum CloudResult
{
    /// <summary>Done.</summary>
    Done,
    /// <summary>Already done before (saved, uploaded, heart given).</summary>
    Already,
    /// <summary>Refused by a limit (a full cloud box, no room left on the feed, no hearts left).</summary>
    Full,
    /// <summary>Failed (no identity, the cloud refused or could not be reached).</summary>
    Failed,
}

/// <summary>The five feed tabs.</summary>
public enum FeedTab
{
    /// <summary>Most viewed.</summary>
    Heart,
    /// <summary>The player's region.</summary>
    Map,
    /// <summary>The last 30 days, newest first.</summary>
    Time,
    /// <summary>The player's friends.</summary>
    Friend,
    /// <summary>The player's own uploads.</summary>
    My,
}

/// <summary>
/// The records' cloud half: the personal cloud box (at most 5 records) in the tree store under
/// "recode_my_play/{id}", uploads to the public feed "Vistrel" with its comments "Vistrel/{doc}/Chat", the feed
/// queries with one parser, and the view and heart counts. Every answer comes back on the frame loop. Paths are
/// built only from ids that pass <see cref="Identity.IsValid"/> and keys of the same alphabet; without an identity
/// every action fails with a message.
/// </summary>
/// <remarks>
/// Feed documents never carry the device id. The author fields, the counters and the comment's author are the
/// uploader's own values here; the service keeps them honest (it writes the author from the signed-in identity, the
/// uploader's name, region and tier from its player record, and raises the counters itself, see the service's record
/// rules).
/// </remarks>
public sealed class RecodeCloud
{
    /// <summary>The feed collection.</summary>
    public const string Feed = "Vistrel";
    /// <summary>Rows of a feed page.</summary>
    public const int Rows = 30;
    /// <summary>Ids per friend query.</summary>
    public const int Batch = 10;

    private readonly DocumentStore _store;
    private readonly TreeStore _tree;
    private readonly Func<save> _player;
    private readonly Action<string> _log;
    private readonly Action<string> _logError;
    private int _generation;
    private readonly Func<Task<CloudSession>> _signIn;
    private readonly Action<Action> _post;

    /// <summary>Keys of the records in the player's cloud box (read and changed under a lock: answers come on any thread).</summary>
    public readonly List<string> my_save_playRecode_key_List = new();
    /// <summary>Keys of the player's uploads.</summary>
    public readonly List<string> my_vistrel_playRecode_key_List = new();
    private bool _keys_read;
    private readonly object _gate = new();

    /// <summary>A cloud half over the given stores, for the player given.</summary>
    /// <param name="post">Runs an answer on the frame loop (the answers of the stores may come on any thread).</param>
    /// <param name="logError">Where an unexpected failure goes (<paramref name="log"/> when not given).</param>
    public RecodeCloud(DocumentStore store, TreeStore tree, Func<save> player, Action<string> log, Func<Task<CloudSession>> signIn,
        Action<Action>? post = null, Action<string>? logError = null)
    {
        _post = post ?? (a => a());
        _logError = logError ?? log;
        _signIn = signIn;
        _store = store;
        _tree = tree;
        _player = player;
        _log = log;
    }

    // The writes still on their way to the store (cloud box, uploads, views, hearts, comments).
    private readonly List<Task> _writes = new();

    private void Track(Task write)
    {
        lock (_gate) _writes.Add(write);
        write.ContinueWith(t =>
        {
            lock (_gate) _writes.Remove(t);
            if (t.IsFaulted) _log("records write failed: " + t.Exception!.GetBaseException().Message);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>True while a write of the records is on its way to the store.</summary>
    public bool Writing
    {
        get { lock (_gate) return _writes.Count > 0; }
    }

    /// <summary>Ends when every write started so far has ended (done or failed).</summary>
    public Task WhenWritten()
    {
        lock (_gate) return Task.WhenAll(_writes.ToArray());
    }

    private string? Me => _player().kakao_Id is { } id && Identity.IsValid(id) ? id : null;

    // A record's key is the player's id and a time: the id of a negative messenger id starts with '-'.
    private static bool ValidKey(string key) => key.Length is > 0 and <= 64 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private TreeReference Box(string me) => _tree.Reference("recode_my_play/" + me);

    // The mark of an uploaded record: set once its feed entry is up, removed before the entry is taken back.
    private TreeReference UploadKey(string me, string key) => Box(me).Child("vistrel_key/" + key);

    /// <summary>Reads the key lists of the cloud box and the uploads; answers false when they could not be read.</summary>
    public async Task<bool> GetMyPlayRecodeKey()
    {
        if (Me is not { } me) return false;
        try
        {
            var saved = await Box(me).Child("save_key").GetValueAsync().ConfigureAwait(false);
            var uploaded = await Box(me).Child("vistrel_key").GetValueAsync().ConfigureAwait(false);
            lock (_gate)
            {
                my_save_playRecode_key_List.Clear();
                my_vistrel_playRecode_key_List.Clear();
                foreach (var c in saved.Children) if (c.Key is { } k) my_save_playRecode_key_List.Add(k);
                foreach (var c in uploaded.Children) if (c.Key is { } k) my_vistrel_playRecode_key_List.Add(k);
                _keys_read = true;
            }
            return true;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("recode keys: " + e.Message);
            return false;
        }
    }

    /// <summary>Saves a record to the cloud box: at most 5, counted from what the box holds.</summary>
    public void SaveMySelectRecode(GameRecode record, Action<CloudResult> done) => Track(SaveAsync(record, done));

    private async Task SaveAsync(GameRecode record, Action<CloudResult> done)
    {
        if (Me is not { } me || !ValidKey(record.key)) { _post(() => done(CloudResult.Failed)); return; }
        if (!_keys_read && !await GetMyPlayRecodeKey().ConfigureAwait(false)) { _post(() => done(CloudResult.Failed)); return; }
        CloudResult? refused;
        lock (_gate)
            refused = my_save_playRecode_key_List.Contains(record.key) ? CloudResult.Already
                : my_save_playRecode_key_List.Count >= RecodeLimits.CloudBox ? CloudResult.Full : null;
        if (refused is { } why) { _post(() => done(why)); return; }
        var root = "recode_my_play/" + me + "/";
        try
        {
            await _tree.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                [root + "save_key/" + record.key] = record.key,
                [root + "save_recode/" + record.key + "/value"] = RecodeJson.Write(record),
            }).ConfigureAwait(false);
            lock (_gate) my_save_playRecode_key_List.Add(record.key);
            _post(() => done(CloudResult.Done));
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("cloud box save: " + e.Message);
            _post(() => done(CloudResult.Failed));
        }
    }

    /// <summary>Removes a record from the cloud box.</summary>
    public void DeleteMySelectPlayRecode(string key, Action<bool> done) => Track(DeleteAsync(key, done));

    private async Task DeleteAsync(string key, Action<bool> done)
    {
        if (Me is not { } me || !ValidKey(key)) { _post(() => done(false)); return; }
        var root = "recode_my_play/" + me + "/";
        try
        {
            await _tree.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                [root + "save_key/" + key] = null,
                [root + "save_recode/" + key] = null,
            }).ConfigureAwait(false);
            lock (_gate) my_save_playRecode_key_List.Remove(key);
            _post(() => done(true));
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("cloud box delete: " + e.Message);
            _post(() => done(false));
        }
    }

    /// <summary>Reads every record of the cloud box in key order, once the box's writes started before have ended (one
    /// that cannot be read is skipped and logged); null when the box could not be read.</summary>
    public async Task<List<GameRecode>?> GetMySelectPlayRecode()
    {
        if (Me is not { } me) return null;
        // A save or delete still on its way is read back as it ends, not as it was.
        await WhenWritten().ConfigureAwait(false);
        try
        {
            var box = await Box(me).Child("save_recode").GetValueAsync().ConfigureAwait(false);
            var list = new List<GameRecode>();
            var keys = new List<string>();
            foreach (var c in box.Children)
            {
                if (c.Key is { } k) keys.Add(k);
                try
                {
                    var text = c.Children.FirstOrDefault(x => x.Key == "value")?.Value?.AsText ?? throw new InvalidDataException("no value");
                    var r = RecodeJson.Read(text);
                    if (RecodeCheck.Problem(r) is { } p) throw new InvalidDataException(p);
                    list.Add(r);
                }
                catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
                {
                    _log($"cloud box record {c.Key}: {e.Message}");
                }
            }
            // Only the box's keys: the uploads' keys are still to be read.
            lock (_gate)
            {
                my_save_playRecode_key_List.Clear();
                my_save_playRecode_key_List.AddRange(keys);
            }
            return list;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("cloud box read: " + e.Message);
            return null;
        }
    }

    /// <summary>The default title of an upload.</summary>
    public static string DefaultTitle(GameRecode r) =>
        r.my_map_data + " " + r.my_data + "의 " + r.other_map_data + " " + r.other_data + "과의 승부!";

    /// <summary>True when the record is known to be in the cloud box.</summary>
    public bool IsSaved(string key)
    {
        lock (_gate) return my_save_playRecode_key_List.Contains(key);
    }

    /// <summary>True when the entry is one of the player's own uploads: its author is the player. The record's key
    /// says nothing here, since the uploader wrote the record (another may carry a key of the player's).</summary>
    public bool IsOwnUpload(VistrelRecodeData v) => Me is { } me && v.kakao == me;

    /// <summary>Uploads a record to the feed ("" for the default title), once per record.</summary>
    public void RecodeUploadVistrel(GameRecode record, string title, Action<CloudResult> done) => Track(Upload(record, title, done));

    /// <summary>The host's upload of a closed match.</summary>
    public void MultiRecodeUploadVistrel(GameRecode record, string title) =>
        Track(Upload(record, title, r => { if (r != CloudResult.Done) _log("match upload: " + r); }));

    private async Task Upload(GameRecode record, string title, Action<CloudResult> done)
    {
        if (Me is not { } me || !ValidKey(record.key) || RecodeCheck.Problem(record) is not null) { _post(() => done(CloudResult.Failed)); return; }
        // An upload of an earlier run is known from the stored keys.
        if (!_keys_read && !await GetMyPlayRecodeKey().ConfigureAwait(false)) { _post(() => done(CloudResult.Failed)); return; }
        var json = RecodeJson.Write(record);
        int bytes = Encoding.UTF8.GetByteCount(json);
        if (bytes > FeedRecordBytes) { _log($"record {record.key} is too large to upload ({bytes} bytes)"); _post(() => done(CloudResult.Failed)); return; }
        bool uploading, known;
        lock (_gate)
        {
            // An upload of the record still on its way counts as made: a second one would add a second entry.
            uploading = !_uploading.Add(record.key);
            known = my_vistrel_playRecode_key_List.Contains(record.key);
        }
        if (uploading) { _post(() => done(CloudResult.Already)); return; }
        var p = _player();
        try
        {
            // A key may outlive its entry (a take-back that deleted the entry first, as earlier builds did, and was
            // cut short): the record goes up again only when the player's own uploads surely lack it; its key is then
            // written again after the entry.
            var entry = _store.Collection(Feed).Document(EntryId(me, record.key));
            if (known)
            {
                bool? up = await OwnEntry(entry, me).ConfigureAwait(false);
                // Taken back on another device since this run read the keys: its stored key is gone.
                if (up != true && await KeyStored(me, record.key).ConfigureAwait(false) == false)
                    lock (_gate) my_vistrel_playRecode_key_List.Remove(record.key);
                else if (up == true || await OnFeed(me, record.key).ConfigureAwait(false) != false)
                {
                    _post(() => done(CloudResult.Already));
                    return;
                }
            }
            var fields = new Dictionary<string, object?>
            {
                ["user"] = me, ["user_tier"] = (long)p.my_tier, ["user_map"] = record.my_map_data,
                ["user_name"] = record.my_data, ["other_map"] = record.other_map_data, ["other_name"] = record.other_data,
                ["map_code"] = (long)p.my_map_code, ["mode"] = record.mode, ["heart"] = 0L, ["view"] = 0L,
                ["time"] = FieldValue.ServerTimestamp, ["title"] = title.Length == 0 ? DefaultTitle(record) : title,
                ["recode"] = json, ["upload_month"] = MachineClock.LocalNow.ToString("yyyyMM", CultureInfo.InvariantCulture),
            };
            // The entry's id comes from the record, so a run cut short after the entry went up (its key unwritten, or
            // its answer lost) finds it there instead of adding a second one.
            bool? created;
            try
            {
                created = await Create(entry, me, fields).ConfigureAwait(false);
            }
            catch (CloudException e)
            {
                // Applied with its answer lost, or written meanwhile by another run: a read tells.
                if (await OwnEntry(entry, me).ConfigureAwait(false) != true) throw;
                created = e.Code != CloudErrorCode.AlreadyExists;
            }
            // Another's entry holds the id: the record goes up under a new one.
            if (created is null) await _store.Collection(Feed).AddAsync(fields).ConfigureAwait(false);
            if (created == false)
            {
                lock (_gate) if (!my_vistrel_playRecode_key_List.Contains(record.key)) my_vistrel_playRecode_key_List.Add(record.key);
                await MarkUploaded(me, record.key).ConfigureAwait(false);
                _post(() => done(CloudResult.Already));
                return;
            }
            // The entry is up: the record counts as uploaded whatever its key's write does. A key write that failed
            // goes once more, or a later run could upload the record again.
            lock (_gate) if (!my_vistrel_playRecode_key_List.Contains(record.key)) my_vistrel_playRecode_key_List.Add(record.key);
            if (!await MarkUploaded(me, record.key).ConfigureAwait(false) && !await MarkUploaded(me, record.key).ConfigureAwait(false))
                _log($"feed upload: the key of {record.key} is not stored");
            _post(() => done(CloudResult.Done));
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.ResourceExhausted)
        {
            // The player's room on the feed is used up: another try cannot help until one is taken back.
            _log("feed upload refused: " + e.Message);
            _post(() => done(CloudResult.Full));
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("feed upload: " + e.Message);
            _post(() => done(CloudResult.Failed));
        }
        finally
        {
            lock (_gate) _uploading.Remove(record.key);
        }
    }

    // True when one of the player's own uploads holds the record, false when none does (the newest page of them holds
    // every one, each read), null when that is not known.
    private async Task<bool?> OnFeed(string me, string key)
    {
        try
        {
            var page = await Mine(me).GetSnapshotAsync().ConfigureAwait(false);
            var entries = new List<VistrelRecodeData>(page.Count);
            await Task.Run(() => Parse(page.Documents, entries)).ConfigureAwait(false);
            if (entries.Exists(e => e.gameRecode.key == key)) return true;
            return page.Count < Rows && entries.Count == page.Count ? false : null;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("feed upload check: " + e.Message);
            return null;
        }
    }

    /// <summary>The id of the feed entry of a player's upload of a record: the same on every run and device.</summary>
    public static string EntryId(string me, string key)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(me + "\n" + key));
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(20, hash, (id, h) => { for (int i = 0; i < id.Length; i++) id[i] = alphabet[h[i] % alphabet.Length]; });
    }

    // Writes the entry where none is: true when written, false when the player's own is there, null when another's.
    private async Task<bool?> Create(DocumentReference entry, string me, Dictionary<string, object?> fields) =>
        await _store.RunTransactionAsync(async t =>
        {
            var s = await t.GetSnapshotAsync(entry).ConfigureAwait(false);
            if (s.Exists) return Author(s) == me ? false : (bool?)null;
            t.Set(entry, fields);
            return true;
        }).ConfigureAwait(false);

    // True when the entry is there and the player's, false when it is not, null when that is not known.
    private async Task<bool?> OwnEntry(DocumentReference entry, string me)
    {
        try
        {
            var s = await entry.GetSnapshotAsync().ConfigureAwait(false);
            return s.Exists && Author(s) == me;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("feed upload check: " + e.Message);
            return null;
        }
    }

    private static string? Author(DocumentSnapshot s) => s.GetValue("user") is { Kind: CloudValueKind.Text } u ? u.AsText : null;

    // The player's own uploads, newest first: the feed's "my" tab.
    private Query Mine(string me) => _store.Collection(Feed).WhereEqualTo("user", me).OrderByDescending("time").Limit(Rows);

    // True when the record's upload key is stored, false when it is not, null when that is not known.
    private async Task<bool?> KeyStored(string me, string key)
    {
        try
        {
            return (await UploadKey(me, key).GetValueAsync().ConfigureAwait(false)).Exists;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("feed upload key check: " + e.Message);
            return null;
        }
    }

    private async Task<bool> MarkUploaded(string me, string key)
    {
        try
        {
            await UploadKey(me, key).SetValueAsync(key).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("feed upload key: " + e.Message);
            return false;
        }
    }

    // Keys of the records whose upload is on its way.
    private readonly HashSet<string> _uploading = new(StringComparer.Ordinal);

    /// <summary>Takes back one of the player's own uploads: its key, so the record may be uploaded again, then the feed
    /// entry (the service lets only its author delete it).</summary>
    /// <remarks>In this order a take-back cut short leaves the entry on the feed, still the player's to take back,
    /// and never a key of an entry that is gone, which would refuse the record's upload.</remarks>
    public void DeleteUpload(VistrelRecodeData v, Action<bool> done) => Track(DeleteUploadAsync(v, done));

    private async Task DeleteUploadAsync(VistrelRecodeData v, Action<bool> done)
    {
        if (Me is not { } me || !ValidKey(v.key) || v.kakao != me) { _post(() => done(false)); return; }
        try
        {
            if (ValidKey(v.gameRecode.key))
            {
                await UploadKey(me, v.gameRecode.key).SetValueAsync(null).ConfigureAwait(false);
                lock (_gate) my_vistrel_playRecode_key_List.Remove(v.gameRecode.key);
            }
            var entry = _store.Collection(Feed).Document(v.key);
            try
            {
                await entry.DeleteAsync().ConfigureAwait(false);
            }
            catch (CloudException)
            {
                // The service refuses a delete of an entry that is gone (one whose answer was lost, tapped again):
                // gone is what was asked.
                if (!await Gone(entry).ConfigureAwait(false)) throw;
            }
            _post(() => done(true));
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("feed delete: " + e.Message);
            _post(() => done(false));
        }
    }

    private async Task<bool> Gone(DocumentReference entry)
    {
        try
        {
            return !(await entry.GetSnapshotAsync().ConfigureAwait(false)).Exists;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("feed delete check: " + e.Message);
            return false;
        }
    }

    /// <summary>Longest record JSON, in UTF-8 bytes, a feed document takes: the service keeps each entry under
    /// 512 KiB, title and counters included, so that a page of the newest entries fits in one answer.</summary>
    public const int FeedRecordBytes = 480 << 10;

    /// <summary>Counts one view of a feed entry: once per viewer (its mark under "View"), the second is
    /// <see cref="CloudResult.Already"/>.</summary>
    public void CountView(VistrelRecodeData v, Action<CloudResult> done) => Track(Count(v, "View", "view", done));

    /// <summary>Gives a heart to a feed entry: once per player (its mark under "Heart").</summary>
    public void SendHeart(VistrelRecodeData v, Action<CloudResult> done) => Track(Count(v, "Heart", "heart", done));

    private async Task Count(VistrelRecodeData v, string marks, string field, Action<CloudResult> done)
    {
        if (Me is null || !ValidKey(v.key)) { _post(() => done(CloudResult.Failed)); return; }
        try
        {
            // A view is the device's; a heart is the player's, whichever device it signed in on.
            string me = marks == "Heart" ? PublicId.Of(Me!) : await PublicMe().ConfigureAwait(false);
            var doc = _store.Collection(Feed).Document(v.key);
            var mark = doc.Collection(marks).Document(me);
            bool counted = await _store.RunTransactionAsync(async t =>
            {
                var m = await t.GetSnapshotAsync(mark).ConfigureAwait(false);
                if (m.Exists) return false;
                var s = await t.GetSnapshotAsync(doc).ConfigureAwait(false);
                if (!s.Exists) throw new CloudException(CloudErrorCode.NotFound, "the entry is gone");
                long n = s.GetValue(field) is { Kind: CloudValueKind.Integer } c ? c.AsInteger : 0;
                t.Set(mark, new Dictionary<string, object?> { ["owner"] = me });
                // With a service the mark alone counts: the service raises the counter itself.
                t.Update(doc, new Dictionary<string, object?> { [field] = Math.Max(0, n) + 1 });
                return true;
            }).ConfigureAwait(false);
            _post(() => done(counted ? CloudResult.Done : CloudResult.Already));
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log($"feed {field}: {e.Message}");
            _post(() => done(CloudResult.Failed));
        }
    }

    private string? _public;

    private async Task<string> PublicMe() =>
        _public ??= PublicId.Of((await _signIn().ConfigureAwait(false)).UserId);

    /// <summary>Adds a comment to a feed entry.</summary>
    public void AddChat(VistrelRecodeData v, string text, Action<bool> done) => Track(AddChatAsync(v, text, done));

    private async Task AddChatAsync(VistrelRecodeData v, string text, Action<bool> done)
    {
        if (Me is not { } me || !ValidKey(v.key)) { _post(() => done(false)); return; }
        var p = _player();
        try
        {
            await _store.Collection(Feed + "/" + v.key + "/Chat").AddAsync(new Dictionary<string, object?>
            {
                ["value"] = p.my_do_name + " " + p.my_map_name + " " + p.id + ": " + text,
                ["user"] = me,
                ["time"] = MachineClock.LocalNow.ToString("yyyy-MM-dd H:mm", CultureInfo.InvariantCulture),
                ["server_time"] = FieldValue.ServerTimestamp,
            }).ConfigureAwait(false);
            _post(() => done(true));
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("comment: " + e.Message);
            _post(() => done(false));
        }
    }

    /// <summary>Comments read a page.</summary>
    public const int ChatPage = 200;

    /// <summary>Every comment of a feed entry in the order written (the service's time of each), read page by page,
    /// each as one line cut to a bound; null when they could not be read.</summary>
    public void GetChat(VistrelRecodeData v, Action<List<string>?> done) => Answer(ReadChat(v), "comments", done);

    private async Task<List<string>?> ReadChat(VistrelRecodeData v)
    {
        if (!ValidKey(v.key)) return null;
        try
        {
            var chat = _store.Collection(Feed + "/" + v.key + "/Chat");
            var lines = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            CloudTimestamp? last = null;
            while (true)
            {
                // Each page starts at the last time read, so comments written in the same microsecond are not lost
                // at a page's edge; those already read are skipped by id.
                var q = last is { } t
                    ? chat.WhereGreaterThan("server_time", CloudValue.Timestamp(new CloudTimestamp(t.Microseconds - 1))).OrderBy("server_time")
                    : chat.OrderBy("server_time");
                var page = await q.Limit(ChatPage).GetSnapshotAsync().ConfigureAwait(false);
                int fresh = 0;
                foreach (var d in page.Documents)
                {
                    if (d.GetValue("server_time") is { Kind: CloudValueKind.Timestamp } at) last = at.AsTimestamp;
                    if (!seen.Add(d.Id)) continue;
                    fresh++;
                    if (d.GetValue("value") is { Kind: CloudValueKind.Text } text) lines.Add(Shown.Line(text.AsText, Shown.MaxLine));
                }
                if (page.Count < ChatPage) break;
                if (fresh == 0)
                {
                    _log($"comments of {v.key}: more than {ChatPage} written in one microsecond; the rest are not shown");
                    break;
                }
            }
            return lines;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log("comments: " + e.Message);
            return null;
        }
    }

    /// <summary>Runs a tab's query; <paramref name="done"/> gets the entries (null on failure), unless another query
    /// started meanwhile (a late answer is dropped).</summary>
    public void Query(FeedTab tab, Action<List<VistrelRecodeData>?> done, DateTime? utcNow = null)
    {
        int generation = ++_generation;
        // Checked where the answer is taken, so a query given up meanwhile never answers.
        Answer(ReadFeed(tab, utcNow), $"feed {tab}", entries => { if (generation == _generation) done(entries); });
    }

    private async Task<List<VistrelRecodeData>?> ReadFeed(FeedTab tab, DateTime? utcNow)
    {
        try
        {
            var entries = new List<VistrelRecodeData>(Rows + 1);
            var feed = _store.Collection(Feed);
            QuerySnapshot? one = tab switch
            {
                FeedTab.Heart => await feed.OrderByDescending("view").Limit(Rows).GetSnapshotAsync().ConfigureAwait(false),
                FeedTab.Map => await feed.WhereEqualTo("map_code", (long)_player().my_map_code).OrderByDescending("time").Limit(Rows).GetSnapshotAsync().ConfigureAwait(false),
                FeedTab.Time => await feed.WhereGreaterThan("time", CloudValue.Timestamp(CloudTimestamp.FromDateTime((utcNow ?? MachineClock.UtcNow).AddDays(-30))))
                    .OrderByDescending("time").Limit(Rows).GetSnapshotAsync().ConfigureAwait(false),
                FeedTab.My when Me is { } me => await Mine(me).GetSnapshotAsync().ConfigureAwait(false),
                _ => null,
            };
            if (tab == FeedTab.My && one is null) return null;
            // The records are read and checked off the frame loop.
            if (one is not null) await Task.Run(() => Parse(one.Documents, entries)).ConfigureAwait(false);
            if (tab == FeedTab.Friend)
            {
                var ids = _player().my_friends_id_list.Where(Identity.IsValid).Distinct(StringComparer.Ordinal).ToList();
                for (int i = 0; i < ids.Count && entries.Count <= Rows; i += Batch)
                {
                    // A batch of ten ids, newest first across the batch: one ordered read per id through the
                    // "user,time" index, merged.
                    var batch = ids.Skip(i).Take(Batch).ToList();
                    try
                    {
                        var answers = new List<DocumentSnapshot>();
                        foreach (var id in batch)
                            answers.AddRange((await feed.WhereEqualTo("user", id).OrderByDescending("time").Limit(Rows + 1).GetSnapshotAsync().ConfigureAwait(false)).Documents);
                        var merged = answers.OrderByDescending(d => d.GetValue("time") is { Kind: CloudValueKind.Timestamp } t ? t.AsTimestamp.Microseconds : long.MinValue).ToList();
                        await Task.Run(() => Parse(merged, entries)).ConfigureAwait(false);
                    }
                    catch (CloudException e) { _log("friend feed batch: " + e.Message); }
                }
            }
            if (entries.Count > Rows) entries.RemoveRange(Rows, entries.Count - Rows);
            return entries;
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            _log($"feed {tab}: {e.Message}");
            return null;
        }
    }

    // A read's answer on the frame loop; one that failed unexpectedly is an error line and answers null.
    private void Answer<T>(Task<T?> read, string what, Action<T?> done) where T : class =>
        FrameLoop.Then(read, _post, _logError, what, null, done);

    /// <summary>Drops the answer of any query still running.</summary>
    public void CancelQueries() => _generation++;

    /// <summary>Adds the documents of a feed answer that are whole and playable; any other is skipped and logged.</summary>
    public void Parse(IEnumerable<DocumentSnapshot> documents, List<VistrelRecodeData> into)
    {
        foreach (var d in documents)
        {
            if (into.Count > Rows) return;
            if (ParseOne(d.Id, d.Fields, out var problem) is { } entry) into.Add(entry);
            else _log($"feed document {d.Id} skipped: {problem}");
        }
    }

    /// <summary>One feed document as an entry (its shown texts on one line, cut to a bound), or null with the reason.</summary>
    public static VistrelRecodeData? ParseOne(string id, IReadOnlyDictionary<string, CloudValue> f, out string problem)
    {
        problem = "";
        try
        {
            string Text(string name) => f.TryGetValue(name, out var v) && v.Kind != CloudValueKind.Null
                ? v.Kind == CloudValueKind.Text && v.AsText.Length <= RecodeLimits.Text ? v.AsText : throw new InvalidDataException($"\"{name}\" is not a short text")
                : "";
            if (!f.TryGetValue("recode", out var json) || json.Kind != CloudValueKind.Text) throw new InvalidDataException("no record");
            var record = RecodeJson.Read(json.AsText);
            if (RecodeCheck.Problem(record) is { } p) throw new InvalidDataException(p);
            int views = 0;
            if (f.TryGetValue("view", out var view))
                views = view.Kind == CloudValueKind.Integer && view.AsInteger is >= 0 and <= int.MaxValue ? (int)view.AsInteger : throw new InvalidDataException("\"view\" is not a count");
            int hearts = f.TryGetValue("heart", out var heart) && heart.Kind == CloudValueKind.Integer ? (int)Math.Clamp(heart.AsInteger, 0, int.MaxValue) : 0;
            int tier = f.TryGetValue("user_tier", out var ut) && ut.Kind == CloudValueKind.Integer && ut.AsInteger is >= 0 and <= 99 ? (int)ut.AsInteger : 0;
            if (!f.TryGetValue("time", out var time) || time.Kind != CloudValueKind.Timestamp || !time.AsTimestamp.IsSupported)
                throw new InvalidDataException("\"time\" is not a time");
            var at = time.AsTimestamp.ToDateTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            return new VistrelRecodeData(record, id, Text("user"), Shown.Title(Text("title")), at, Shown.Name(Text("user_name")),
                Shown.Name(Text("user_map")), Shown.Name(Text("other_name")), Shown.Name(Text("other_map")), views) { hearts = hearts, user_tier = tier };
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
