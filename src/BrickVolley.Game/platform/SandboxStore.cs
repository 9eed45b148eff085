using BrickVolley.Engine;
using BrickVolley.Game.Scenes;

namespace BrickVolley.Game.Platform;

/// <summary>
/// The store on the desktop: a local sandbox. It shows the product and its price, says plainly that no
/// money is charged, and answers with the message the player's choice stands for. A dialog left alone
/// for a minute answers "puchaseCancel", so a waiting screen never hangs.
/// </summary>
public sealed class SandboxStore : IStoreService
{
    public const float AnswerTimeout = 60f;

    /// <summary>What each product gives, as the dialog describes it.</summary>
    public static string Describe(int product) => product switch
    {
        1 => "300 COINS", 2 => "550 COINS", 3 => "1200 COINS", 4 => "3900 COINS", 5 => "7500 COINS", 6 => "20000 COINS",
        7 => "500 COINS + 3 OF EACH BOOSTER", 8 => "2000 COINS + 15 OF EACH BOOSTER", 9 => "DOUBLE CHANCE: 2300 COINS",
        _ => "PRODUCT " + product,
    };

    // the world whose dialogs this store shows; one made without a world shows them in the world framing on this thread
    private readonly World? _world;

    public SandboxStore(World? world = null) => _world = world;

    public void Purchase(int product, string priceText, string replyTo)
    {
        var world = _world ?? World.Current;
        if (world == null) return;
        Log.Info($"sandbox store: product {product} ({priceText}) asked by {replyTo}");
        void Answer(string message) => world.Find(replyTo)?.SendMessage(message);

        var overlay = OverlayCard.Open(world, "SandboxStore", 600, 600, out var card, () => Answer("puchaseCancel"));
        Ui.LabelNode(world, "title", card, "CONFIRM PURCHASE", 0, 230, 40, Ui.Ink);
        Ui.LabelNode(world, "product", card, Describe(product), 0, 150, 28, Ui.Ink);
        Ui.LabelNode(world, "price", card, priceText, 0, 90, 52, Ui.Coral);
        Ui.LabelNode(world, "sandbox", card, "SANDBOX STORE\nNO MONEY IS CHARGED", 0, 10, 24, new Color4(0.35f, 0.38f, 0.45f, 1f));
        void Choose(string message)
        {
            Log.Info($"sandbox store: {message} for product {product}");
            overlay.Close();
            Answer(message);
        }
        Ui.TextButton(world, "BuyBtn", card, "BUY", 0, -100, 360, 92, Ui.Teal, () => Choose("puchaseComplete"));
        Ui.TextButton(world, "CancelBtn", card, "CANCEL", -95, -215, 170, 76, Color4.FromBytes(220, 224, 232), () => Choose("puchaseCancel"));
        Ui.TextButton(world, "DeclineBtn", card, "DECLINE", 95, -215, 170, 76, Color4.FromBytes(255, 190, 180), () => Choose("puchaseFailed"));
        overlay.GameObject.AddComponent<OverlayTimeout>().Begin(AnswerTimeout, () => Choose("puchaseCancel"));
        overlay.GameObject.AddComponent<OverlayBackKey>().OnBack = () => Choose("puchaseCancel");
    }
}

/// <summary>Answers for the player when a card is left alone too long (real time).</summary>
internal sealed class OverlayTimeout : GameComponent
{
    private float _left;
    private Action? _onTimeout;

    public void Begin(float seconds, Action onTimeout) { _left = seconds; _onTimeout = onTimeout; }

    protected override void Update()
    {
        if (_onTimeout == null) return;
        _left -= World.Time.UnscaledDeltaTime;
        if (_left > 0) return;
        var act = _onTimeout;
        _onTimeout = null;
        act();
    }
}

/// <summary>The back key closes the topmost card as its cancel.</summary>
internal sealed class OverlayBackKey : GameComponent
{
    public Action? OnBack;

    protected override void Update()
    {
        if (World.TakeBackKey(this)) OnBack?.Invoke();
    }
}
