using System.Text;
using BrickVolley.Engine;
using BrickVolley.Game.Scenes;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// Tells the player, once, when their progress cannot be saved or a damaged save was set aside: a small
/// card near the bottom of whatever scene is showing, which goes by itself after a while or at a tap. It
/// lives beside the start-up loader for the whole run, so a save that fails later is told as well.
/// </summary>
public sealed class SaveNotice : GameComponent
{
    public const float ShowSeconds = 9f;
    private const int LineWidth = 44;

    private readonly HashSet<string> _told = new();
    private GameObject? _card;
    private float _left;

    /// <summary>The card on screen, or null.</summary>
    public GameObject? Card => _card;

    protected override void Update()
    {
        if (World.Store.Notice is { } notice && _told.Add(notice)) Show(notice);
        if (_card == null) return;
        _left -= World.Time.UnscaledDeltaTime;
        if (_left <= 0) Hide();
    }

    private void Show(string notice)
    {
        Hide();
        var lines = Wrap(notice, LineWidth);
        float h = 64 + lines.Count * 34;
        var root = World.CreateObject("SaveNotice");
        root.AlwaysOnTop = true;
        root.LocalPosition = new System.Numerics.Vector3(0, -520, 0);
        World.DontDestroyOnLoad(root);
        Ui.Sprite(root, "panel", 680, h, Ui.Paper);
        Ui.SpriteNode(World, "stripe", root, "button", -310, 0, 14, h - 40, Ui.Coral);
        Ui.LabelNode(World, "text", root, string.Join("\n", lines), 10, 0, 25, Ui.Ink);
        Ui.Button(root, 680, h, Hide).PressFeedback = false;
        _card = root;
        _left = ShowSeconds;
    }

    private void Hide()
    {
        if (_card == null) return;
        World.Destroy(_card);
        _card = null;
    }

    /// <summary>Breaks the text into lines of at most <paramref name="width"/> characters, at spaces, or inside a long path at its slashes.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var (word, glued) in Pieces(paragraph, width))
            {
                int need = line.Length + (line.Length > 0 && !glued ? 1 : 0) + word.Length;
                if (line.Length > 0 && need > width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                else if (line.Length > 0 && !glued) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>The words of a line; a word longer than a line is cut before its slashes, or hard at the width.</summary>
    private static IEnumerable<(string Text, bool Glued)> Pieces(string paragraph, int width)
    {
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word.Length <= width) { yield return (word, false); continue; }
            int start = 0;
            for (int k = 1; k <= word.Length; k++)
            {
                if (k < word.Length && word[k] != '/') continue;
                for (int s = start; s < k; s += width) yield return (word.Substring(s, Math.Min(width, k - s)), s > 0); // every piece after the first continues the word
                start = k;
            }
        }
    }
}
