/*
 * Checks the player's settings from the panel to the saved store and back, along with the back
 * key, the window choices and reduced motion. Title prepares a store, builds a harness on it and
 * loads the title scene, where the TitleManager opens the options and settings panels. Settings,
 * Vars and Services are static, so assertions read the state of the latest run. Saved values
 * therefore have to be in the store before the scene loads, and a second harness on the same store
 * acts as the next run.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

public sealed class SettingsTests
{
    private static (Harness h, TitleManager t) Title(MemoryKeyValueStore store)
    {
        store.SetInt(SavedKeys.day, 991231); // no daily present in the way
        var h = Harness.Bare(store: store);
        h.World.LoadSceneNow("TITLE");
        return (h, h.TitleManager);
    }

    [Fact]
    public void Settings_made_in_the_panel_come_back_in_the_next_run()
    {
        var store = new MemoryKeyValueStore();
        var (h, t) = Title(store);
        t.openOption();
        t.openSettings();
        var s = t.settingsPanel;
        Assert.True(s.isOpen);

        s.editName();
        // Twenty presses are more than the 14 characters a name can hold, so the field is empty
        // whatever name it started with.
        for (int i = 0; i < 20; i++) h.PressKey(Key.Backspace);
        h.World.Input.Type("Ada L!\u0007ovelace-Byron"); // '!' and the bell cannot be shown; the name stops at 14
        h.Frames(1);
        h.PressKey(Key.Enter);
        Assert.False(s.isEditing);
        s.nextCountry();
        // Read back from the settings because the starting country is not fixed by this test; what
        // matters is that the next run finds the same one.
        string country = Settings.Country;
        s.toggleMotion();
        s.toggleSound();
        s.toggleBattleLan();

        Harness.Bare(store: store).World.LoadSceneNow("TITLE"); // a new run on the same progress
        // Without '!' and the bell the typed text is "Ada Lovelace-Byron", 18 characters, and the
        // first 14 are "Ada Lovelace-B".
        Assert.Equal(("Ada Lovelace-B", country, true, 1), (Settings.PlayerName, Settings.Country, Settings.ReducedMotion, Vars.snd));
        Assert.True(Settings.BattleOnLocalNetwork);
    }

    [Fact]
    public void Settings_open_in_one_press_from_the_title_and_the_country_shows_its_name()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SavedKeys.country, "TZ");
        var (h, t) = Title(store);
        var gear = h.World.Find("TitleSettingsBtn")!.GetComponent<Button>()!;
        gear.OnClick!();
        var s = t.settingsPanel;
        Assert.True(s.isOpen);
        h.Frames(1);
        Assert.Equal(("TZ", "TANZANIA"), (s.countryTxt.Text, s.countryNameTxt.Text));
        s.nextCountry();
        Assert.Equal(("UA", "UKRAINE"), (s.countryTxt.Text, s.countryNameTxt.Text));

        // the game's own table names every region it offers, without the system's culture data
        Assert.Empty(BrickVolley.Game.State.Settings.Countries.Where(c => BrickVolley.Game.State.Settings.CountryName(c) == c));
        // A code without an entry comes back unchanged. That is why a name equal to its code, as
        // tested above, marks a region missing from the table.
        Assert.Equal("ZZ", BrickVolley.Game.State.Settings.CountryName("ZZ"));
    }

    [Fact]
    public void Typing_a_zero_into_the_name_is_text_even_with_the_developer_keys_on()
    {
        var store = new MemoryKeyValueStore();
        var (h, t) = Title(store);
        HostSettings.DevKeys = true;
        store.SetInt("coin", 50);
        t.openOption();
        t.openSettings();
        t.settingsPanel.editName();
        // The typed character and the key press reach the game separately, so both are sent: the
        // first is text for the field, the second is what the developer shortcut listens for.
        h.World.Input.Type("0");
        h.PressKey(Key.Digit0);
        Assert.Equal(50, store.GetInt("coin"));
        h.PressKey(Key.Enter);
        h.PressKey(Key.Digit0); // out of the field the key is the developer's again
        Assert.Equal(0, store.GetInt("coin"));
    }

    /// <summary>
    /// Saved values are refused whole, not repaired: the padded name is not trimmed and the long
    /// one is not cut, although typing the same in the panel would stop at 14. A country must be a
    /// known code in capitals, and a switch accepts neither 2, 7 nor -1 as on.
    /// </summary>
    [Theory]
    [InlineData("playerName", "")]
    [InlineData("playerName", "   ")]
    [InlineData("playerName", " padded")]
    [InlineData("playerName", "a name far too long for the field")]
    [InlineData("playerName", "two\nlines")]
    [InlineData("playerName", "<b>bold</b>")]
    [InlineData("country", "ZZ")]
    [InlineData("country", "fr")]
    [InlineData("country", "FRA")]
    [InlineData("reducedMotion", 7)]
    [InlineData("reducedMotion", -1)]
    [InlineData("battleLan", 2)]
    public void A_damaged_saved_setting_falls_back_to_its_default_and_leaves_the_others(string key, object value)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SavedKeys.playerName, "Grace");
        store.SetString(SavedKeys.country, "NO");
        store.SetInt(SavedKeys.reducedMotion, 1);
        // One good value is overwritten with the damaged one, stored as a number or as text
        // according to its type. The others differ from an unset store, which shows that they were
        // kept.
        if (value is int i) store.SetInt(key, i); else store.SetString(key, (string)value);
        Title(store);
        Assert.Equal(key == "playerName" ? Settings.DefaultName() : "Grace", Settings.PlayerName);
        Assert.Equal(key == "country" ? Settings.DefaultCountry() : "NO", Settings.Country);
        // The saved 1 survives in every case but its own, where 7 or -1 has to read as off.
        Assert.Equal(key != "reducedMotion", Settings.ReducedMotion);
        Assert.False(Settings.BattleOnLocalNetwork);
    }

    [Fact]
    public void The_back_key_leaves_the_name_field_then_the_settings_then_the_options()
    {
        // Each press of the back key closes one layer: first the field, then the settings, then
        // the options. The last check makes sure that the third press does not also bring up the
        // exit question.
        var (h, t) = Title(new MemoryKeyValueStore());
        string before = Settings.PlayerName;
        t.openOption();
        t.openSettings();
        t.settingsPanel.editName();
        h.World.Input.Type("xyz");
        h.PressKey(Key.Back);
        Assert.False(t.settingsPanel.isEditing);
        Assert.True(t.settingsPanel.isOpen);
        Assert.Equal(before, Settings.PlayerName); // left without keeping what was typed
        h.PressKey(Key.Back);
        Assert.False(t.settingsPanel.isOpen);
        Assert.True(t.isOption);
        h.PressKey(Key.Back);
        Assert.False(t.isOption);
        Assert.False(t.isExit);
    }

    [Fact]
    public void Window_choices_go_to_the_window_service()
    {
        var (_, t) = Title(new MemoryKeyValueStore());
        var window = (NoWindow)Services.Window;
        t.settingsPanel.Open();
        t.settingsPanel.toggleFullscreen();
        Assert.True(window.IsFullscreen);
        t.settingsPanel.setWindowSize(1);
        // The order matters here: fullscreen was switched on first, so choosing a size has
        // something to end.
        Assert.False(window.IsFullscreen); // a size is for a window, so fullscreen ends
        Assert.Equal((720, 1280), window.RequestedSize);
        // An index beyond the list is ignored, so the size asked for before stays in force.
        t.settingsPanel.setWindowSize(99);
        Assert.Equal((720, 1280), window.RequestedSize);
    }

    [Fact]
    public void The_fullscreen_switch_follows_a_change_made_outside_the_panel()
    {
        var (h, t) = Title(new MemoryKeyValueStore());
        var s = t.settingsPanel;
        s.Open();
        Assert.Equal("OFF", s.fullscreenTxt.Text);
        Services.Window.SetFullscreen(true); // F11 goes straight to the window
        // The panel picks up the window's state while a frame runs, so the text can be checked
        // only after one.
        h.Frames(1);
        Assert.Equal("ON", s.fullscreenTxt.Text);
        Services.Window.SetFullscreen(false);
        h.Frames(1);
        Assert.Equal("OFF", s.fullscreenTxt.Text);
    }

    [Fact]
    public void With_reduced_motion_a_hit_points_cut_neither_shakes_the_board_nor_flashes()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SavedKeys.reducedMotion, 1);
        var h = Harness.Stage(store: store);
        // Lets the stage settle, so that the resting position taken below is not caught in the
        // middle of a movement.
        h.Frames(30);
        Assert.True(Settings.ReducedMotion);
        Vars.hpDown = 1;
        var panel = h.Gm.gamePanel;
        var rest = panel.LocalPosition;
        h.Gm.hpDown();
        var flash = h.World.Find("HpDownEffect");
        Assert.NotNull(flash);
        // The effect object is still created, but without a sprite under it there is nothing to
        // flash.
        Assert.Null(flash!.GetComponentInChildren<Sprite>());
        // The position is compared after every frame, because a shake ends where it began and a
        // single look at the end would miss it.
        for (int i = 0; i < 30; i++)
        {
            h.Frames(1);
            Assert.Equal(rest, panel.LocalPosition);
        }
    }
}
