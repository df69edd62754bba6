/*
 * Checks engine services on a headless host: animation, audio, app identity and addresses, the
 * action dispatcher, finished tasks and player folders. Timing tests give World a fixed frame
 * step, so a count of frames stands for a known span; animation follows game time and freezes at
 * time scale zero, while audio runs on real time. Tests of startup options build a HeadlessHost
 * directly, because its constructor takes the options and refuses bad ones. Errors from posted
 * actions are read from the headless platform's list, with FailOnError off so that Step does not
 * throw.
 */
using Tesmor.Engine;
using Tesmor.Engine.Headless;

namespace Tesmor.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Grows the object from 0 to 1.2 in 0.5 s, settles it to 1 by 0.7 s and fades the child named
    /// by Path between 0.8 and 1 s. The two Scale tracks meet at 1.2, so the size does not jump
    /// where one hands over to the other.
    /// </summary>
    private static AnimationClip Banner() => new("show",
    [
        new AnimationTrack(AnimProperty.Scale, 0f, 0.5f, 0f, 1.2f, Ease.OutQuad),
        new AnimationTrack(AnimProperty.Scale, 0.5f, 0.7f, 1.2f, 1f),
        new AnimationTrack(AnimProperty.Alpha, 0.8f, 1f, 1f, 0f, Path: "label"),
    ]);

    [Fact]
    public void A_state_is_evaluated_at_its_time_on_game_time_and_can_finish_at_once()
    {
        var w = new World(frameStep: 0.1);
        var go = w.Object("banner");
        var label = w.Object("label", go).AddComponent<WorldText>();
        var animator = go.AddComponent<Animator>();
        animator.AddState(Banner());
        var finished = new List<string>();
        animator.Finished += finished.Add;

        animator.Play("show");
        Assert.Equal(0f, go.LocalScale.X);            // the first pose applies at once
        w.Host.Step(5);
        Assert.Equal(1.2f, go.LocalScale.X, 4);
        Assert.Equal(1f, label.Color.A);              // the fade has not begun
        w.Engine.Clock.TimeScale = 0f;
        w.Host.Step(10);
        Assert.Equal(1.2f, go.LocalScale.X, 4);
        w.Engine.Clock.TimeScale = 1f;
        // At 0.6 s the second Scale track is halfway from 1.2 to 1, which gives 1.1; the ten
        // frozen frames added nothing.
        w.Host.Step(1);
        Assert.Equal(1.1f, go.LocalScale.X, 4);
        Assert.True(animator.IsPlaying);

        // Jumps from 0.6 s to the final pose, so even the fade that had not begun is applied, and
        // Finished is raised once.
        animator.FinishNow();
        Assert.False(animator.IsPlaying);
        Assert.Equal(1f, go.LocalScale.X);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(["show"], finished);
    }

    [Fact]
    public void Sprite_keys_swap_the_shown_sprite_and_a_looping_state_starts_over()
    {
        var w = new World(frameStep: 0.1);
        w.Engine.Sprites.RegisterSheet("images/allcard", "allcard", 3, 60, 90);
        var go = w.Object("card");
        var sr = go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        // The length is what gives the last sprite its time: its key is at 0.4 s, so a 0.6 s loop
        // holds it for 0.2 s like the others.
        animator.AddState(new AnimationClip("rotation", [], [new SpriteKey(0f, "allcard_0"), new SpriteKey(0.2f, "allcard_1"), new SpriteKey(0.4f, "allcard_2")], loop: true, length: 0.6f));
        animator.Play("rotation");
        var shown = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            // Read before the step, so entry i is the sprite at i x 0.1 s. The seventh entry falls
            // at 0.6 s, where the loop is back at the first key.
            shown.Add(sr.Sprite!.Name);
            w.Host.Step();
        }
        Assert.Equal(["allcard_0", "allcard_0", "allcard_1", "allcard_1", "allcard_2", "allcard_2", "allcard_0"], shown);
    }
}

