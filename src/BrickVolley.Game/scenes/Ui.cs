using System.Numerics;
using BrickVolley.Engine;

namespace BrickVolley.Game.Scenes;

/// <summary>Small builders for scene content, so a scene reads as a list of what is on screen.</summary>
public static class Ui
{
    public static readonly Color4 Ink = Color4.FromBytes(24, 30, 48);
    public static readonly Color4 Paper = Color4.FromBytes(245, 247, 252);
    public static readonly Color4 Accent = Color4.FromBytes(255, 196, 64);
    public static readonly Color4 Teal = Color4.FromBytes(64, 200, 190);
    public static readonly Color4 Coral = Color4.FromBytes(255, 105, 97);
    public static readonly Color4 Field = Color4.FromBytes(27, 34, 54);
    public static readonly Color4 BackdropColor = Color4.FromBytes(16, 20, 34);

    /// <summary>The dark backdrop with its soft vignette that every scene stands on.</summary>
    public static GameObject Backdrop(World w)
    {
        var bg = Node(w, "Background", null);
        Sprite(bg, "white", 720, 1280, BackdropColor);
        SpriteNode(w, "glow", bg, "vignette", 0, 0, 720, 1280, new Color4(1, 1, 1, 0.9f));
        return bg;
    }

    public static GameObject Node(World w, string name, GameObject? parent, float x = 0, float y = 0)
    {
        var o = w.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public static Sprite Sprite(GameObject o, string sprite, float width, float height, Color4? color = null)
    {
        var s = o.AddComponent<Sprite>();
        s.SpriteName = sprite;
        s.Size = new Vector2(width, height);
        s.Color = color ?? Color4.White;
        return s;
    }

    public static Sprite SpriteNode(World w, string name, GameObject parent, string sprite, float x, float y, float width, float height, Color4? color = null)
        => Sprite(Node(w, name, parent, x, y), sprite, width, height, color);

    public static Label Label(GameObject o, string text, float size, Color4? color = null, TextAlign align = TextAlign.Center, bool outline = false)
    {
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Paper;
        l.Align = align;
        if (outline)
        {
            l.OutlineColor = new Color4(0, 0, 0, 0.75f);
            l.OutlineWidth = MathF.Max(1.5f, size * 0.07f);
        }
        return l;
    }

    public static Label LabelNode(World w, string name, GameObject parent, string text, float x, float y, float size, Color4? color = null, TextAlign align = TextAlign.Center, bool outline = false)
        => Label(Node(w, name, parent, x, y), text, size, color, align, outline);

    public static Button Button(GameObject o, float width, float height, Action onClick)
    {
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(width, height);
        b.OnClick = onClick;
        return b;
    }

    /// <summary>Marks a button that leaves the scene or changes the stage: it acts once (see <see cref="Engine.Button.ChangesScene"/>).</summary>
    public static GameObject ChangesScene(GameObject button)
    {
        if (button.GetComponent<Button>() is { } b) b.ChangesScene = true;
        return button;
    }

    /// <summary>A pill button with a caption.</summary>
    public static GameObject TextButton(World w, string name, GameObject parent, string caption, float x, float y, float width, float height, Color4 color, Action onClick)
    {
        var o = Node(w, name, parent, x, y);
        Sprite(o, "button", width, height, color);
        LabelNode(w, "caption", o, caption, 0, 4, height * 0.42f, Ink);
        Button(o, width, height, onClick);
        return o;
    }

    /// <summary>A round button with an icon.</summary>
    public static GameObject IconButton(World w, string name, GameObject parent, string icon, float x, float y, float size, Color4 color, Action onClick)
    {
        var o = Node(w, name, parent, x, y);
        Sprite(o, "button_round", size, size, color);
        SpriteNode(w, "icon", o, icon, 0, 3, size * 0.55f, size * 0.55f, Ink);
        Button(o, size, size, onClick);
        return o;
    }

    /// <summary>
    /// A stretched panel with a title, hidden until shown. While shown it takes the pointer and the back
    /// key from everything under it; the scene gives it the controller that closes it (<see cref="OwnPanels"/>).
    /// </summary>
    public static GameObject Panel(World w, string name, GameObject? parent, float width, float height, out Label title, string titleText = "")
    {
        var root = Node(w, name, parent);
        Sprite(root, "white", 2000, 3000, new Color4(0.02f, 0.03f, 0.07f, 0.62f)); // dims everything behind
        root.AddComponent<Modal>();
        var card = Node(w, "card", root);
        Sprite(card, "panel", width, height, Paper);
        title = LabelNode(w, "title", card, titleText, 0, height * 0.5f - 70, 44, Ink);
        root.SetActive(false);
        return root;
    }

    /// <summary>Makes <paramref name="owner"/> the one that closes, with the back key, every panel in these subtrees that has no owner yet.</summary>
    public static void OwnPanels(Component owner, params GameObject[] roots)
    {
        foreach (var r in roots) Own(owner, r);
    }

    private static void Own(Component owner, GameObject o)
    {
        foreach (var c in o.Components)
            if (c is Modal m && m.BackKeyOwner == null) m.BackKeyOwner = owner;
        foreach (var child in o.Children) Own(owner, child);
    }
}
