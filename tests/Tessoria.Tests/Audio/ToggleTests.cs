/*
 * Checks the sound and music toggle buttons against a fixture that records audio events: what they
 * show, what they silence and what survives a restart. A test builds its buttons through the
 * fixture, presses them with its Click, then reads the recorded events, the stored switches or the
 * sprite shown. xUnit constructs the class anew for each test, so a test has its own fixture, and
 * Dispose releases it. CountingButton is a plain game button for checking the click that comes
 * with a press.
 */
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Audio;

public sealed class ToggleTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Counts over everything recorded so far, so the number adds up across presses until the
    /// recording is cleared. An unchanged count after a press means that press was silent.
    /// </summary>
    private int Clicks() => f.From("Sound").Count(e => e.kind == AudioEventKind.OneShot && e.clip == "click");

    [Fact]
    public void On_a_fresh_install_both_toggles_show_on()
    {
        var sound = f.Button<ButtonSoundToggle>(-100);
        var music = f.Button<ButtonMusicToggle>(100);

        Assert.True(sound.isOn);
        Assert.True(music.isOn);
        Assert.Same(AudioFixture.On, f.Shown(sound));
        Assert.Same(AudioFixture.On, f.Shown(music));
        // With no key stored, the "on" shown above can only come from a default, and building a
        // button must not write one.
        Assert.False(CPlayerPrefs.HasKey("sound_enabled"));
        Assert.False(CPlayerPrefs.HasKey("music_enabled"));
    }

    [Fact]
    public void Pressing_the_sound_toggle_clicks_then_silences_every_effect_and_pressing_again_brings_them_back()
    {
        var toggle = f.Button<ButtonSoundToggle>(0);

        f.Click(toggle);
        Assert.Equal(1, Clicks());
        Assert.False(toggle.isOn);
        Assert.Same(AudioFixture.Off, f.Shown(toggle));
        Assert.Equal(0, CPlayerPrefs.GetInt("sound_enabled"));

        // Played while the switch is off, so its absence from the recording further down shows
        // that effects other than the click are muted too.
        f.sound.Play(Sound.Others.OnBoard, 1f);
        f.Click(toggle); // the click of this press is still muted: the switch turns on after it
        Assert.Equal(1, Clicks());
        Assert.DoesNotContain(f.From("Sound"), e => e.clip == "on_board");

        Assert.True(toggle.isOn);
        Assert.Same(AudioFixture.On, f.Shown(toggle));
        f.sound.Play(Sound.Others.OnBoard, 1f);
        Assert.Contains(f.From("Sound"), e => e.clip == "on_board");
    }

    [Fact]
    public void Pressing_the_music_toggle_stops_the_track_at_once_and_pressing_again_starts_it_from_the_beginning()
    {
        f.music.Play(Music.Type.MainMusic);
        f.host.Run(1f);
        var toggle = f.Button<ButtonMusicToggle>(0);
        // Drops the Play event of the set-up, so that the Single at the end sees only the restart
        // of the track.
        f.audio.Clear();

        f.Click(toggle);
        Assert.False(f.music.audioSource!.isPlaying);
        Assert.Same(AudioFixture.Off, f.Shown(toggle));
        Assert.Equal(1, Clicks());

        f.Click(toggle);
        f.host.Run(1f);
        Assert.True(f.music.audioSource.isPlaying);
        Assert.Same(AudioFixture.On, f.Shown(toggle));
        var play = Assert.Single(f.From("Music"), e => e.kind == AudioEventKind.Play);
        Assert.Equal(("main_music", true), (play.clip, play.loop));
    }

    [Fact]
    public void The_switches_persist_in_the_preferences_file_across_a_restart()
    {
        f.Click(f.Button<ButtonSoundToggle>(-100));
        f.Click(f.Button<ButtonMusicToggle>(100));
        // The new host below reads the file, so the switches have to be on disk before it starts.
        Assert.True(PlayerPrefs.Save());

        f.Start(); // a new host reading the same preferences file
        var sound = f.Button<ButtonSoundToggle>(-100);
        var music = f.Button<ButtonMusicToggle>(100);
        f.sound.PlayButton();
        f.music.Play(Music.Type.MainMusic);
        f.host.Run(1f);

        Assert.Equal((false, false), (sound.isOn, music.isOn));
        Assert.Same(AudioFixture.Off, f.Shown(sound));
        Assert.Same(AudioFixture.Off, f.Shown(music));
        Assert.True(f.sound.audioSource!.mute);
        Assert.Equal(0, Clicks());
        Assert.False(f.music.audioSource!.isPlaying);
        // A request made while music is off is still remembered as the current type, although
        // nothing plays.
        Assert.Equal(Music.Type.MainMusic, f.music.currentType);
    }

    private sealed class CountingButton : MyButton
    {
        public int presses;

        public override void OnButtonClick()
        {
            // The base goes first, so whatever MyButton does on a press comes before the count.
            base.OnButtonClick();
            presses++;
        }
    }

    [Fact]
    public void Every_press_of_a_game_button_clicks_once_before_its_own_action()
    {
        var button = f.Button<CountingButton>(0);

        f.Click(button);
        f.Click(button);

        Assert.Equal(2, button.presses);
        Assert.Equal(2, Clicks());
    }

    [Fact]
    public void A_game_button_without_a_control_is_reported_and_gets_no_handler()
    {
        var errors = new List<string>();
        // A named local function, so that the very same handler can be removed in the finally
        // block. Log.Written is static and would otherwise go on calling into this finished test.
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += OnLog;
        try
        {
            new GameObject("Bare").AddComponent<CountingButton>();
            f.host.Step();
        }
        finally { Log.Written -= OnLog; }

        Assert.Contains("CountingButton on Bare has no Button", Assert.Single(errors));
    }
}
