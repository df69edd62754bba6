using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby;
using Tesmor.Game.Start;

namespace Tesmor.App.Tests;

/// <summary>The first scene on the headless host over a real embedded store in the data directory.</summary>
public sealed class StartWorld
{
    public AppRun Run { get; }
    public HeadlessHostAlias Host => new(Run);

    /// <summary>A run in its own data directory; with <paramref name="cloudFile"/> its store is that file (another
    /// device on the same cloud).</summary>
    public StartWorld(string? dataDir = null, DateTime? local = null, TimeZoneInfo? zone = null, string? cloudFile = null)
    {
        Run = new AppRun(dataDir ?? AppRun.NewDataDir(), local ?? new DateTime(2026, 5, 20, 12, 0, 0), zone);
        Directory.CreateDirectory(Run.DataDir);
        CloudFile = cloudFile ?? Path.Combine(Run.DataDir, CloudSettings.EmbeddedFileName);
        var storage = Tesmor.Cloud.Storage.SqliteCloudStorage.Open(CloudFile);
        Backend = new FlakyBackend(new Tesmor.Cloud.Engine.EmbeddedBackend(storage));
        Cloud = new CloudConnection(Backend, new CloudDispatcher(Run.Engine.Dispatcher.Post));
        AppScenes.Register(Run.Engine, new CloudSettings { LocalAccountIterations = 1_000, Connection = Cloud });
        Neighbours = LoggedNeighbours.On(Run.Engine);
    }

    /// <summary>The file of the embedded store.</summary>
    public string CloudFile { get; }

    /// <summary>What the first scene asked of the matchmakers and what "play" asked of the reward inbox.</summary>
    public LoggedNeighbours Neighbours { get; }

    /// <summary>The store under the app, whose reads a test can make fail.</summary>
    public FlakyBackend Backend { get; }

    public Engine.Engine Engine => Run.Engine;
    public StartScript Script => StartScript.instance!;
    public save Player => save.instance;
    public CloudConnection Cloud { get; }

    /// <summary>Loads the first scene and runs frames until its cloud connection is open. The opening answers on
    /// other threads in real time, so those frames take no game time: the scene's timers start from the same game
    /// time however long the machine takes.</summary>
    public void Open()
    {
        Engine.Scenes.LoadSceneNow(StartScript.SceneName);
        Run.Host.Step(2);
        var step = Run.Host.FrameStep;
        Run.Host.FrameStep = 0;
        try
        {
            Run.Host.RunUntil(() => AppCloud.Of(Engine) is not null, what: "the cloud opening");
        }
        finally
        {
            Run.Host.FrameStep = step;
        }
    }

    public GameObject Obj(string path) => Engine.Find(path) ?? throw new InvalidOperationException("no object " + path);

    /// <summary>Presses a button by its object path, as a player would.</summary>
    public void Press(string path) => Run.Host.PressUi(Obj(path));

    public void Type(string path, string text) => Obj(path).GetComponent<InputField>()!.Value = text;

    /// <summary>Presses the field for the keyboard, then Enter.</summary>
    public void Enter(string path)
    {
        var field = Obj(path).GetComponent<InputField>()!;
        if (!field.IsFocused) Press(path);
        Run.Host.HeadlessInput.Key(Key.Enter);
        Run.Host.Step();
    }

    public bool Shown(string path) => Engine.Find(path) is { ActiveInHierarchy: true };

    public void Until(Func<bool> condition, string what) => Run.Host.RunUntil(condition, 200_000, what);

    /// <summary>A small region table: Seoul with one district and two neighbourhoods, and Sejong without districts.</summary>
    public void SeedRegions()
    {
        var t = Cloud.Tree;
        Wait(
            t.Reference("map/do").SetValueAsync(new Dictionary<string, object?> { ["01"] = "서울특별시", ["08"] = "세종특별자치시" }),
            t.Reference("map/gu/0101").SetValueAsync(new Dictionary<string, object?> { ["FIELD2"] = "01", ["FIELD3"] = "종로구" }),
            t.Reference("map/dong/0101").SetValueAsync(new Dictionary<string, object?>
            {
                ["a"] = new Dictionary<string, object?> { ["FIELD2"] = "청운효자동", ["FIELD3"] = "1111051" },
                ["b"] = new Dictionary<string, object?> { ["FIELD2"] = "사직동", ["FIELD3"] = "1111053" },
            }),
            t.Reference("map/dong/08").SetValueAsync(new Dictionary<string, object?>
            {
                ["a"] = new Dictionary<string, object?> { ["FIELD2"] = "조치원읍", ["FIELD3"] = "3611025" },
            }),
            t.Reference("new_map/dong/1111051").SetValueAsync(new Dictionary<string, object?> { ["FIELD2"] = "0101" }));
    }

