/*
 * Exercises the AudioManager that comes with the menu scene: named effects, background music, the
 * cycle of random sounds and the volume fades. Every test starts through MenuWith, which writes
 * the player's two switches before it loads the menu, so the manager already finds them when it
 * starts. Results are then read from the manager's audio sources, after engine steps where time
 * has to pass.
 */
namespace Overland.Tests;

public class AudioManagerTests
{
    static AudioManager MenuWith(GameHost g, bool music = true, bool sfx = true)
    {
        Player.SetMusicStatus(music);
        Player.SetSfxtatus(sfx);
        g.Load(GameScenes.Menu);
        return AudioManager.ins!;
    }

    /// <summary>
    /// Single throws when a name is missing or present twice, so clip names have to be unique
    /// within sounds.
    /// </summary>
    static AudioManagerSound Entry(AudioManager m, string name) => m.sounds.Single(s => s.clip!.Name == name);

    [Theory]
    [InlineData("click")]
    [InlineData("cash")]
    [InlineData("warning")]
    [InlineData("claps")]
    [InlineData("fireworks")]
    [InlineData("celebration")]
    [InlineData("fuel")]
    [InlineData("eat")]
    public void Every_effect_the_game_names_is_authored_with_a_real_clip(string name)
    {
        using var g = new GameHost();
        var m = MenuWith(g);
        var e = Entry(m, name);
        Assert.True(e.clip!.Length > 0.05f);
        Assert.NotNull(e.source);
        // The source is silent first, which ties the playing state below to Play.
        Assert.False(e.source!.IsPlaying);
        m.Play(name);
        Assert.True(e.source.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_starts_with_the_manager_only_when_the_music_switch_is_on(bool musicOn)
    {
        using var g = new GameHost();
        var m = MenuWith(g, music: musicOn);
        g.Steps(2);
        Assert.Equal(musicOn, m.MusicPlaying);
        // Any clip from the list will do, so the test does not depend on which one was picked.
        Assert.Contains(m.musicBackground, s => s.clip == m.audioSourceBackgroundMusic!.Clip);
        Assert.True(m.audioSourceBackgroundMusic!.Loop);

        // the main menu asks for it again: still only when allowed
        m.PlayBackgroundMusic();
        Assert.Equal(musicOn, m.MusicPlaying);

        // the option flips: the music follows
        Player.SetMusicStatus(!musicOn);
        // The switch is only a stored setting here; SoundControl is the call that brings the
        // running music into line with it, in both directions.
        m.SoundControl();
        Assert.Equal(!musicOn, m.MusicPlaying);
    }

    [Fact]
    public void The_music_plays_on_through_the_change_to_the_drive()
    {
        using var g = new GameHost();
        var m = MenuWith(g);
        var clip = m.audioSourceBackgroundMusic!.Clip;
        LoadingScreen.ins!.LoadScene(GameScenes.Game);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Game, 10f));
        Assert.Same(m, AudioManager.ins);
        Assert.True(m.MusicPlaying);
        // The same clip as before shows that the scene change did not pick a new piece.
        Assert.Same(clip, m.audioSourceBackgroundMusic.Clip);
    }

    [Fact]
    public void Effects_obey_the_effect_switch_and_unknown_names_are_logged()
    {
        using var g = new GameHost();
        var m = MenuWith(g, sfx: false);
        using var log = new LogRecorder();
        m.Play("click");
        m.Play("no-such-sound");
        Assert.False(Entry(m, "click").source!.IsPlaying);
        // With effects off, Play returns without looking the name up, so even the unknown name
        // leaves no error.
        Assert.Empty(log.Lines);

        m.Stop("no-such-sound");
        // Stop does look the name up while effects are off, and logs the miss instead of throwing.
        Assert.True(log.Has("-> Audio Manager is not found: no-such-sound-> Please check sound name", LogLevel.Error));

        Player.SetSfxtatus(true);
        m.Play("cash");
        m.Play("claps");
        Assert.True(Entry(m, "cash").source!.IsPlaying);
        m.Stop("cash");
        Assert.False(Entry(m, "cash").source!.IsPlaying);
        m.StopAllSounds();
        Assert.False(Entry(m, "claps").source!.IsPlaying);
    }

    [Fact]
    public void The_garage_lowers_the_music_and_restores_it()
    {
        using var g = new GameHost();
        var m = MenuWith(g);
        m.SetMusicVolume(0.1f);
        Assert.Equal(0.1f, m.audioSourceBackgroundMusic!.Volume);
        m.ResetMusicVolume();
        // Reset goes back to originalMusicVolume, which the temporary 0.1 must not have
        // overwritten.
        Assert.Equal(m.originalMusicVolume, m.audioSourceBackgroundMusic.Volume);
        Assert.True(m.originalMusicVolume > 0f);
    }

    [Fact]
    public void Random_sounds_play_each_clip_once_per_cycle()
    {
        using var g = new GameHost();
        var m = MenuWith(g);
        // 300 samples at 1000 per second last 0.3 s, well inside the 2 s wait below.
        var clips = new[] { AudioClip.Create("a", 300, 1, 1000), AudioClip.Create("b", 300, 1, 1000), AudioClip.Create("c", 300, 1, 1000) };
        m.randomSounds = new List<AudioClip>(clips);
        for (int round = 0; round < 3; round++)
        {
            var played = new List<AudioClip>();
            for (int i = 0; i < 3; i++)
            {
                m.PlayRandomSound();
                var now = m.audioSourceRandom!.Clip!;
                m.PlayRandomSound(); // nothing while one plays
                Assert.Same(now, m.audioSourceRandom.Clip);
                played.Add(now);
                Assert.True(g.RunUntil(() => !m.audioSourceRandom.IsPlaying, 2f));
            }
            // The order within a cycle is free, so both sides are sorted; equality then means that
            // each clip came up exactly once.
            Assert.Equal(clips.OrderBy(c => c.Name), played.OrderBy(c => c.Name));
        }
        m.PlayRandomSound(); // the fourth of a cycle starts a new one
        // Nine plays filled three cycles, so the tenth clears the used list and leaves only itself
        // in it.
        Assert.Single(m.UsedClips);
    }

    [Fact]
    public void Fades_run_over_their_time()
    {
        using var g = new GameHost();
        var m = MenuWith(g);
        var src = m.audioSourceBackgroundMusic!;
        src.Volume = 1f;
        m.StartCoroutine(AudioExtensions.FadeOut(src, 2f));
        g.RunFor(1f);
        // Halfway through a 2 s fade from 1 the volume is about 0.5; at the end the source is also
        // stopped.
        Assert.InRange(src.Volume, 0.45f, 0.55f);
        Assert.True(src.IsPlaying);
        g.RunFor(1.1f);
        Assert.Equal(0f, src.Volume);
        Assert.False(src.IsPlaying);

        m.StartCoroutine(AudioExtensions.FadeIn(src, 2f, 0.6f));
        // A coroutine runs up to its first yield when started, so the source plays before any step
        // has passed.
        Assert.True(src.IsPlaying);
        g.RunFor(0.5f);
        // The volume climbs by 1 / duration per second whatever the target: 0.5 s of 2 s gives
        // 0.25, not a quarter of 0.6. The target is reached after about 1.2 s.
        Assert.InRange(src.Volume, 0.2f, 0.3f);
        g.RunFor(1f);
        // The last step may pass the target slightly, hence the upper limit of 0.62; after that
        // the volume stays put.
        Assert.InRange(src.Volume, 0.6f, 0.62f);
        g.RunFor(1f);
        Assert.InRange(src.Volume, 0.6f, 0.62f);
    }
}
