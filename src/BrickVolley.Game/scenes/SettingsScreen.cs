/*
 * Builds the settings panel from the top down and returns its SettingsPanel component. Build adds
 * that component first, because the buttons take its methods as their click actions, then stores
 * in it the sprites and labels that show a setting's state. The settings themselves are neither
 * read nor applied here: captions start as OFF or empty, and showing real values is left to the
 * component.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;

namespace BrickVolley.Game.Scenes;

/// <summary>The settings panel's content: one row per setting, its name on the left and its control on the right.</summary>
public static class SettingsScreen
{
    /// <summary>
    /// Left is where row names begin, Right the middle of a switch: 150 wide at 170, it spans 95 to
    /// 245.
    /// </summary>
    private const float Left = -260, Right = 170;
    private static readonly Color4 Faint = new(0.09f, 0.12f, 0.19f, 0.55f);

    public static SettingsPanel Build(World w, TitleManager title)
    {
        var panel = Ui.Panel(w, "SettingsPanel", null, 640, 1100, out _, "SETTINGS");
        var card = panel.FindChild("card")!;
        var s = panel.AddComponent<SettingsPanel>();
        s.title = title;

        float y = 380;
        Heading(w, card, "WINDOW SIZE", y);
        // One button per entry of WindowPresets, 140 apart from x -210. Four end at 210 and fit
        // the 640 wide panel; a fifth would be centred at 350, outside it.
        s.presetBtns = new Sprite[SettingsPanel.WindowPresets.Length];
        for (int i = 0; i < s.presetBtns.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs this copy; with
            // i itself, a click on whichever button would pass the array's length.
            int preset = i;
            var (pw, ph) = SettingsPanel.WindowPresets[i];
            var b = Ui.TextButton(w, "Preset" + i, card, pw + "x" + ph, -210 + 140 * i, y - 62, 128, 64, SettingsPanel.Off, () => s.setWindowSize(preset));
            b.FindChild("caption")!.GetComponent<Label>()!.FontSize = 21;
            s.presetBtns[i] = b.GetComponent<Sprite>()!;
        }

        // y is the running height of the current row, so changing one step moves the rows below
        // it. The last row ends up at -350 and its hint at -388, while CLOSE stays fixed at -470.
        y -= 160;
        (s.fullscreenBtn, s.fullscreenTxt) = Toggle(w, card, "FullscreenBtn", "FULLSCREEN", y, s.toggleFullscreen);
        y -= 100;
        (s.soundBtn, s.soundTxt) = Toggle(w, card, "SoundBtn", "SOUND EFFECTS", y, s.toggleSound);
        y -= 100;
        (s.motionBtn, s.motionTxt) = Toggle(w, card, "MotionBtn", "REDUCED MOTION", y, s.toggleMotion);
        Ui.LabelNode(w, "motionHint", card, "NO SCREEN SHAKE, NO FLASHES", Left, y - 38, 17, Faint, TextAlign.Left);

        y -= 120;
        Ui.LabelNode(w, "nameLabel", card, "NAME", Left, y, 28, Ui.Ink, TextAlign.Left);
        var field = Ui.Node(w, "NameField", card, 90, y);
        s.nameField = Ui.Sprite(field, "button", 340, 68, SettingsPanel.Off);
        s.nameTxt = Ui.LabelNode(w, "nameTxt", field, "", 0, 4, 28, Ui.Ink);
        Ui.Button(field, 340, 68, s.editName);
        Ui.LabelNode(w, "nameHint", card, "CLICK, TYPE, PRESS ENTER", Left, y - 48, 17, Faint, TextAlign.Left);

        y -= 130;
        Ui.LabelNode(w, "countryLabel", card, "COUNTRY", Left, y, 28, Ui.Ink, TextAlign.Left);
        Ui.IconButton(w, "PrevCountry", card, "icon_left", -40, y, 60, SettingsPanel.Off, s.prevCountry);
        s.countryTxt = Ui.LabelNode(w, "countryTxt", card, "", 90, y + 2, 34, Ui.Ink);
        Ui.IconButton(w, "NextCountry", card, "icon_right", 220, y, 60, SettingsPanel.Off, s.nextCountry);
        s.countryNameTxt = Ui.LabelNode(w, "countryNameTxt", card, "", 90, y - 46, 18, Faint);

        y -= 120;
        (s.lanBtn, s.lanTxt) = Toggle(w, card, "LanBtn", "LOCAL NETWORK", y, s.toggleBattleLan);
        Ui.LabelNode(w, "lanHint", card, "OTHER COMPUTERS MAY JOIN THE BATTLES YOU HOST", Left, y - 38, 17, Faint, TextAlign.Left);

        Ui.TextButton(w, "CloseBtn", card, "CLOSE", 0, -470, 260, 80, Ui.Accent, s.closeSettings);
        return s;
    }

    private static void Heading(World w, GameObject card, string text, float y) =>
        Ui.LabelNode(w, "heading", card, text, Left, y, 28, Ui.Ink, TextAlign.Left);

    /// <summary>
    /// The label node is named after the button plus "Label", which keeps the two names distinct.
    /// The button's sprite and caption are returned so that the controller can recolour and reword
    /// the switch later.
    /// </summary>
    private static (Sprite, Label) Toggle(World w, GameObject card, string name, string text, float y, Action onClick)
    {
        Ui.LabelNode(w, name + "Label", card, text, Left, y, 28, Ui.Ink, TextAlign.Left);
        var b = Ui.TextButton(w, name, card, "OFF", Right, y, 150, 64, SettingsPanel.Off, onClick);
        return (b.GetComponent<Sprite>()!, b.FindChild("caption")!.GetComponent<Label>()!);
    }
}
