using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The desktop settings, opened from the title's options: window size presets and fullscreen (asked of the
/// window service), the sound switch, the player's display name and country, and reduced motion. Every
/// change is saved at once; the window remembers its own size.
/// </summary>
public sealed class SettingsPanel : GameComponent
{
    /// <summary>Window sizes offered, in pixels, all in the field's 9:16 shape.</summary>
    public static readonly (int Width, int Height)[] WindowPresets = { (540, 960), (720, 1280), (900, 1600), (1080, 1920) };

    public TitleManager title = null!;
    public Sprite[] presetBtns = Array.Empty<Sprite>();
    public Sprite fullscreenBtn = null!, soundBtn = null!, motionBtn = null!, lanBtn = null!;
    public Label fullscreenTxt = null!, soundTxt = null!, motionTxt = null!, lanTxt = null!;
    public Sprite nameField = null!;
    public Label nameTxt = null!;
    public Label countryTxt = null!, countryNameTxt = null!;

    public bool isOpen;

    /// <summary>The name field takes typing.</summary>
    public bool isEditing;

    public string draftName = "";
    private int _preset = -1;

    public static readonly Color4 On = Color4.FromBytes(64, 200, 190);
    public static readonly Color4 Off = Color4.FromBytes(218, 222, 232);

    private void Click() => Sfx.Play(World, "snd_btn", 1);

    public void Open()
    {
        GameObject.SetActive(true);
        isOpen = true;
        Refresh();
    }

    public void closeSettings()
    {
        Click();
        if (isEditing) CommitName();
        GameObject.SetActive(false);
        isOpen = false;
    }

    /// <summary>The back key: leaves the name field first (keeping the old name), then the panel.</summary>
    public void Back()
    {
        if (isEditing)
        {
            isEditing = false;
            World.Input.TextEntry = false;
            Refresh();
            return;
        }
        closeSettings();
    }

    /// <summary>A scene change in the middle of typing gives the keyboard back.</summary>
    protected override void OnDestroy()
    {
        if (isEditing) World.Input.TextEntry = false;
    }

    // ---- window ----

    public void setWindowSize(int preset)
    {
        Click();
        if (preset < 0 || preset >= WindowPresets.Length) return;
        _preset = preset;
        if (Services.Window.IsFullscreen) Services.Window.SetFullscreen(false);
        Services.Window.SetWindowSize(WindowPresets[preset].Width, WindowPresets[preset].Height);
        Refresh();
    }

    public void toggleFullscreen()
    {
        Click();
        Services.Window.SetFullscreen(!Services.Window.IsFullscreen);
        Refresh();
    }

    // ---- sound and motion ----

    public void toggleSound()
    {
        title.setSound(); // the title's own switch: it clicks, saves "snd" and turns its icon
        Refresh();
    }

    public void toggleMotion()
    {
        Click();
        Settings.SetReducedMotion(World.Store, !Settings.ReducedMotion);
        Refresh();
    }

    /// <summary>Battles on this machine only, or a match server the game starts open to the local network too.</summary>
    public void toggleBattleLan()
    {
        Click();
        Settings.SetBattleOnLocalNetwork(World.Store, !Settings.BattleOnLocalNetwork);
        Refresh();
    }

    // ---- name and country ----

    /// <summary>The name field: the first press starts typing, the next keeps what was typed.</summary>
    public void editName()
    {
        Click();
        if (isEditing) { CommitName(); return; }
        isEditing = true;
        World.Input.TextEntry = true;
        draftName = Settings.PlayerName;
        Refresh();
    }

    private void CommitName()
    {
        isEditing = false;
        World.Input.TextEntry = false;
        if (!Settings.SetPlayerName(World.Store, draftName)) Log.Info("display name left as it was: the new one was empty");
        Refresh();
    }

    public void prevCountry() => StepCountry(-1);
    public void nextCountry() => StepCountry(1);

    private void StepCountry(int step)
    {
        Click();
        Settings.SetCountry(World.Store, Settings.CountryAfter(Settings.Country, step));
        Refresh();
    }

    // what the fullscreen switch shows: the window can change without the panel (F11)
    private bool _shownFullscreen;

    protected override void Update()
    {
        if (isOpen && Services.Window.IsFullscreen != _shownFullscreen) Refresh();
        if (!isEditing) return;
        var input = World.Input;
        if (input.KeyPressed(Key.Enter)) { CommitName(); return; }
        bool changed = false;
        if (input.KeyPressed(Key.Backspace) && draftName.Length > 0)
        {
            draftName = draftName[..^1];
            changed = true;
        }
        foreach (char c in input.TypedText)
        {
            if (!Settings.IsNameChar(c) || draftName.Length >= Settings.MaxNameLength) continue;
            if (c == ' ' && draftName.Length == 0) continue;
            draftName += c;
            changed = true;
        }
        // the caret blinks in real time, so it blinks in a paused game as well
        bool caret = World.Time.UnscaledTime % 1.0 < 0.6;
        string shown = draftName + (caret ? "|" : " ");
        if (changed || nameTxt.Text != shown) nameTxt.Text = shown;
    }

    /// <summary>Shows every control as the settings stand.</summary>
    public void Refresh()
    {
        for (int i = 0; i < presetBtns.Length; i++) presetBtns[i].Color = i == _preset && !Services.Window.IsFullscreen ? On : Off;
        _shownFullscreen = Services.Window.IsFullscreen;
        Show(fullscreenBtn, fullscreenTxt, _shownFullscreen);
        Show(soundBtn, soundTxt, Vars.snd == 0);
        Show(motionBtn, motionTxt, Settings.ReducedMotion);
        Show(lanBtn, lanTxt, Settings.BattleOnLocalNetwork);
        nameField.Color = isEditing ? Color4.White : Off;
        nameTxt.Text = isEditing ? draftName + "|" : Settings.PlayerName;
        countryTxt.Text = Settings.Country;
        countryNameTxt.Text = Settings.CountryName(Settings.Country).ToUpperInvariant();
    }

    private static void Show(Sprite button, Label caption, bool on)
    {
        button.Color = on ? On : Off;
        caption.Text = on ? "ON" : "OFF";
    }
}
