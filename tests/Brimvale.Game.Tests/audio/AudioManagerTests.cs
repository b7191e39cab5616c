/*
 * Exercises AudioManager through Lua calls and then inspects its sources, pool and timeline list
 * from C#. The constructor writes sound and timeline files, packs them, opens the audio output and
 * starts the script host, in that order, and every test begins from that state. Sounds play in
 * real time, so tests wait with RunUntil for a state to be reached and use RunFrames where a few
 * frames are enough. The tests cover sound ids and pooling, callbacks, volumes, streamed music,
 * and the muting and loading of timelines.
 */
using Brimvale.Audio;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Engine.Playables;
using Brimvale.Engine.Timeline;
using Brimvale.Game.Tests.Resources;
using Brimvale.Game.Tests.Script;
using Brimvale.Resources;

namespace Brimvale.Game.Tests.Audio;

/// <summary>The audio manager playing for real on OpenAL (test runs set ALSOFT_DRIVERS=null), driven from Lua.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Put in front of each Lua chunk that uses the name audio, because a Lua local lasts only for
    /// the chunk that declares it.
    /// </summary>
    private const string MANAGER = "local audio = CS.Brimvale.Audio.AudioManager.Instance\n";

    private readonly ResourcesScope m_s = new();
    private readonly ScriptHost m_host;

    public AudioManagerTests()
    {
        m_s.Write("Assets/Res/Audio/click.wav", Tones.Wave(0.1f));
        m_s.Write("Assets/Res/Audio/long.wav", Tones.Wave(0.6f));
        m_s.Write("Assets/Res/Audio/home.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "audio", "home_bgm.ogg")));
        // Starts with the RIFF and WAVE marks but has no valid chunks after them, so it is found
        // as a file and fails only when it is decoded.
        m_s.Write("Assets/Res/Audio/broken.wav", "RIFF....WAVEnot a sound"u8.ToArray());
        // Damaged Ogg streams the fuzzers found, on which the decoder's page search went round for ever.
        m_s.Write("Assets/Res/Audio/stuck-page.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "audio", "22a3ea308ec403fb.bin")));
        m_s.Write("Assets/Res/Audio/stuck-start.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "audio", "8042a551aac42708.bin")));
        // The clip starts at 1 s and long.wav lasts 0.6 s, which is where the duration of 1.6 s
        // expected further down comes from.
        m_s.Write("Assets/Res/Timeline/Intro.playable", """
            {"tracks": [{"type": "Audio", "name": "Music", "clips": [{"clip": "Assets/Res/Audio/long.wav", "start": 1}]},
                        {"type": "Activation", "name": "Lights"}]}
            """);
        m_s.Write("Assets/Res/Timeline/Broken.playable", "{\"tracks\": [{\"name\": \"no type\"}]}");
        // Packing comes after all the writes, and InitAssets after packing, so the assets the
        // tests load are in the package by the time it is opened.
        m_s.PackBuildin();
        Assert.True(m_s.InitAssets());
        Assert.True(AudioOutput.Open(), "No OpenAL device: run with ALSOFT_DRIVERS=null.");
        m_host = ScriptHost.Start(MANAGER, m_s.Engine);
    }

    public void Dispose()
    {
        // The host was started on the engine that m_s owns, so it is shut down first.
        m_host.Dispose();
        m_s.Dispose();
    }

    private static AudioManager Manager => AudioManager.Instance;

    /// <summary>
    /// Evaluates one Lua expression and hands back its first result. Numbers come back boxed, so
    /// callers convert them.
    /// </summary>
    private object? Lua(string expression) => m_host.Run(MANAGER + "return " + expression)[0];

    [Fact]
    public void Ids_count_up_from_0_even_for_sounds_that_do_not_load()
    {
        // The first sound loops: a 0.1 s click can be over before the check on a loaded machine.
        var ids = m_host.Run(MANAGER + """
            return audio:PlaySound('Assets/Res/Audio/click.wav', true, nil),
                   audio:PlaySound('Assets/Res/Audio/missing.wav', false, nil),
                   audio:PlaySound('Assets/Res/Audio/broken.wav', true, nil)
            """);

        // A missing or unreadable file still uses up an id, so scripts get 0, 1, 2 whatever loads.
        Assert.Equal([0L, 1L, 2L], ids.Select(Convert.ToInt64));
        Assert.True(Manager.GetAudioSource(0)!.isPlaying);
        // The missing sound still has a source under its id, only without a clip.
        Assert.Null(Manager.GetAudioSource(1)!.clip);
        Assert.Contains(m_s.Log, l => l.Type == LogType.Error && l.Message.Contains("Assets/Res/Audio/broken.wav"));
        Assert.Null(Manager.GetAudioSource(99));
        // Stopping an id that was never given out must not raise an error, or Run would fail the
        // test.
        m_host.Run(MANAGER + "audio:StopSound(99)");
    }

    [Fact]
    public void Six_sounds_ending_together_leave_five_in_the_pool_and_destroy_the_sixth()
    {
        m_host.Run(MANAGER + "for i = 1, 6 do audio:PlaySound('Assets/Res/Audio/click.wav', false, nil) end");
        // The sources are fetched while their ids are still known, so that they can be followed
        // after they are pooled or destroyed.
        AudioSource[] sources = Enumerable.Range(0, 6).Select(id => Manager.GetAudioSource(id)!).ToArray();
        Assert.Equal(6, sources.Distinct().Count());

        // The bare s is the engine's own truth test, false for a destroyed object, and it keeps
        // isPlaying from being read on the sixth source once that is gone.
        m_s.RunUntil(() => !sources.Any(s => s && s.isPlaying) && Manager.m_ASPool.Count == 5);
        m_host.RunFrames(2);

        // Counts the sources that are still alive: five of the six, the same number as the pool
        // holds.
        Assert.Equal(5, sources.Count(s => s));
        // The manager's object carries one AudioSource besides the five pooled ones, and it is
        // subtracted here.
        Assert.Equal(5, SingletonMono<AudioManager>.SingletonMonoObj.GetComponents<AudioSource>().Length - 1);
        // The next sound takes a pooled source.
        int next = Convert.ToInt32(Lua("audio:PlaySound('Assets/Res/Audio/click.wav', false, nil)"));
        // Ids 0 to 5 are taken, so the next is 6, and the pool falls from 5 to 4 because a source
        // was reused and not added.
        Assert.Equal((6, 4), (next, Manager.m_ASPool.Count));
        Assert.Contains(Manager.GetAudioSource(next), sources);
    }

    [Fact]
    public void The_callback_gets_the_id_when_the_sound_ends_or_is_stopped_and_a_failing_one_is_logged()
    {
        // The three sounds get ids 0, 1 and 2. StopSound(1) runs in the same chunk, before the 0.1
        // s click can be noticed as ended, which is why "stopped|1" is expected ahead of
        // "ended|0".
        m_host.Run(MANAGER + """
            local record = CS.Brimvale.Game.Tests.Script.ScriptHost.Record
            audio:PlaySound('Assets/Res/Audio/click.wav', false, function(id) record('ended|' .. id) end)
            audio:PlaySound('Assets/Res/Audio/long.wav', false, function(id) record('stopped|' .. id) end)
            audio:PlaySound('Assets/Res/Audio/click.wav', false, function(id) error('callback broke') end)
            audio:StopSound(1)
            """);

        // A pool of 3 shows that the source whose callback raised an error is returned like the
        // others.
        m_s.RunUntil(() => m_host.Received.Count == 2 && Manager.m_ASPool.Count == 3);

        Assert.Equal(["stopped|1", "ended|0"], m_host.Received);
        Assert.Contains(m_s.Log, l => l.Type == LogType.Error && l.Message.Contains("callback broke"));
    }

    [Fact]
    public void A_looping_sound_plays_on_and_only_stops()
    {
        int id = Convert.ToInt32(Lua("audio:PlaySound('Assets/Res/Audio/click.wav', true, nil)"));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // 0.4 s is four times the length of the click, so without looping the sound would be long
        // over.
        m_s.RunUntil(() => watch.Elapsed.TotalSeconds > 0.4);

        Assert.True(Manager.GetAudioSource(id)!.isPlaying);
        m_host.Run(MANAGER + $"audio:StopSound({id})");
        m_host.RunFrames(3);
        // A stopped looping sound stays reachable under its id and, even after three frames, is
        // not put into the pool.
        Assert.Equal((false, 0), (Manager.GetAudioSource(id)!.isPlaying, Manager.m_ASPool.Count));
    }

    [Theory]
    [InlineData(0.4, 0.4)]
    [InlineData(-2, 0)]
    [InlineData(9, 1)]
    public void Sound_volume_is_clamped_and_reaches_pooled_and_playing_sources(float given, float kept)
    {
        // The click ends and goes to the pool while the looping sound plays on under id 1, which
        // gives one source of each kind to check.
        m_host.Run(MANAGER + "audio:PlaySound('Assets/Res/Audio/click.wav', false, nil) audio:PlaySound('Assets/Res/Audio/long.wav', true, nil)");
        m_s.RunUntil(() => Manager.m_ASPool.Count == 1);

        // The invariant culture writes 0.4 with a point. A culture with a decimal comma would
        // produce Lua that does not parse as one number.
        m_host.Run(MANAGER + $"audio.SoundVolume = {given.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

        Assert.Equal(kept, Manager.SoundVolume);
        Assert.Equal(kept, Manager.m_ASPool.Peek().volume);
        Assert.Equal(kept, Manager.GetAudioSource(1)!.volume);
        // The music source keeps its own volume, so a change of sound volume must leave it at 1.
        Assert.Equal(1f, Manager.m_audioSource!.volume);
    }

    [Fact]
    public void Music_plays_streamed_and_resume_after_stop_starts_it_again()
    {
        m_host.Run(MANAGER + "audio:PlayBGM('Assets/Res/Audio/home.ogg', true)");
        AudioSource music = Manager.m_audioSource!;
        Assert.Equal(AudioClipLoadType.Streaming, music.clip!.loadType);
        // Playback has to pass 0.3 s before the stop. Only then does a time of at most 0.2 s after
        // ResumeBGM prove a start from the beginning and not from the place where it stopped.
        m_s.RunUntil(() => music.time > 0.3f);
        Assert.True(music.isPlaying);

        m_host.Run(MANAGER + "audio:StopBGM()");
        Assert.False(music.isPlaying);
        m_host.Run(MANAGER + "audio:ResumeBGM()");

        Assert.True(music.isPlaying);
        Assert.InRange(music.time, 0f, 0.2f);
    }

    /// <summary>
    /// Each damaged file is played once from the main Lua stack and once from inside a coroutine,
    /// as an error raised in the call would travel differently in the two.
    /// </summary>
    [Theory]
    [InlineData("main", "stuck-page")]
    [InlineData("coroutine", "stuck-page")]
    [InlineData("main", "stuck-start")]
    [InlineData("coroutine", "stuck-start")]
    public void Music_from_a_damaged_ogg_fails_with_a_logged_error_and_the_frames_go_on(string stack, string name)
    {
        string play = $"audio:PlayBGM('Assets/Res/Audio/{name}.ogg', true)";
        // coroutine.resume returns false and a message instead of raising, so the assert is needed
        // to make an error inside the coroutine fail the test as it does on the main stack.
        m_host.Run(MANAGER + (stack == "main" ? play : $"assert(coroutine.resume(coroutine.create(function() {play} end)))"));
        m_host.RunFrames(30);

        // The music source may be null at this point, and that counts as not playing.
        Assert.False(Manager.m_audioSource?.isPlaying ?? false);
        Assert.Contains(m_s.Log, l => l.Type is LogType.Error or LogType.Exception && l.Message.Contains("damaged", StringComparison.Ordinal));
        // A good file must still play afterwards, which shows that the failed one did not leave
        // the music player stuck.
        m_host.Run(MANAGER + "audio:PlayBGM('Assets/Res/Audio/home.ogg', true)");
        m_s.RunUntil(() => Manager.m_audioSource!.time > 0.1f);
    }

    /// <summary>
    /// Builds a player with one audio track and one track of another kind, so tests can check that
    /// muting touches only the audio. The player is neither registered with the manager nor
    /// started; the caller does both.
    /// </summary>
    private (PlayableDirector Player, AudioTrack Music, TrackAsset Other) Timeline()
    {
        var timeline = new TimelineAsset("Intro", 30);
        var music = new AudioTrack("Music");
        AudioClip clip = YooManager.Instance.LoadAssetSync<AudioClip>(this, "Assets/Res/Audio/long.wav", false)!;
        music.clips.Add(new TimelineClip(clip, 0, 20, 1f));
        var other = new TrackAsset("Lights", "Activation");
        timeline.AddTrack(music);
        timeline.AddTrack(other);
        var player = new GameObject("Cutscene").AddComponent<PlayableDirector>();
        player.playableAsset = timeline;
        return (player, music, other);
    }

    [Fact]
    public void Both_volumes_at_0_switch_the_listener_off_and_mute_timelines_and_music_alone_brings_back_only_the_listener()
    {
        var (player, music, other) = Timeline();
        Manager.AddTimelineAudioTrack(player);
        player.Play();
        m_host.RunFrames(2);
        Assert.True(player.GetAudioSource(music)!.isPlaying);

        m_host.Run(MANAGER + "audio:SetMusicVolume(0) audio:SetSoundVolume(0)");
        // The Activation track stays unmuted, as only audio tracks are silenced.
        Assert.Equal((false, true, false), (Manager.m_audioListener!.enabled, music.muted, other.muted));
        // A muted track has no audio source at all, not one that plays silently.
        Assert.Null(player.GetAudioSource(music));

        m_host.Run(MANAGER + "audio:SetMusicVolume(0.5)");
        // Raising the music volume alone enables the listener again, while the timeline's audio
        // track stays muted because the sound volume is still 0.
        Assert.Equal((true, true), (Manager.m_audioListener.enabled, music.muted));
    }

    [Fact]
    public void Unwanted_timeline_sound_mutes_at_full_volume_and_a_destroyed_player_is_dropped()
    {
        var (player, music, _) = Timeline();
        var (gone, _, _) = Timeline();
        Manager.AddTimelineAudioTrack(player);
        Manager.AddTimelineAudioTrack(gone);
        EngineObject.Destroy(gone.gameObject);
        // Destroy takes effect with the frame, so one must pass before the manager can see the
        // player as gone.
        m_host.RunFrames(1);
        int builds = player.graphBuilds;

        m_host.Run(MANAGER + "audio.VisibleTimeLineSound = false");

        // Exactly one more graph build is expected. No volume was changed in this test, so the
        // flag alone causes the muting.
        Assert.Equal((true, builds + 1), (music.muted, player.graphBuilds));
        // The destroyed player was registered too, and leaves the list when the manager goes
        // through it for the change of flag.
        Assert.Equal([player], Manager.m_TimeLineList);
        m_host.Run(MANAGER + "audio.VisibleTimeLineSound = true");
        player.Play();
        m_host.RunFrames(2);
        Assert.True(player.GetAudioSource(music)!.isPlaying);
    }

    [Fact]
    public void Timeline_files_load_with_their_sounds_and_broken_ones_fail_naming_the_file()
    {
        TimelineAsset intro = YooManager.Instance.LoadAssetSync<TimelineAsset>(this, "Assets/Res/Timeline/Intro.playable", false)!;
        TimelineAsset? broken = YooManager.Instance.LoadAssetSync<TimelineAsset>(this, "Assets/Res/Timeline/Broken.playable", false);

        var music = Assert.IsType<AudioTrack>(intro.GetOutputTracks().First());
        // The duration follows from the clip, 1 + 0.6 = 1.6. It is rounded because the length of
        // the decoded sound need not be exact.
        Assert.Equal(("Music", 1.0, 1.6), (music.name, music.clips[0].start, Math.Round(intro.duration, 2)));
        Assert.Equal("long", music.clips[0].clip!.name);
        Assert.Equal("Activation", intro.GetOutputTracks().Last().kind);
        // A faulty timeline gives null and not an exception, and the log entry has to name both
        // the file and the missing key.
        Assert.Null(broken);
        Assert.Contains(m_s.Log, l => l.Type == LogType.Error && l.Message.Contains("Assets/Res/Timeline/Broken.playable") && l.Message.Contains("\"type\""));
    }
}
