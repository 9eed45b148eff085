using BrickVolley.Engine;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Platform;

/// <summary>
/// A full-screen card the host lays over the game (a store dialog, a house advertisement). While it is
/// open the game takes no input (the card is a <see cref="Modal"/> drawn over everything); it answers once, and always: closing it by any way counts as an answer.
/// </summary>
internal sealed class OverlayCard : GameComponent
{
    private bool _answered;
    private Action? _onAbandon;

    public static OverlayCard Open(World world, string name, float width, float height, out GameObject card, Action? onAbandon)
    {
        var root = world.CreateObject(name);
        root.AlwaysOnTop = true;
        Ui.Sprite(root, "white", 2000, 3000, new Color4(0.01f, 0.02f, 0.05f, 0.78f));
        root.AddComponent<Modal>(); // on top of everything: the card alone hears the pointer and the back key
        card = Ui.Node(world, "card", root);
        Ui.Sprite(card, "panel", width, height, Ui.Paper);
        var overlay = root.AddComponent<OverlayCard>();
        overlay._onAbandon = onAbandon;
        // the host's card is not part of the game's scene: it stays up when the game changes scene under it
        world.DontDestroyOnLoad(root);
        return overlay;
    }

    /// <summary>Closes the card, having answered.</summary>
    public void Close()
    {
        if (_answered) return;
        _answered = true;
        World.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_answered) return;
        // the scene went away under the card: it still answers
        _answered = true;
        _onAbandon?.Invoke();
    }
}
