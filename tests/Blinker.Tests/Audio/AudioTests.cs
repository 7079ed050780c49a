/*
 * Checks sound playback, mixing, panning, file loading and the built-in sound library without an
 * audio device. xUnit creates the class anew for every test case, so each one runs on a fresh
 * engine that Dispose ends. Sources find that engine through its process-wide current instance,
 * not through an argument, so it has to exist before a source is made. Timing tests step the
 * engine and read the source's clock, while level tests pull samples straight from the mixer into
 * a buffer.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Audio;

public class AudioTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { RethrowHookExceptions = true });
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Mono, with the same value in every sample, so whatever the mixer puts out is that value
    /// times the gains, wherever in the clip it reads. At the default rate 0.5 s gives 22050
    /// samples.
    /// </summary>
    private static AudioClip Constant(float seconds, float value = 0.5f, int rate = 44100) =>
        AudioClip.FromSamples("dc", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    private static AudioSource Source(AudioClip clip, Vector3 at = default)
    {
        var o = new SceneObject("speaker");
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_game_time_headless_and_loops_when_asked()
    {
        var s = Source(Constant(0.5f));
        s.Play();
        _engine.StepSeconds(0.25f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 2);
        // 0.25 + 0.3 = 0.55 s runs past the 0.5 s clip, so the source has stopped by itself.
        _engine.StepSeconds(0.3f);
        Assert.False(s.IsPlaying);

        // Time counts position in the clip, not elapsed game time: at pitch 2, 0.2 s of game time
        // moves it 0.4 s.
        s.Pitch = 2f;
        s.Play();
        _engine.StepSeconds(0.2f);
        Assert.Equal(0.4f, s.Time, 2);
        s.Pause();
        _engine.StepSeconds(0.2f);
        Assert.Equal(0.4f, s.Time, 2);
        s.UnPause();
        s.Loop = true;
        // From 0.4 s the clip moves on 0.1 × 2 = 0.2 s to 0.6, which wraps at 0.5 to 0.1.
        _engine.StepSeconds(0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 2);     // wrapped past the end
    }

    [Fact]
    public void Listener_pause_holds_every_source_but_those_that_ignore_it()
    {
        var held = Source(Constant(2f));
        var music = Source(Constant(2f));
        music.IgnoreListenerPause = true;
        held.Play();
        music.Play();
        AudioListener.Pause = true;
        _engine.StepSeconds(0.5f);
        Assert.Equal(0f, held.Time, 3);
        Assert.Equal(0.5f, music.Time, 2);
        // A held source still counts as playing with its clock at 0, so it carries on without a
        // second Play once the pause lifts.
        Assert.True(held.IsPlaying);
        AudioListener.Pause = false;
        _engine.StepSeconds(0.5f);
        Assert.Equal(0.5f, held.Time, 2);
    }

    [Fact]
    public void The_mix_carries_volume_master_and_one_shots_and_a_stopped_source_is_silent()
    {
        var s = Source(Constant(1f, 0.5f));
        s.Volume = 0.5f;
        s.Play();
        AudioListener.Volume = 0.8f;
        var buf = new float[512];
        var audio = AudioSystem.Current;
        audio.MixInto(buf);
        // Sample 0.5 × source volume 0.5 × master 0.8 = 0.2.
        Assert.All(buf, x => Assert.Equal(0.2f, x, 4));
        // The one-shot is scaled by the source's volume as well as its own: 0.25 × 2 × 0.5 × 0.8 =
        // 0.2, added to the 0.2 of the running clip.
        s.PlayOneShot(Constant(1f, 0.25f), 2f);
        audio.MixInto(buf);
        Assert.Equal(0.4f, buf[^1], 4);
        s.Stop();
        audio.MixInto(buf);
        Assert.All(buf, x => Assert.Equal(0f, x));
    }

    // listener at the origin, right ear toward +X; min 1 m, max 21 m
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 1f, 1f)]        // flat: distance ignored
    [InlineData(1f, 0f, 0f, 0.5f, 1f, 1f)]       // inside the minimum distance, straight ahead
    [InlineData(1f, 0f, 0f, 21f, 0f, 0f)]        // at the maximum: silent
    [InlineData(1f, 2f, 0f, 0f, 0f, 0.475f)]    // 2 m to the right: left ear silent, right attenuated
    [InlineData(1f, -2f, 0f, 0f, 0.475f, 0f)]   // and mirrored
    [InlineData(0.5f, 2f, 0f, 0f, 0.5f, 0.7375f)]// half positional
    [InlineData(1f, 0f, 0f, 2f, 0.475f, 0.475f)] // ahead: centred
    public void Positional_sources_fade_with_distance_and_pan_by_the_listeners_right(float blend, float x, float y, float z, float left, float right)
    {
        // The expected gains fit minimum distance over distance, times a linear fade to the
        // maximum: at 2 m, 1/2 × (21 − 2)/20 = 0.475. Blend then mixes from the flat gain of 1, so
        // at 0.5 the right ear gets (1 + 0.475)/2 = 0.7375.
        var (l, r) = AudioSpatial.Gains(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitX, blend, 1f, 21f);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    [Fact]
    public void The_listener_turning_moves_the_sound_to_the_other_ear()
    {
        var cam = new SceneObject("camera");
        cam.AddComponent<AudioListener>();
        var s = Source(Constant(1f, 0.5f), new Vector3(3f, 0f, 0f));
        s.SpatialBlend = 1f;
        // The source is 3 m away, inside this distance, so only panning changes the level. Even
        // buffer indexes are the left ear, odd ones the right.
        s.MinDistance = 5f;
        s.Play();
        var buf = new float[64];
        AudioSystem.Current.MixInto(buf);
        Assert.True(buf[1] > 0.4f && buf[0] == 0f, "source on the right");
        cam.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        // Mixing twice and reading only the last frame leaves room for gains that glide to their
        // new values.
        AudioSystem.Current.MixInto(buf);
        AudioSystem.Current.MixInto(buf);
        Assert.True(buf[^2] > 0.4f && buf[^1] < 1e-4f, "after turning round it is on the left");
    }

    [Fact]
    public void Wav_files_decode_headless_and_bad_files_give_null_with_a_log_line()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-audio");
        try
        {
            // Six interleaved samples in two channels make three frames; indexes 1 and 5 are the
            // right channel of the first and last.
            var clip = AudioClip.FromSamples("s", [0f, 0.5f, -0.5f, 0.25f, 1f, -1f], 2, 22050);
            var path = Path.Combine(dir.FullName, "s.wav");
            File.WriteAllBytes(path, WavDecoder.Encode16(clip));
            var back = AudioClip.Load(path)!;
            Assert.Equal((2, 22050, 3), (back.Channels, back.SampleRate, back.Frames));
            Assert.Equal(0.5f, back.Samples[1], 3);
            Assert.Equal(-1f, back.Samples[5], 3);

            var lines = new List<string>();
            void Listen(string l) => lines.Add(l);
            Log.Written += Listen;
            File.WriteAllBytes(Path.Combine(dir.FullName, "bad.wav"), [1, 2, 3, 4, 5]);
            Assert.Null(AudioClip.Load(Path.Combine(dir.FullName, "bad.wav")));
            Assert.Null(AudioClip.Load(Path.Combine(dir.FullName, "missing.ogg")));
            Log.Written -= Listen;
            // One warning for the malformed file and one for the missing one.
            Assert.Equal(2, lines.Count(l => l.StartsWith("warning: audio:")));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Music_without_a_device_is_a_stand_in_that_never_plays()
    {
        var m = MusicStream.Open("/nonexistent/song.mp3");
        m.Play();
        _engine.Step(10);
        Assert.False(m.IsPlaying);
        Assert.False(m.Finished);
        Assert.Equal(0f, m.Length);
        m.Dispose();
        Assert.False(AudioSystem.Current.Open());   // headless never opens a device
    }

    [Fact]
    public void Every_library_sound_exists_with_a_sane_length_and_peak_below_one()
    {
        string[] names = ["horn", "horn_truck", "blinker_tick", "blinker_tock", "belt_lock", "engine_start", "engine_stop", "beep",
            "beep_error", "popup_good", "popup_bad", "air_hiss", "bell", "train", "crash", "click"];
        foreach (var n in names)
        {
            var c = SoundLibrary.Get(n);
            Assert.NotNull(c);
            Assert.InRange(c!.Length, 0.02f, 3f);
            float peak = c.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.99f);
            // A clip cut off far from zero would jump to silence, which is heard as a click.
            Assert.True(MathF.Abs(c.Samples[^1]) < 0.05f, $"{n} ends without a click");
        }
        // Repeated requests share one clip instance, so changing it would affect every user of
        // that sound.
        Assert.Same(SoundLibrary.Get("horn"), SoundLibrary.Get("horn"));
        Assert.Null(SoundLibrary.Get("kazoo"));
    }
}
