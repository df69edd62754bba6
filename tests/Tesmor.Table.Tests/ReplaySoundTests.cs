/*
 * Checks the replay scene's sound player: music volume and loop, the mutes that follow the two
 * settings, the delayed card hit and the voice lines. Open builds a headless host with a few
 * registered clips, loads the sample record and puts a fixed pair of settings in the player's
 * place. Tests that turn a switch then replace that pair with a live read of the save singleton,
 * which the tests share, so each case writes both values before it relies on them.
 */
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>The replay scene's own sound: the music and the card hit, under the player's two settings.</summary>
public sealed class ReplaySoundTests
{
    private static (HeadlessHost host, ReplaySoundPlayer sound) Open(bool music, bool effects)
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        // The app's host fills the clips; these stand in for them.
        host.Engine.Audio.Register("background_music", 30f);
        // The clips are registered before the scene loads, so that the players find them by name
        // once it runs.
        host.Engine.Audio.Register("chack", 0.4f);
        host.Engine.Audio.Register("one_go", 0.8f);
        (save.instance.background_sound, save.instance.effect_sound) = (music, effects);
        var record = RecordVisualScenes.Sample();
        host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, record));
        host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var sound = ReplaySoundPlayer.instance!;
        // The fixed pair is put in before the first step, so that the step works with the case's
        // values. It does not follow later changes to the save.
        sound.settings = () => (music, effects);
        host.Step();
        return (host, sound);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_music_loops_at_a_fifth_and_each_setting_mutes_its_source(bool music, bool effects)
    {
        var (_, sound) = Open(music, effects);
        Assert.Equal((0.2f, true), (sound.backgroundSource.Volume, sound.backgroundSource.Loop));
        // A muted source goes on playing, so in the cases with music off it is still running, just
        // silent; turning it on again need not restart it.
        Assert.True(sound.backgroundSource.IsPlaying);
        Assert.Equal((!music, !effects), (sound.backgroundSource.Mute, sound.Source.Mute));
        // The replay table has no sound of its own: its card hits are this player's.
        Assert.Null(SoundPlayer.instance);
    }

    [Fact]
    public void The_settings_boards_switches_turn_the_players_settings_and_the_replays_sources()
    {
        var (host, sound) = Open(true, true);
        // Replaces the fixed pair from Open: a switch writes to the save, and the mutes could not
        // follow it otherwise.
        sound.settings = () => (save.instance.background_sound, save.instance.effect_sound);
        var p = save.instance;
        (p.background_sound, p.effect_sound) = (true, true);
        // The board is the table's pause page, opened by its settings button.
        Score.instance!.Setting();
        host.Step();
        // Its sound button opens the sound panel with the two switches.
        var panel = Score.instance!.sound_switches!;
        Score.instance!.SettingBoard!.Find("content/sound")!.GetComponent<Tesmor.Engine.Button>()!.Click();
        Assert.True(panel.Sound_image!.ActiveSelf);
        var buttons = new List<Tesmor.Engine.Button>();
        // Inactive children are included, so a button is found by name whether or not its object
        // is switched on at this moment.
        panel.Sound_image.GetComponentsInChildren(buttons, includeInactive: true);
        buttons.Single(b => b.GameObject.Name == "backmusic").Click();
        // The order is music setting, effect setting, music mute, effect mute; after one press the
        // music pair has turned and the effect pair has not.
        Assert.Equal((false, true, true, false), (p.background_sound, p.effect_sound, sound.backgroundSource.Mute, sound.Source.Mute));
        // The label names what the next press will do, so with the music off it offers to turn it
        // on.
        Assert.Equal("배경음악 켜기", sound.backtext!.Value);
        buttons.Single(b => b.GameObject.Name == "effectmusic").Click();
        Assert.Equal((false, false, true, true), (p.background_sound, p.effect_sound, sound.backgroundSource.Mute, sound.Source.Mute));
        Assert.Equal("효과음 켜기", sound.effecttext!.Value);
        buttons.Single(b => b.GameObject.Name == "close").Click();
        Assert.False(panel.Sound_image.ActiveSelf);
    }

    [Fact]
    public void The_card_hit_plays_once_after_three_tenths_of_game_time_and_waits_while_paused()
    {
        var (host, sound) = Open(true, true);
        // Hits are counted against this start value, so that the test does not depend on no other
        // one-shot playing yet.
        int before = sound.Source.OneShotsPlaying;
        // At scale 0 the sixty steps below pass without game time, so a delay measured in real
        // time or in frames could run out there and would be caught.
        host.Engine.Clock.TimeScale = 0;
        sound.PlayChack();
        host.Step(60);
        Assert.Equal(before, sound.Source.OneShotsPlaying);
        Assert.Equal(0, sound.Source.Priority);
        host.Engine.Clock.TimeScale = 1;
        host.RunUntil(() => sound.Source.OneShotsPlaying > before, 60, "the card hit");
        Assert.Equal(0.5f, sound.Source.Volume);
        Assert.Equal(before + 1, sound.Source.OneShotsPlaying);
    }

    // The voice lines are effect sounds: the replay's effect switch turns them with the card hits, either way.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_effect_switch_turns_the_voice_lines_too(bool effects)
    {
        var (_, sound) = Open(true, effects);
        sound.settings = () => (save.instance.background_sound, save.instance.effect_sound);
        // One press flips the stored setting: a case that starts with effects on ends with them
        // off, and its voice line must not be played.
        sound.effectMusick();
        var voices = EffectSound.instance;
        voices.OnPlaySound("1GO");
        Assert.Equal((!effects, !effects), (save.instance.effect_sound, voices.played.Contains("one_go")));
    }
}
