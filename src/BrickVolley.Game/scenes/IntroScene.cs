/*
 * Builds the intro screen in code: a backdrop, a header, a grid of game tiles and a bottom row of
 * buttons. Build creates the MoreManager component first and then stores the nodes it makes in
 * that component's fields, so the manager's handlers can reach them later. PLAY and the corner
 * close button both lead to the manager's next.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;

namespace BrickVolley.Game.Scenes;

/// <summary>The intro scene: a header, the grid of the publisher's games, and the way on to the title.</summary>
public static class IntroScene
{
    public const string Name = "INTRO";

    /// <summary>Tiles on screen: one per configured game other than this one.</summary>
    public const int Tiles = 18;

    private const int Columns = 4;
    private const float ColumnStep = 170, RowStep = 182, TopRow = 360, TileSize = 140;

    public static void Build(World w)
    {
        var bg = Ui.Backdrop(w);
        var root = w.CreateObject("MoreManager");
        var more = root.AddComponent<MoreManager>();
        more.bg = bg;

        var header = Ui.Node(w, "Header", null, 0, 540);
        Ui.LabelNode(w, "title", header, "MORE GAMES", 0, 14, 64, Ui.Paper);
        Ui.LabelNode(w, "subtitle", header, "FROM THE MAKERS OF BRICKVOLLEY", 0, -46, 22, new Color4(1, 1, 1, 0.55f));

        var grid = Ui.Node(w, "GamePanel", null);
        more.gamePanel = grid;
        // The three arrays share one index: slot j belongs to the tile named TilePrefix + (j + 1),
        // so names count from 1 and slots from 0.
        more.imgs = new Sprite[Tiles];
        more.getimgs = new Sprite[Tiles];
        more.names = new Label[Tiles];
        for (int j = 0; j < Tiles; j++)
        {
            int row = j / Columns, col = j % Columns;
            // A short last row is centred by its own count: with 18 tiles, row 4 holds 18 - 16 =
            // 2, at x -85 and 85, while a full row runs from -255 to 255.
            int inRow = Math.Min(Columns, Tiles - row * Columns);
            float x = (col - (inRow - 1) / 2f) * ColumnStep;
            var tile = Ui.Node(w, MoreManager.TilePrefix + (j + 1), grid, x, TopRow - row * RowStep);
            more.imgs[j] = Ui.Sprite(tile, "white", TileSize, TileSize);
            // The tile variable is declared inside the loop, so each handler keeps its own tile.
            Ui.Button(tile, TileSize, TileSize, () => more.btnClick(tile));
            more.names[j] = Ui.LabelNode(w, "name", tile, "", 0, -TileSize / 2 - 20, 19, Ui.Paper);
            var hot = Ui.Node(w, "hot", tile, 46, 62);
            Ui.Sprite(hot, "badge_hot", 66, 32);
            Ui.LabelNode(w, "caption", hot, "HOT", 0, 1, 18, Color4.White);
            hot.SetActive(j < 2);
            more.getimgs[j] = Ui.SpriteNode(w, "installed", tile, "installed", 48, -48, 46, 46);
        }

        var buttons = Ui.Node(w, "BtnPanel", null, 0, -548);
        more.btnPanel = buttons;
        Ui.TextButton(w, "MoreBtn", buttons, "MORE GAMES", -160, 0, 290, 100, Ui.Teal, more.more);
        var play = Ui.ChangesScene(Ui.TextButton(w, "NextBtn", buttons, "PLAY", 160, 0, 290, 100, Ui.Accent, more.next));
        play.FindChild("caption")!.GetComponent<Label>()!.FontSize = 50;

        // placed in the top right corner when the scene starts; the button sits just inside it
        var close = Ui.Node(w, "CloseBtn", null);
        Ui.ChangesScene(Ui.IconButton(w, "btn", close, "icon_close", -58, -58, 76, Ui.Paper, more.next));
        more.closeBtn = close;
    }
}