public class AudioTests
{
    [Fact]
    public void Mute_keeps_playing_one_shots_overlap_and_clips_end_on_real_time()
    {
        var w = new World(frameStep: 0.1);
        var bgm = w.Engine.Audio.Register("bgm", 10f);
        var tick = w.Engine.Audio.Register("tick", 0.25f);
        var source = w.Object("SoundPlayer").AddComponent<AudioSource>();
        var device = w.Host.SilentAudio;
        source.Clip = bgm;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(tick);
        // The second argument multiplies the source's volume: 0.5 x 0.5 = 0.25, the value looked
        // for after unmuting.
        source.PlayOneShot(tick, 0.5f);
        // One voice for the main clip and one for each one-shot: the same clip played twice
        // overlaps instead of restarting.
        Assert.Equal(3, device.Sounding);

        // Muting sets the voices' volume to zero but leaves them running, so unmuting brings each
        // back at its own volume.
        source.Mute = true;
        Assert.All(device.Voices, v => Assert.Equal(0f, v.Volume));
        Assert.True(source.IsPlaying);
        source.Mute = false;
        Assert.Contains(device.Voices, v => v.Clip == "tick" && v.Volume == 0.25f);

        w.Engine.Clock.TimeScale = 0f;   // sounds do not stop with the game clock
        // After 0.3 s both 0.25 s ticks have ended and just the main clip still sounds.
        w.Host.Step(3);
        Assert.Equal(1, device.Sounding);
        Assert.Equal(0, source.OneShotsPlaying);
        // Total real time is now 10.3 s, past the 10 s clip, which ends by itself because Loop was
        // not set.
        w.Host.Step(100);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, device.Sounding);
    }

    [Fact]
    public void A_looping_source_plays_until_its_object_is_deactivated()
    {
        var w = new World(frameStep: 0.5);
        var source = w.Object("music").AddComponent<AudioSource>();
        source.Clip = w.Engine.Audio.Register("main", 1f);
        source.Loop = true;
        source.Play();
        // Five seconds is five times the clip's length, so it can only still be playing by
        // looping.
        w.Host.Step(10);
        Assert.True(source.IsPlaying);
        // Takes effect within the call: the source stops and its voice leaves the device without a
        // step.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, w.Host.SilentAudio.Sounding);
    }
}

public class AppServicesTests
{
    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_data_directory()
    {
        var dir = TestTemp.NewPath("engine");
        try
        {
            // Each call builds a new host over the same directory, so an equal id must have come
            // from disk and not from memory.
            string IdOf() => new HeadlessHost(new EngineOptions { DataDirectory = dir }).Engine.App.DeviceUniqueId;
            var first = IdOf();
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, IdOf());

            // A stored value that is not a valid id is not passed on: a new id is made and written
            // over it, so later starts agree on it.
            File.WriteAllText(Path.Combine(dir, AppServices.DeviceIdFile), "not an id");
            var replaced = IdOf();
            Assert.NotEqual(first, replaced);
            Assert.Equal(replaced, File.ReadAllText(Path.Combine(dir, AppServices.DeviceIdFile)));
        }
        finally
        {
            // Deleting a missing directory throws, and from a finally block that would hide the
            // failure that kept it from being made.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The refused rows cover other schemes, a user name and password, a space, a line break, a
    /// missing scheme and empty text.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/ranking/scoreRankingV3.html?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("market://details?id=tesmor", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var host = new HeadlessHost { FailOnError = true };
        Assert.Equal(opened, host.Engine.App.OpenURL(url));
        // The count shows that a refused address does not reach the platform, which the false
        // result alone would not prove.
        Assert.Equal(opened ? 1 : 0, host.HeadlessPlatform.OpenedUrls.Count);
    }