    /// <summary>Runs frames until the tasks are done (their answers come through the frame loop).</summary>
    public void Wait(params Task[] tasks)
    {
        Until(() => tasks.All(t => t.IsCompleted), "the cloud writes");
        Task.WaitAll(tasks);
    }

    /// <summary>A cloud answer, running frames until it is there.</summary>
    public T Get<T>(Task<T> task)
    {
        Wait(task);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Presses the region button with this label.</summary>
    public void PickRegion(string label)
    {
        Until(() => StartMap.instance!.button_list.Any(b => b.m_name == label), "the region " + label);
        Run.Host.PressUi(StartMap.instance!.button_list.First(b => b.m_name == label).GameObject);
    }
}

public readonly record struct HeadlessHostAlias(AppRun Run);

public class StartSceneTests
{
    private static void Onboard(StartWorld w, string nickname = "꽃님")
    {
        w.Until(() => w.Shown("StartCanvas/nameboard"), "the nickname board");
        w.Type("StartCanvas/nameboard/Card/inputfield", nickname[..1]);
        w.Press("StartCanvas/nameboard/Card/name_ok");
        Assert.Equal("2~8자로 입력해 주세요", w.Script.login_info_text!.Value);
        Assert.True(w.Shown("StartCanvas/login_info_panel"));
        Assert.Equal(nickname[..1], w.Obj("StartCanvas/nameboard/Card/inputfield").GetComponent<InputField>()!.Value);
        w.Press("StartCanvas/login_info_panel/Card/ok");
        w.Type("StartCanvas/nameboard/Card/inputfield", nickname);
        w.Enter("StartCanvas/nameboard/Card/inputfield");
        w.Until(() => w.Shown("StartCanvas/genderSelectBoard"), "the gender board");
        w.Press("StartCanvas/genderSelectBoard/Card/gender_ok");   // nothing chosen: the player is told
        Assert.True(w.Shown("StartCanvas/genderSelectBoard"));
        Assert.Equal("성별을 선택해 주세요", w.Script.login_info_text!.Value);
        w.Press("StartCanvas/login_info_panel/Card/ok");
        w.Press("StartCanvas/genderSelectBoard/Card/male_button");
        AssertReadable(w, "StartCanvas/genderSelectBoard/Card/male_button");     // chosen
        AssertReadable(w, "StartCanvas/genderSelectBoard/Card/female_button");   // not chosen
        w.Press("StartCanvas/genderSelectBoard/Card/female_button");
        AssertReadable(w, "StartCanvas/genderSelectBoard/Card/male_button");
        w.Press("StartCanvas/genderSelectBoard/Card/gender_ok");
        w.Until(() => w.Shown("StartCanvas/oldSelectBoard"), "the age board");
        w.Press("StartCanvas/oldSelectBoard/Card/old_ok");
        Assert.Equal("연령대를 선택해 주세요", w.Script.login_info_text!.Value);
        w.Press("StartCanvas/login_info_panel/Card/ok");
        Assert.True(w.Shown("StartCanvas/oldSelectBoard"));
        w.Press("StartCanvas/oldSelectBoard/Card/select_button");
        w.Press("StartCanvas/oldSelectBoard/Card/old_list/old_30");
        w.Press("StartCanvas/oldSelectBoard/Card/old_ok");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_version_is_written_once_in_its_corner(bool withHub)
    {
        var w = new StartWorld();
        if (withHub) LobbyScene.Register(w.Engine);
        w.Open();
        var hub = w.Engine.FindObjectOfType<ManagerPage>();
        Assert.Equal(withHub, hub is not null);
        Assert.NotEqual(hub?.version_text.GameObject.ActiveInHierarchy ?? false, w.Shown("StartCanvas/version_text"));
    }

    // A label reads on its button: their luminances lie well apart.
    private static void AssertReadable(StartWorld w, string button)
    {
        static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        var back = w.Obj(button).GetComponent<Image>()!.Color;
        var text = w.Obj(button).GetComponentInChildren<UIText>()!.Color;
        Assert.True(Math.Abs(Luma(back) - Luma(text)) >= 0.4f, $"{button}: {text} on {back}");
    }

    [Fact]
    public void A_new_player_creates_an_account_signs_in_onboards_and_reaches_play()
    {
        var w = new StartWorld();
        w.Open();
        w.SeedRegions();
        Assert.Equal("signed out", w.Script.state);

        w.Press("StartCanvas/a/create_button");
        w.Type("StartCanvas/create_id/Card/create_id_input", "abc");
        w.Type("StartCanvas/create_id/Card/create_pw_input", "pass1");
        w.Press("StartCanvas/create_id/Card/create_ok");
        Assert.Equal("아이디와 비밀번호는 최소 4글자부터 12자까지만 입력해주세요", w.Script.login_info_text!.Value);
        w.Press("StartCanvas/login_info_panel/Card/ok");

        // Enter in the id field moves to the password, Enter there makes the account; it does not sign in.
        w.Type("StartCanvas/create_id/Card/create_id_input", "tester1");
        w.Enter("StartCanvas/create_id/Card/create_id_input");
        Assert.True(w.Obj("StartCanvas/create_id/Card/create_pw_input").GetComponent<InputField>()!.IsFocused);
        w.Enter("StartCanvas/create_id/Card/create_pw_input");
        w.Until(() => w.Shown("StartCanvas/login_info_panel"), "the account to be made");
        Assert.Equal("계정이 생성되었습니다.", w.Script.login_info_text!.Value);
        Assert.False(w.Shown("StartCanvas/create_id"));
        Assert.Equal(("signed out", ""), (w.Script.state, w.Player.kakao_Id));
        w.Press("StartCanvas/login_info_panel/Card/ok");
        // The player signs in with it; the new id is in the sign-in field already.
        w.Press("StartCanvas/a/login_button");
        Assert.Equal("tester1", w.Obj("StartCanvas/login_panel/Card/id_input").GetComponent<InputField>()!.Value);
        w.Type("StartCanvas/login_panel/Card/pw_input", "pass1");
        w.Enter("StartCanvas/login_panel/Card/pw_input");

        // No backup: a fresh start with 50 hearts, then the boards in order.
        Onboard(w);
        w.Until(() => w.Shown("StartCanvas/MapImage"), "the region chooser");
        Assert.Equal("현재 거주하고 있는\n지역을 선택해주세요", StartMap.instance!.map_text!.Value);
        w.PickRegion("서울특별시");
        w.PickRegion("종로구");
        Assert.Equal("서울특별시 종로구", StartMap.instance!.map_text!.Value);
        w.PickRegion("사직동");
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");

        var p = w.Player;
        Assert.Equal(("tester1", "꽃님", "여", "30대"), (p.kakao_Id, p.id, p.my_gender, p.my_old));
        Assert.Equal((1111053, "사직동", "0101", "종로구", "01", "서울"), (p.my_map_code, p.my_map_name, p.my_gu_code, p.my_gu_name, p.my_do_code, p.my_do_name));
        Assert.Equal(50, p.heart);
        Assert.True(p.first_login);
        var f = w.Run.File;
        Assert.Equal(("tester1", "꽃님", "여", "30대", 1111053, "서울", 50), (f.kakao, f.name, f.gender, f.old, f.map_code, f.do_map_name, f.heart));
        var calls = w.Neighbours.calls;
        Assert.Equal(["RandomMatching.Initialize", "Matching.Initialize"], calls);

        Assert.False(w.Shown("StartCanvas/create_id"));

        // The same data directory again: straight through to "play".
        var again = new StartWorld(w.Run.DataDir);
        again.Open();
        again.Until(() => again.Engine.Scenes.ActiveSceneName == "play", "play again");
        Assert.Equal("꽃님", again.Player.id);
    }
}
