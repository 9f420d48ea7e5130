/*
 * Checks how Settings turns stored preferences into usable values and back. Settings works through
 * the static Preferences, so each test that reads or writes stored values first installs its own
 * store with Preferences.Use. A store opened again from the same folder stands for a restart,
 * while a store made without a folder is enough where nothing is saved. Tests that bypass the
 * Settings setters write straight to Preferences, which is how an edited save is imitated. Because
 * this state is shared by the whole process, several tests put a blank store or an earlier value
 * back when they end.
 */
using Platform.Audio;
using Platform.Scene;
using Platform.Storage;

namespace Platform.Tests.Storage;

public class SettingsTests
{
    [Fact]
    public void A_fresh_store_gives_the_defaults_and_set_values_survive_a_save_and_reopen()
    {
        using var dir = new TempFolder();
        Preferences.Use(PreferencesStore.Open(dir.Path));
        Assert.Equal(Settings.DefaultMasterVolume, Settings.MasterVolume);
        Assert.Equal(Settings.DefaultMusicVolume, Settings.MusicVolume);
        Assert.Equal(Settings.DefaultEffectsVolume, Settings.EffectsVolume);
        Assert.False(Settings.Fullscreen);
        Assert.False(Settings.ShowFrameTime);
        Assert.True(Settings.Multisampling);

        int changes = 0;
        void Count() => changes++;
        // The event is static, so the handler is taken off in the finally block. Left on, it would
        // go on counting changes made by other tests.
        Settings.Changed += Count;
        try
        {
            Settings.MasterVolume = 0.3f;
            Settings.MusicVolume = 0f;
            Settings.EffectsVolume = 0.7f;
            Settings.Fullscreen = true;
            Settings.ShowFrameTime = true;
            Settings.Multisampling = false;
        }
        finally
        {
            Settings.Changed -= Count;
        }
        // One event for each of the six assignments above.
        Assert.Equal(6, changes);
        Assert.True(Settings.Save());

        // A new store reads from disk, so the values below cannot come from the memory of the
        // first one.
        Preferences.Use(PreferencesStore.Open(dir.Path));
        Assert.Equal(0.3f, Settings.MasterVolume);
        Assert.Equal(0f, Settings.MusicVolume);
        Assert.Equal(0.7f, Settings.EffectsVolume);
        Assert.True(Settings.Fullscreen);
        Assert.True(Settings.ShowFrameTime);
        Assert.False(Settings.Multisampling);
        // Their own keys, beside the progress.
        Assert.True(Preferences.HasKey(Settings.MasterVolumeKey));
        Assert.StartsWith("settings.", Settings.MultisamplingKey, StringComparison.Ordinal);

        var engine = new Engine();
        AudioSystem audio = engine.GetModule<AudioSystem>();
        Settings.ApplyTo(audio);
        Assert.Equal((0.3f, 0f, 0.7f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
        // Puts a blank store in place, so that Preferences does not go on using one whose folder
        // is disposed with this test.
        Preferences.Use(new PreferencesStore());
    }

    /// <summary>
    /// Nearest means the smaller distance: 60 is 10 from 50 and 15 from 75, so it reads as 50,
    /// while 70 reads as 75. A value of 1 is above zero and so reads as 50, not as Auto.
    /// </summary>
    [Theory]
    // stored (null: none), read back; an edited save reads as the nearest fixed choice, zero or less as Auto
    [InlineData(null, Settings.RenderScaleAuto)]
    [InlineData(75, 75)]
    [InlineData(0, Settings.RenderScaleAuto)]
    [InlineData(-20, Settings.RenderScaleAuto)]
    [InlineData(1, 50)]
    [InlineData(60, 50)]
    [InlineData(70, 75)]
    [InlineData(95, 100)]
    [InlineData(400, 100)]
    public void The_render_scale_reads_as_the_nearest_choice_and_is_stored_as_one(int? stored, int reads)
    {
        using var dir = new TempFolder();
        Preferences.Use(PreferencesStore.Open(dir.Path));
        try
        {
            if (stored is int v)
            {
                // Written past the Settings setter, which would have replaced an odd number such
                // as 60 with a choice before it was stored.
                Preferences.SetInt(Settings.RenderScaleKey, v);
            }
            Assert.Equal(reads, Settings.RenderScale);

            int changes = 0;
            void Count() => changes++;
            Settings.Changed += Count;
            // The setter applies the same rounding: assigning 60 stores 50. It raises one event
            // even where the value does not change, as in the row that assigns 75 over 75.
            Settings.RenderScale = stored ?? 0;
            Settings.Changed -= Count;
            Assert.Equal(1, changes);
            Assert.Equal(reads, Preferences.GetInt(Settings.RenderScaleKey, -1));
        }
        finally
        {
            Preferences.Use(new PreferencesStore());
        }
    }

    /// <summary>
    /// Only the sign of the step counts: from 75, -3 goes back one place to 100. A value that is no
    /// choice is rounded first, so 70 becomes 75 and steps to 50, and -5 becomes Auto and steps
    /// back to 50.
    /// </summary>
    [Theory]
    // The settings page's switch: Auto, 100, 75, 50 and round again, either way; from no choice, from the nearest.
    [InlineData(Settings.RenderScaleAuto, 1, 100)]
    [InlineData(100, 1, 75)]
    [InlineData(50, 1, Settings.RenderScaleAuto)]
    [InlineData(Settings.RenderScaleAuto, -1, 50)]
    [InlineData(75, -1, 100)]
    [InlineData(75, -3, 100)]
    [InlineData(70, 1, 50)]
    [InlineData(-5, -1, 50)]
    public void The_render_scale_switch_steps_through_the_choices_and_wraps(int current, int step, int next) =>
        Assert.Equal(next, Settings.StepRenderScale(current, step));

    [Fact]
    public void Steady_in_the_air_is_off_until_chosen_and_kept()
    {
        using var dir = new TempFolder();
        Preferences.Use(PreferencesStore.Open(dir.Path));
        try
        {
            Assert.False(Settings.SteadyInAir);
            Settings.SteadyInAir = true;
            Assert.True(Settings.Save());
            Preferences.Use(PreferencesStore.Open(dir.Path));
            Assert.True(Settings.SteadyInAir);
        }
        finally
        {
            Preferences.Use(new PreferencesStore());
        }
    }

    /// <summary>
    /// The choice is stored as an int, 1 for on and 0 for off. A stored 0 must win over a default
    /// of true, so a missing key and a stored 0 have to be told apart.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, 0, false)]
    public void Smooth_edges_follow_the_players_choice_else_the_hosts_default(bool hostDefault, int? stored, bool expected)
    {
        Preferences.Use(new PreferencesStore());
        if (stored is int v)
        {
            Preferences.SetInt(Settings.MultisamplingKey, v);
        }
        // The host's default is static as well, so it is remembered here and restored in the
        // finally block.
        bool before = Settings.MultisamplingDefault;
        Settings.MultisamplingDefault = hostDefault;
        try
        {
            Assert.Equal(expected, Settings.Multisampling);
        }
        finally
        {
            Settings.MultisamplingDefault = before;
        }
    }

    /// <summary>
    /// Too high and too low go to the nearer end of 0 to 1. NaN has no nearer end, so it reads as
    /// the default.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, Settings.DefaultMasterVolume)]
    public void An_edited_volume_out_of_range_reads_as_the_nearest_good_one(float stored, float expected)
    {
        Preferences.Use(new PreferencesStore());
        Preferences.SetFloat(Settings.MasterVolumeKey, stored);
        Assert.Equal(expected, Settings.MasterVolume);
        // A wrong-typed key reads as the default.
        Preferences.SetString(Settings.MusicVolumeKey, "loud");
        Assert.Equal(Settings.DefaultMusicVolume, Settings.MusicVolume);
    }

    [Fact]
    public void Steps_of_a_tenth_are_stored_as_the_player_sees_them()
    {
        Preferences.Use(new PreferencesStore());
        // Adding 0.1f seven times gives about 0.70000005, not 0.7f. The exact comparison below
        // passes only because the value is rounded on its way through Settings.
        float v = 0f;
        for (int i = 0; i < 7; i++)
        {
            v += 0.1f;
        }
        Settings.EffectsVolume = v;
        Assert.Equal(0.7f, Settings.EffectsVolume);
    }
}