    [Theory]
    [InlineData("1.05", true)]
    [InlineData("2", true)]
    [InlineData("0.1.0", true)]
    [InlineData("v1", false)]
    [InlineData("1..2", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("", false)]
    public void The_app_version_is_a_version_number(string version, bool accepted)
    {
        var options = new EngineOptions { AppVersion = version, DataDirectory = Path.GetTempPath() };
        // The text comes back exactly as given: 1.05 is not turned into 1.5.
        if (accepted) Assert.Equal(version, new HeadlessHost(options).Engine.App.Version);
        else Assert.Throws<ArgumentException>(() => new HeadlessHost(options));
    }
}

public class DispatcherTests
{
    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_frame_in_posting_order()
    {
        var w = new World();
        var ran = new List<(int Value, int Thread)>();
        var post = w.Engine.Dispatcher.Post;
        var worker = new Thread(() =>
        {
            // The copy v is needed because closures share a for loop's variable; without it the
            // actions would all read its final value, 100.
            for (var i = 0; i < 100; i++) { var v = i; post(() => ran.Add((v, Environment.CurrentManagedThreadId))); }
        });
        worker.Start();
        // Once joined, the worker has made all its posts, so an empty list proves that posting
        // alone runs nothing.
        worker.Join();
        Assert.Empty(ran);

        w.Host.Step();
        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void A_failing_action_is_reported_and_later_ones_still_run_and_posts_made_while_draining_wait_a_frame()
    {
        var w = new World();
        w.Host.FailOnError = false;
        var log = new List<string>();
        var post = w.Engine.Dispatcher.Post;
        post(() => throw new InvalidOperationException("answer lost"));
        // The inner post is made while the queue is being drained and so waits for the next frame;
        // an action that keeps reposting itself cannot hold a frame open.
        post(() => { log.Add("second"); post(() => log.Add("next frame")); });

        w.Host.Step();
        Assert.Equal(["second"], log);
        Assert.Contains(w.Host.HeadlessPlatform.Errors, e => e.Contains("answer lost"));
        w.Host.Step();
        Assert.Equal(["second", "next frame"], log);
    }

    [Fact]
    public void A_finished_task_is_read_as_awaiting_it_would_and_a_running_one_throws_instead_of_blocking()
    {
        Assert.Equal(7, Task.FromResult(7).Finished());
        var failed = Task.FromException<int>(new IOException("store gone"));
        // The static type picks the overload: through Task<int> the failure arrives wrapped in an
        // AggregateException, while the cast to Task below gives the IOException itself.
        Assert.IsType<IOException>(Assert.Throws<AggregateException>(() => failed.Finished()).InnerException);
        Assert.Throws<IOException>(() => ((Task)failed).Finished());
        // FromCanceled only accepts a token that is already cancelled, hence the true.
        Assert.Throws<TaskCanceledException>(() => Task.FromCanceled(new CancellationToken(true)).Finished());

        // This task stays unfinished until SetResult, so a read that blocked would hang the test
        // instead of failing it.
        var running = new TaskCompletionSource<int>();
        Assert.Throws<InvalidOperationException>(() => running.Task.Finished());
        Assert.Throws<InvalidOperationException>(() => ((Task)running.Task).Finished());
        running.SetResult(3);
        Assert.Equal(3, running.Task.Finished());
    }
}

public class PlayerDirectoryTests
{
    [Theory]
    [InlineData("default", true)]
    [InlineData("player-2", true)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void A_player_data_directory_is_a_plain_folder_under_the_data_home(string player, bool accepted)
    {
        if (!accepted)
        {
            // A separator in the name could lead out of the tesmor folder or nest deeper, so such
            // a name is refused and not cleaned up.
            Assert.Throws<ArgumentException>(() => EngineOptions.PlayerDataDirectory(player, "/data"));
            return;
        }
        Assert.Equal(Path.Combine("/data", "tesmor", player), EngineOptions.PlayerDataDirectory(player, "/data"));
    }
}
