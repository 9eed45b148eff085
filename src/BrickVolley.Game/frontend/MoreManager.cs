using System.Globalization;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Sound;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The intro screen, first in the scene list: the publisher's other games as tiles in a random order, each
/// opening its store page, a button to the publisher's developer page and one on to the title. It starts
/// the advertising service for the whole run. A host that knows the installed games may answer with
/// "getGames"; their tiles turn grey and stop reacting. The desktop has no such list, so every tile stays active.
/// </summary>
public sealed class MoreManager : GameComponent
{
    public string[] apps = PromoGames.Ids();
    public Sprite[] imgs = Array.Empty<Sprite>();
    public Sprite[] getimgs = Array.Empty<Sprite>();
    public GameObject closeBtn = null!;
    public GameObject bg = null!;
    public GameObject gamePanel = null!, btnPanel = null!;
    public List<string> appname = new();

    /// <summary>The game's name under each tile, same order as <see cref="imgs"/>.</summary>
    public Label[] names = Array.Empty<Label>();

    /// <summary>Tile object names are these four characters followed by the tile's position from 1.</summary>
    public const string TilePrefix = "Tile";

    protected override void Awake() => AdMobManager.Of(World)?.StartService();

    protected override void Start()
    {
        var screen = World.Screen;
        var view = new FieldView(World, gamePanel);
        float a = FieldView.AspectFactor(screen);
        // the screen's top right corner
        var corner = view.PixelToLocal(closeBtn.Parent, new Vector2(screen.Width, screen.Height)) ?? Vector2.Zero;
        closeBtn.LocalPosition = new Vector3(corner, 0);
        bg.LocalScale = FieldView.BackdropScale(a);
        if (a < 0.9f)
        {
            gamePanel.LocalScale = FieldView.PanelScale(a);
            btnPanel.LocalScale = FieldView.PanelScale(a);
        }

        appname = new List<string>(apps);
        appname.Remove(PromoGames.OwnId);

        int n = appname.Count;
        for (int i = 0; i < n; i++)
        {
            int p = World.Random.Range(0, n), q = World.Random.Range(0, n);
            (appname[p], appname[q]) = (appname[q], appname[p]);
        }

        for (int j = 0; j < imgs.Length; j++)
        {
            // more tiles than games would leave a tile without a game: such a tile is not shown
            bool hasGame = j < appname.Count;
            imgs[j].GameObject.SetActive(hasGame);
            if (!hasGame) { Log.Warn($"intro tile {j + 1} has no game to show"); continue; }
            imgs[j].SpriteName = PromoGames.PictureOf(appname[j]);
            if (j < names.Length) names[j].Text = PromoGames.TitleOf(appname[j]);
            getimgs[j].GameObject.SetActive(false);
        }

        Services.InstalledGames?.LoadApps(GameObject.Name);
    }

    /// <summary>The host's answer: the installed games, as one text. A tile whose identifier occurs in it is greyed.</summary>
    public void getGames(string aaa)
    {
        aaa ??= "";
        for (int i = 0; i < imgs.Length && i < appname.Count; i++)
        {
            if (!aaa.Contains(appname[i], StringComparison.Ordinal)) continue;
            var tile = imgs[i].GameObject;
            if (tile.GetComponent<Button>() is { } b)
            {
                b.Interactable = false;
                b.PressFeedback = false;
            }
            imgs[i].Color = new Color4(0.4f, 0.4f, 0.4f, 1f);
            getimgs[i].GameObject.SetActive(true);
            tile.FindChild("hot")?.SetActive(false);
        }
    }

    /// <summary>A tile was pressed: the store page of the game at its position.</summary>
    public void btnClick(GameObject obj)
    {
        string name = obj.Name;
        if (name.Length <= TilePrefix.Length
            || !int.TryParse(name.AsSpan(TilePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int k)
            || k < 1 || k > appname.Count)
        {
            Log.Warn($"intro: {name} is not a tile of a game");
            return;
        }
        Click();
        if (Services.LinkSettings.StorePageOfGame(appname[k - 1]) is { } page) Services.Links.Open(page);
    }

    /// <summary>The publisher's developer page in the store.</summary>
    public void more()
    {
        Click();
        Services.Links.Open(Services.LinkSettings.DeveloperPage);
    }

    /// <summary>On to the title: the scene at position 1 of the scene list.</summary>
    public void next()
    {
        Click();
        World.LoadScene(1);
    }

    private void Click() => Sfx.Play(World, "snd_btn", 1);

    /// <summary>From the keyboard: Enter or Space is PLAY, the back key the close button; both lead on to the title.</summary>
    protected override void Update()
    {
        if (Services.OverlayOpen) return; // a host card takes the keys
        var input = World.Input;
        if (World.TakeBackKey(this) || (World.TopModal() == null && (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space)))) next();
    }
}
