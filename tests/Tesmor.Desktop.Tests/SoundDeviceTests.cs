/*
 * Checks how RaylibAudio shares a clip's few device sounds among plays, using a fake ISoundOutput
 * in place of real audio. A test plays through RaylibAudio, reads the device sound used from Last,
 * ends it with End, and then compares what the play handle reports with what the device holds.
 * Ending a sound changes only the device; RaylibAudio.Update has to run for a loop to start over.
 */
using Raylib_cs;
using Tesmor.Engine.Raylib.Audio;

namespace Tesmor.Desktop.Tests;

/// <summary>The device's voices and their sounds, on a stand-in device whose sounds end when the test says.</summary>
public class SoundDeviceTests
{
    private sealed class StandInDevice : ISoundOutput
    {
        private sealed class State
        {
            public bool Playing, Paused;
            public float Volume = 1;
        }

        private readonly Dictionary<nint, State> _sounds = new();
        /// <summary>
        /// Handles only count up, so the handle of an unloaded sound is not given to a later one.
        /// </summary>
        private nint _next = 1;

        /// <summary>The sound started last.</summary>
        public Sound Last { get; private set; }

        private Sound Make()
        {
            // The buffer handle alone tells sounds apart; it is the key into _sounds, and the
            // other fields keep their defaults.
            var sound = new Sound { Stream = new AudioStream { Buffer = _next++ } };
            _sounds[sound.Stream.Buffer] = new State();
            return sound;
        }

        /// <summary>
        /// Throws KeyNotFoundException for a sound already unloaded, so a call on one fails the
        /// test.
        /// </summary>
        private State Of(Sound s) => _sounds[s.Stream.Buffer];

        /// <summary>The device has played the sound to its end.</summary>
        public void End(Sound s) => Of(s).Playing = false;

        public float VolumeOf(Sound s) => Of(s).Volume;

        public Sound Load(ReadOnlySpan<short> samples, int sampleRate, int channels) => Make();
        /// <summary>
        /// An alias gets its own state, so copies of a clip play, pause and change volume
        /// independently.
        /// </summary>
        public Sound LoadAlias(Sound source) => Make();
        public void UnloadAlias(Sound alias) => _sounds.Remove(alias.Stream.Buffer);
        public void Unload(Sound sound) => _sounds.Remove(sound.Stream.Buffer);

        public void Play(Sound sound)
        {
            (Of(sound).Playing, Of(sound).Paused) = (true, false);
            Last = sound;
        }

        public void Stop(Sound sound) => (Of(sound).Playing, Of(sound).Paused) = (false, false);
        public void Pause(Sound sound) => Of(sound).Paused = true;
        public void Resume(Sound sound) => Of(sound).Paused = false;
        public void SetVolume(Sound sound, float volume) => Of(sound).Volume = volume;
        /// <summary>
        /// Pausing leaves Playing set, so a paused sound reads as silent here and sounds again
        /// after Resume.
        /// </summary>
        public bool IsPlaying(Sound sound) => Of(sound).Playing && !Of(sound).Paused;
        public void Close() { }
    }

    private static (RaylibAudio, StandInDevice) Open(string clip)
    {
        var device = new StandInDevice();
        var audio = new RaylibAudio(device);
        audio.Load(clip, [0, 900, -900, 0], 8000, 1);
        return (audio, device);
    }

    [Theory]
    [InlineData("stop", false)]
    [InlineData("stop", true)]
    [InlineData("mute", false)]
    [InlineData("mute", true)]
    [InlineData("pause", false)]
    [InlineData("pause", true)]
    public void A_one_shot_that_ended_before_the_frame_forgot_it_cannot_reach_the_next_play_of_its_clip(string call, bool nextLoops)
    {
        var (audio, device) = Open("tack");
        var first = audio.Play("tack", 1f);
        var sound = device.Last;
        device.End(sound);   // ended on the device; this frame's Update is still to come
        var next = audio.Play("tack", 0.8f, nextLoops);
        Assert.Equal(sound, device.Last);   // the free sound is taken again
        switch (call)
        {
            case "stop": audio.Stop(first); break;
            case "mute": audio.SetVolume(first, 0); break;
            case "pause": audio.SetPaused(first, true); break;
        }
        Assert.True(device.IsPlaying(sound), "the next play still sounds");
        // A mute that reached the sound through the old handle would leave 0 here instead of the
        // 0.8 of the next play.
        Assert.Equal(0.8f, device.VolumeOf(sound));
        // The old handle must read as ended even before Update, although its device sound is
        // playing again.
        Assert.False(audio.IsPlaying(first));
        audio.Update();
        Assert.True(audio.IsPlaying(next));
        Assert.False(audio.IsPlaying(first));
    }

    [Fact]
    public void Plays_beyond_a_clips_copies_restart_the_oldest_one_shot_and_leave_a_loop_of_it_running()
    {
        var (audio, device) = Open("shaw");
        var loop = audio.Play("shaw", 1f, loop: true);
        var loopSound = device.Last;
        // ToList makes the five plays happen once, here; a lazy query would play again each time
        // it was enumerated.
        var shots = Enumerable.Range(0, 5).Select(_ => audio.Play("shaw", 1f)).ToList();
        var extra = audio.Play("shaw", 1f);
        audio.Play("shaw", 1f);
        // The loop and five shots fill six sounds. The extra play then takes the sound of shots[0]
        // and the last one that of shots[1], so just those two read as ended.
        Assert.Equal([false, false, true, true, true], shots.Select(audio.IsPlaying));
        Assert.True(audio.IsPlaying(extra));
        audio.Stop(shots[0]);   // its sound went to a later play
        Assert.True(audio.IsPlaying(extra));
        Assert.True(audio.IsPlaying(loop));
        device.End(loopSound);
        audio.Update();
        Assert.True(device.IsPlaying(loopSound), "the loop starts over");
    }
}
