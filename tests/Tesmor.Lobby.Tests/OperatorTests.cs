using Tesmor.Cloud;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Storage;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Desktop.Commands;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Lobby.Tests;

public sealed class OperatorTests
{
    private static (int code, string[] lines) Op(string data, string? version, string? notice, params string[] words)
    {
        var w = new StringWriter();
        var code = OperatorCommand.Run(words, data, null, version, notice, w);
        return (code, w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task The_operator_answers_an_inquiry_and_the_open_chat_shows_it_below_the_question()
    {
        await using var l = new Lobby(play: false);
        var dir = l.DataDir;
        l.Hub.OnChattingPage();
        l.Hub.canvas.chattingText.Value = "하트가 사라졌어요";
        l.Hub.OnClickSendButton();
        l.Until(() => l.Hub.sending == 0 && l.Hub.delete_chat_List.Count == 1, "the sent line");
        string[] list = [];
        l.Until(() => (list = Op(dir, null, null, "inquiry", "list").lines).Length == 1, "the conversation in the operator's list");
        Assert.Contains("\"user\":\"dev1o\"", list[0]);
        Assert.Contains("\"waiting\":true", list[0]);
        Assert.Equal(0, Op(dir, null, null, "inquiry", "reply", "dev1o", "확인해 드렸습니다").code);
        l.Until(() => l.Hub.delete_chat_List.Count == 2, "the reply");
        Assert.Equal(["하트가 사라졌어요", "확인해 드렸습니다"], l.Hub.canvas.chat_Panel.Children.Select(c => c.GetComponent<ChatImage>()!.msg));
        var show = Op(dir, null, null, "inquiry", "show", "dev1o").lines;
        Assert.Equal(2, show.Length);
        Assert.Contains("\"player\":\"1\"", show[1]);
        Assert.Contains("\"waiting\":false", Op(dir, null, null, "inquiry", "list").lines.Single());
        l.Hub.CloseChattingPage();
        l.Hub.OnChattingPage();
        l.Until(() => l.Hub.delete_chat_List.Count == 2, "the reopened conversation");
        Assert.Equal("확인해 드렸습니다", l.Hub.canvas.chat_Panel.Children[^1].GetComponent<ChatImage>()!.msg);
        Assert.Throws<UsageException>(() => Op(dir, null, null, "inquiry", "show", "../x"));
        Assert.Throws<UsageException>(() => Op(dir, "1.x", null, "publish"));
    }

    [Fact]
    public void A_reply_to_an_id_with_no_conversation_fails_and_starts_none()
    {
        var dir = TestTemp.NewDirectory("operator-reply");
        // "dev1o" copied without its last letter is another valid id, one no player writes under.
        Assert.Equal(1, Op(dir, null, null, "inquiry", "reply", "dev1", "확인해 드렸습니다").code);
        Assert.Empty(Op(dir, null, null, "inquiry", "list").lines);
        Assert.Empty(Op(dir, null, null, "inquiry", "show", "dev1").lines);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_failed_reply_leaves_no_line_behind_to_be_answered_twice()
    {
        var dir = TestTemp.NewDirectory("operator-reply");
        // The player's conversation record is so near the size bound that marking it answered fails.
        await using (var cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, CloudCommand.EmbeddedFileName)))
        {
            var users = cloud.UserStore.Collection(ManagerPage.InquiryCollection);
            await users.Document("dev1o").SetAsync(new Dictionary<string, object?> { ["name"] = new string('x', CloudLimits.MaxDocumentBytes - 24) });
            await users.Document("dev1o").Collection("QA").AddAsync(new Dictionary<string, object?> { ["msg"] = "하트가 사라졌어요", ["time"] = 100.0, ["player"] = 0 });
        }
        Assert.Equal(1, Op(dir, null, null, "inquiry", "reply", "dev1o", "확인해 드렸습니다").code);
        Assert.Equal(["0"], Op(dir, null, null, "inquiry", "show", "dev1o").lines.Select(x => x.Split('"')[11]));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_question_asked_while_the_reply_is_written_is_not_marked_answered()
    {
        var dir = TestTemp.NewDirectory("operator-reply");
        var embedded = new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, CloudCommand.EmbeddedFileName)));
        var store = new FlakyBackend(embedded);
        await using (var player = new CloudConnection(embedded, ownsBackend: false))
        {
            var conv = player.UserStore.Collection(ManagerPage.InquiryCollection).Document("dev1o");
            async Task Ask(string msg, double time)
            {
                await conv.Collection("QA").AddAsync(new Dictionary<string, object?> { ["msg"] = msg, ["time"] = time, ["player"] = 0 });
                await conv.SetAsync(new Dictionary<string, object?> { ["name"] = "dev1o", ["waiting"] = true }, merge: true);
            }
            await Ask("하트가 사라졌어요", 100);
            // The player's next question lands after the reply has read the conversation and before it is written.
            store.HoldCommits = _ =>
            {
                store.HoldCommits = null;
                return Ask("또 사라졌어요", 200);
            };
            var code = OperatorCommand.Run(["inquiry", "reply", "dev1o", "확인해 드렸습니다"], dir, null, null, null, new StringWriter(), store: store);
            Assert.Null(store.HoldCommits);
            Assert.Equal(1, code);
        }
        Assert.Contains("\"waiting\":true", Op(dir, null, null, "inquiry", "list").lines.Single());
        Assert.Equal(["0", "0"], Op(dir, null, null, "inquiry", "show", "dev1o").lines.Select(x => x.Split('"')[11]));
        Directory.Delete(dir, true);
    }

    private static async Task Seed(string dir, Func<DocumentStore, Task> write)
    {
        await using var cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, CloudCommand.EmbeddedFileName));
        await write(cloud.UserStore);
    }

    private static async Task<IReadOnlyList<DocumentSnapshot>> Stored(string dir, string collection)
    {
        await using var cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, CloudCommand.EmbeddedFileName));
        return (await cloud.UserStore.Collection(collection).GetSnapshotAsync()).Documents;
    }

    // The words a POSIX shell makes of a command line.
    private static string[] ShellWords(string line)
    {
        var sh = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sh", ["-c", "eval \"set -- $1\"; printf '%s\\0' \"$@\"", "sh", line])
        {
            RedirectStandardOutput = true,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
        })!;
        var words = sh.StandardOutput.ReadToEnd();
        sh.WaitForExit();
        Assert.Equal(0, sh.ExitCode);
        return words.Split('\0')[..^1];
    }

    // The player's user record, and a question in the player's conversation, as the app writes them.
    private static Task Ask(string dir, string line, string msg, double time) => Seed(dir, async users =>
    {
        await users.Collection("Users").Document("dev1o").SetAsync(new Dictionary<string, object?> { ["Name"] = "하늘" }, merge: true);
        var conv = users.Collection(ManagerPage.InquiryCollection).Document("dev1o");
        await conv.Collection("QA").Document(line).SetAsync(new Dictionary<string, object?> { ["msg"] = msg, ["time"] = time, ["player"] = 0 });
        await conv.SetAsync(new Dictionary<string, object?> { ["name"] = "dev1o", ["waiting"] = true, ["utc_offset"] = 32400L }, merge: true);
    });

    // The advised command line after a send that got no answer, as a POSIX shell splits it.
    private static string[] Advised(StringWriter error, string told)
    {
        var prefix = $"tesmor operator: to learn whether it was {told}, run: ";
        var rerun = ShellWords(error.ToString().Split('\n').Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..]);
        Assert.Equal("tesmor", rerun[0]);
        return rerun[1..];
    }

    // A send that got no answer (stored, or not) and the command the operator is told to run then: one record.
    [Theory]
    [InlineData(true, null, "GameManager/ServerEvent/TesmorEvent", "reward", "all", "box", "상자 이벤트")]
    [InlineData(true, null, "Users/dev1o/Event", "reward", "dev1o", "hearts", "5", "주말엔 'x2' 하트")]
    [InlineData(false, null, "Users/dev1o/Event", "reward", "dev1o", "box", "상자")]
    [InlineData(true, null, NoticeBoardPage.Collection, "notice", "add", "점검 안내", "-내일 새벽\\n두 시간")]
    [InlineData(true, null, "QAchatting/dev1o/QA", "inquiry", "reply", "dev1o", "확인해 드렸습니다")]
    [InlineData(false, null, "QAchatting/dev1o/QA", "inquiry", "reply", "dev1o", "확인해 드렸습니다")]
    [InlineData(true, "q1", "QAchatting/dev1o/QA", "inquiry", "reply", "dev1o", "확인해 드렸습니다")]
    public async Task A_send_with_no_answer_sent_again_as_told_is_stored_once(bool applied, string? seen, string collection, params string[] words)
    {
        var dir = TestTemp.NewDirectory("operator-resend");
        await Ask(dir, "q1", "하트가 사라졌어요", 300);
        await Ask(dir, "q2", "또 사라졌어요", 400);
        var before = (await Stored(dir, collection)).Count;
        var store = new FlakyBackend(new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, CloudCommand.EmbeddedFileName))));
        if (applied) store.LoseAnswers = _ => true;
        else store.HoldCommits = _ => Task.FromException(new CloudException(CloudErrorCode.Unavailable, "the network is down"));
        var error = new StringWriter();
        Assert.Equal(1, OperatorCommand.Run(words, dir, null, null, null, new StringWriter(), store: store, seen: seen, error: error));
        Assert.Equal(before + (applied ? 1 : 0), (await Stored(dir, collection)).Count);
        var rerun = Advised(error, "stored (and store it if not)");
        // Sent again, and again: the store answers each as the first send.
        for (var i = 0; i < 2; i++) Assert.Equal(0, Tesmor.Desktop.Program.Main(rerun));
        var text = words[^1].Replace("\\n", "\n", StringComparison.Ordinal);
        var field = words[0] switch { "notice" => "body", "inquiry" => "msg", _ => "EventMessage" };
        Assert.Single(await Stored(dir, collection), r => r.GetText(field) == text);
        Assert.Equal(before + 1, (await Stored(dir, collection)).Count);
        // Seen up to the first question, the reply leaves the second one waiting.
        if (words[0] == "inquiry") Assert.Contains($"\"waiting\":{(seen == "q1" ? "true" : "false")}", Op(dir, null, null, "inquiry", "list").lines.Single());
        // Other writes under that commit id are refused; a commit id it did not print is not taken.
        var at = Array.IndexOf(rerun, "--commit-id") + 1;
        Assert.Equal(1, Tesmor.Desktop.Program.Main([.. rerun[..^1], "다른 글"]));
        Assert.Equal(2, Tesmor.Desktop.Program.Main([.. rerun[..at], rerun[at][..^1], .. rerun[(at + 1)..]]));
        Assert.Equal(before + 1, (await Stored(dir, collection)).Count);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_reply_sent_again_after_the_player_asked_again_is_answered_as_the_first_send()
    {
        var dir = TestTemp.NewDirectory("operator-resend");
        await Ask(dir, "q1", "하트가 사라졌어요", 300);
        var store = new FlakyBackend(new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, CloudCommand.EmbeddedFileName)))) { LoseAnswers = _ => true };
        var error = new StringWriter();
        Assert.Equal(1, OperatorCommand.Run(["inquiry", "reply", "dev1o", "확인해 드렸습니다"], dir, null, null, null, new StringWriter(), store: store, seen: "q1", error: error));
        // The player asks again before the operator runs the advised command; the player's clock is ahead.
        await Ask(dir, "q2", "또 사라졌어요", int.MaxValue - 1);
        Assert.Equal(0, Tesmor.Desktop.Program.Main(Advised(error, "stored (and store it if not)")));
        Assert.Equal(["0", "1", "0"], Op(dir, null, null, "inquiry", "show", "dev1o").lines.Select(x => x.Split('"')[11]));
        Assert.Contains("\"waiting\":true", Op(dir, null, null, "inquiry", "list").lines.Single());
        Directory.Delete(dir, true);
    }

    // A delete or a publish that got no answer (done, or not): the command the operator is told to run then does it
    // if it was not done and reports it done, however often it is run.
    [Theory]
    [InlineData(true, "notice", "delete", "n1")]
    [InlineData(false, "notice", "delete", "n1")]
    [InlineData(true, "publish")]
    [InlineData(false, "publish")]
    public async Task A_delete_or_publish_with_no_answer_run_again_as_told_reports_it_done(bool applied, params string[] words)
    {
        var dir = TestTemp.NewDirectory("operator-resend");
        await Seed(dir, users => users.Collection(NoticeBoardPage.Collection).Document("n1").SetAsync(new Dictionary<string, object?> { ["title"] = "점검", ["body"] = "", ["time"] = 1.0 }));
        var store = new FlakyBackend(new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, CloudCommand.EmbeddedFileName))));
        if (applied) store.LoseAnswers = _ => true;
        else store.HoldCommits = _ => Task.FromException(new CloudException(CloudErrorCode.Unavailable, "the network is down"));
        var error = new StringWriter();
        var publish = words[0] == "publish";
        Assert.Equal(1, OperatorCommand.Run(words, dir, null, publish ? "1.10" : null, null, new StringWriter(), store: store, error: error));
        var rerun = Advised(error, publish ? "published (and publish it if not)" : "deleted (and delete it if not)");
        for (var i = 0; i < 2; i++) Assert.Equal(0, Tesmor.Desktop.Program.Main(rerun));
        if (publish) Assert.Contains("\"version\":\"1.10\"", Op(dir, null, "1", "publish").lines.Single());
        else Assert.Empty(Op(dir, null, null, "notice", "list").lines);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_reward_for_an_id_that_names_no_player_stores_nothing()
    {
        var dir = TestTemp.NewDirectory("operator-reward");
        // "dev1o" copied without its last letter: a valid id with no user record.
        await Seed(dir, users => users.Collection("Users").Document("dev1o").SetAsync(new Dictionary<string, object?> { ["Name"] = "하늘" }));
        var error = new StringWriter();
        Assert.Equal(1, OperatorCommand.Run(["reward", "dev1", "hearts", "5", "하트"], dir, null, null, null, new StringWriter(), error: error));
        Assert.Contains("no player 'dev1'", error.ToString());
        Assert.Empty(await Stored(dir, "Users/dev1/Event"));
        Directory.Delete(dir, true);
    }

    // The operator shows the conversation, the player may ask again, and the reply names the last line shown.
    [Theory]
    [InlineData("before the new question", 0, true)]
    [InlineData("after the new question", 0, false)]
    [InlineData("of no line", 1, true)]
    public async Task A_reply_to_the_lines_shown_leaves_a_question_asked_after_them_waiting(string shown, int code, bool waiting)
    {
        var dir = TestTemp.NewDirectory("operator-reply");
        Task Ask(string msg, double time) => Seed(dir, async users =>
        {
            var conv = users.Collection(ManagerPage.InquiryCollection).Document("dev1o");
            await conv.Collection("QA").AddAsync(new Dictionary<string, object?> { ["msg"] = msg, ["time"] = time, ["player"] = 0 });
            await conv.SetAsync(new Dictionary<string, object?> { ["name"] = "dev1o", ["waiting"] = true }, merge: true);
        });
        string LastShown() => Op(dir, null, null, "inquiry", "show", "dev1o").lines[^1].Split('"')[3];
        await Ask("하트가 사라졌어요", 300);
        var seen = LastShown();
        await Ask("또 사라졌어요", 400);
        seen = shown switch { "after the new question" => LastShown(), "of no line" => "n1", _ => seen };
        var (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(code, OperatorCommand.Run(["inquiry", "reply", "dev1o", "확인해 드렸습니다"], dir, null, null, null, output, seen: seen, error: error));
        Assert.Contains($"\"waiting\":{(waiting ? "true" : "false")}", Op(dir, null, null, "inquiry", "list").lines.Single());
        Assert.Equal(code == 0 ? 3 : 2, Op(dir, null, null, "inquiry", "show", "dev1o").lines.Length);
        if (code == 0) Assert.Contains($"\"waiting\":{(waiting ? "true" : "false")}", output.ToString());
        Assert.Equal(waiting, error.ToString().Contains("stays waiting") || error.ToString().Contains("has no line"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Notices_and_the_published_version_reach_the_app()
    {
        await using var l = new Lobby(play: false);
        var dir = l.DataDir;
        Assert.Equal(0, Op(dir, null, null, "notice", "add", "점검 안내", "내일 새벽\\n두 시간").code);
        Assert.Equal(0, Op(dir, "1.10", "7", "publish").code);
        var published = l.Wait(l.Cloud.UserStore.Collection("game_manager").Document("Tesmor").GetSnapshotAsync());
        Assert.Equal(("1.10", "7"), (published.GetText("version"), published.GetText("notice_version")));
        l.Hub.OnNoticeBoard();
        l.Until(() => l.Hub.NoticeBoard.View is { Loaded: true }, "the notices");
        Assert.Equal([("점검 안내", "내일 새벽\n두 시간")], ((NoticeBoardPage)l.Hub.NoticeBoard.View!).Shown);
        var id = Op(dir, null, null, "notice", "list").lines.Single().Split('"')[3];
        Assert.Equal(0, Op(dir, null, null, "notice", "delete", id).code);
        Assert.Empty(Op(dir, null, null, "notice", "list").lines);
        // The notice is gone: deleting it again, or an id that names none, is not reported done.
        foreach (var gone in new[] { id, "n1" })
        {
            var (code, lines) = Op(dir, null, null, "notice", "delete", gone);
            Assert.Equal((1, 0), (code, lines.Length));
        }
    }

    [Fact]
    public async Task Only_the_operator_may_write_a_correction_and_the_app_applies_it_at_its_next_start()
    {
        var dir = TestTemp.NewPath("lobby-service");
        Directory.CreateDirectory(dir);
        var key = Secrets.NewCredential();
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0", OperatorKey = key });
        // The device claims its device id: the correction record of that player is its own.
        var deviceId = Guid.NewGuid().ToString("N");
        var player = deviceId + "o";
        await using var device = await RemoteBackend.ConnectDeviceAsync(service.Address, Path.Combine(dir, "device"), deviceId: deviceId);
        await using var deviceCloud = new CloudConnection(device, ownsBackend: false);
        var refused = await Assert.ThrowsAsync<CloudException>(() => deviceCloud.Tree.Reference("ServerPush/" + player).SetValueAsync(new Dictionary<string, object?> { ["tier"] = "9" }));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);

        await using var op = RemoteBackend.ForOperator(service.Address, key);
        await using var opCloud = new CloudConnection(op, ownsBackend: false);
        await opCloud.Tree.Reference("ServerPush/" + player).SetValueAsync(new Dictionary<string, object?>
        {
            ["tier"] = "4", ["win"] = "1", ["lose"] = "2", ["score"] = "600", ["count"] = "3", ["m_win"] = "0", ["m_lose"] = "0", ["m_score"] = "0", ["m_count"] = "0",
        });
        await using var l = new Lobby(play: false, beforeStart: l =>
        {
            l.Player.userId = player;
            l.Hub.Attach(l.Hub.player, deviceCloud);
        });
        l.Until(() => l.Hub.steps!.IsDone, "the step routine");
        Assert.Equal((4, 600), (l.Player.my_tier, l.Player.full_score));
        l.Until(() => !l.Wait(opCloud.Tree.Reference("ServerPush/" + player).GetValueAsync()).Exists, "the record's removal");
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task The_operator_command_shows_moves_and_releases_a_device_claim()
    {
        var dir = TestTemp.NewPath("claim-service");
        Directory.CreateDirectory(dir);
        var key = Secrets.NewCredential();
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0", OperatorKey = key });
        var url = service.Address.ToString();
        var local = Guid.NewGuid().ToString("N");
        await using var taker = await RemoteBackend.ConnectDeviceAsync(service.Address, Path.Combine(dir, "taker"), deviceId: local);
        await using var owner = await RemoteBackend.ConnectDeviceAsync(service.Address, Path.Combine(dir, "owner"));
        string takerId = (await taker.SignInAsync(new("device", "", ""))).UserId, ownerId = (await owner.SignInAsync(new("device", "", ""))).UserId;
        (int, string) Claim(params string[] words)
        {
            var w = new StringWriter();
            var code = OperatorCommand.Run(["claim", .. words], null, url, null, null, w, operatorKey: key);
            return (code, w.ToString().Trim());
        }

        Assert.Equal((0, $"{{\"device\":\"{local}\",\"holder\":\"{takerId}\"}}"), Claim("show", local));
        Assert.Equal((0, $"{{\"device\":\"{local}\",\"from\":\"{takerId}\",\"to\":\"{ownerId}\"}}"), Claim("move", local, ownerId));
        Assert.Equal((0, $"{{\"device\":\"{local}\",\"holder\":\"{ownerId}\"}}"), Claim("show", local));
        // A move run again, as an operator told so after no answer would: nothing changes and nothing fails.
        Assert.Equal((0, $"{{\"device\":\"{local}\",\"from\":\"{ownerId}\",\"to\":\"{ownerId}\"}}"), Claim("move", local, ownerId));
        Assert.Equal(1, Claim("move", local, "d1").Item1);
        Assert.Equal((0, $"{{\"device\":\"{local}\",\"from\":\"{ownerId}\",\"to\":null,\"next\":null}}"), Claim("release", local));
        Assert.Equal((0, $"{{\"device\":\"{local}\",\"holder\":null}}"), Claim("show", local));
        Assert.Equal((0, $"{{\"device\":\"{local}\",\"from\":null,\"to\":null,\"next\":null}}"), Claim("release", local));
        Assert.Equal((0, $"{{\"device\":\"{local}\",\"from\":null,\"to\":null,\"next\":\"{takerId}\"}}"), Claim("release", local, takerId));
        // No answer (here: no service on the port): the operator is told what running it again does.
        foreach (var (words, told) in new[] { (new[] { "move", local, ownerId }, "a move already made is left as it is"), (["release", local], "claim show tells") })
        {
            var error = new StringWriter();
            Assert.Equal(1, OperatorCommand.Run(["claim", .. words], null, "http://127.0.0.1:54201/", null, null, new StringWriter(), operatorKey: key, error: error));
            Assert.Contains("running the same command again is safe", error.ToString());
            Assert.Contains(told, error.ToString());
        }
        foreach (var bad in new[] { new[] { "show", "dev1" }, ["move", local], ["release", local, "x", "y"], ["steal", local] })
            Assert.Throws<UsageException>(() => Claim(bad));
        Assert.Throws<UsageException>(() => OperatorCommand.Run(["claim", "show", local], dir, null, null, null, new StringWriter()));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task The_embedded_pages_answer_only_the_three_pages()
    {
        var probe = new HttpWebProbe();
        var b = EmbeddedPages.PageBase;
        Assert.Equal(200, await probe.PostAsync(WebPageAddress.Notice(b)));
        Assert.Equal(200, await probe.PostAsync(WebPageAddress.ForLoad(WebPageAddress.Join(b, WebPageAddress.FriendsPath) + "?map=서울 역삼동")));
        Assert.Equal(404, await probe.PostAsync(WebPageAddress.Join(b, "secret.html")));
        Assert.Equal(-1, await probe.PostAsync("http://127.0.0.1:1/pages/x"));
        Assert.Equal(405, EmbeddedPages.StatusOf("GET", WebPageAddress.NoticePath));
    }
}
