/*
 * Checks how a timeline read from JSON is played by a PlayableDirector. Play builds the timeline,
 * gives it to a director and runs one frame, so each test starts with playback under way. Time
 * then advances by whole frames of 1/60 second, and the tests look at the audio source the
 * director holds for a track.
 */
using Brimvale.Engine;
using Brimvale.Engine.Playables;
using Brimvale.Engine.Timeline;

namespace Brimvale.Engine.Tests.Timeline;

public sealed class PlayableDirectorTests : EngineTest
{
    private const string TIMELINE = """
        {"duration": 3, "tracks": [
          {"type": "Audio", "name": "Voice", "clips": [{"clip": "hello", "start": 0.5, "duration": 1}]},
          {"type": "Audio", "name": "Music", "muted": true, "clips": [{"clip": "song", "start": 0}]},
          {"type": "Animation", "name": "Walk"}]}
        """;

    /// <summary>
    /// Gives each clip named in the JSON an in-memory sound, so no audio files are needed.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[200], 1, 100);

    private (PlayableDirector Director, AudioTrack Voice, AudioTrack Music) Play()
    {
        TimelineAsset timeline = TimelineAsset.FromJson(TIMELINE, "Intro", Clip);
        var director = new GameObject("Cutscene", typeof(AudioListener)).AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        // OfType leaves out the animation track and keeps file order: Voice is first and Music
        // second.
        var tracks = timeline.GetOutputTracks().OfType<AudioTrack>().ToArray();
        engine.RunFrames(1, 1f / 60f);
        return (director, tracks[0], tracks[1]);
    }

    [Fact]
    public void Clips_play_at_their_times_and_a_muted_track_is_left_out()
    {
        var (director, voice, music) = Play();

        Assert.Equal(PlayState.Playing, director.state);
        Assert.Null(director.GetAudioSource(music));
        // With the frame from Play this makes 19, about 0.32 seconds, before Voice starts at 0.5.
        engine.RunFrames(18, 1f / 60f);
        Assert.False(director.GetAudioSource(voice)!.isPlaying);
        // Now 49 frames, about 0.82 seconds, inside the clip's span of 0.5 to 1.5.
        engine.RunFrames(30, 1f / 60f);
        Assert.True(director.GetAudioSource(voice)!.isPlaying);
        Assert.Equal("hello", director.GetAudioSource(voice)!.clip!.name);
        // 189 frames make 3.15 seconds, past the duration of 3, so the director has stopped and
        // gone back to 0.
        engine.RunFrames(140, 1f / 60f);
        Assert.Equal((PlayState.Paused, 0.0), (director.state, director.time));
    }

    [Fact]
    public void Muting_takes_effect_when_the_graph_is_rebuilt()
    {
        var (director, voice, music) = Play();
        voice.muted = true;
        music.muted = false;

        // The changed flags leave the running graph as it was.
        Assert.NotNull(director.GetAudioSource(voice));
        director.RebuildGraph();

        Assert.Null(director.GetAudioSource(voice));
        Assert.NotNull(director.GetAudioSource(music));
        // One build came from starting to play and one from RebuildGraph; the mute flags caused
        // none.
        Assert.Equal(2, director.graphBuilds);
    }

    [Theory]
    [InlineData("not json", "Intro is not a timeline file")]
    [InlineData("""{"tracks": [{"name": "x"}]}""", "has no \"type\"")]
    [InlineData("""{"tracks": [{"type": "Audio", "clips": [{"start": 1}]}]}""", "has no \"clip\"")]
    public void Files_that_are_not_timelines_fail_saying_where(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => TimelineAsset.FromJson(json, "Intro", Clip));

        Assert.Contains(reason, error.Message);
    }
}
