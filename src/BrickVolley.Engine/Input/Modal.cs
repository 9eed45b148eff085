namespace BrickVolley.Engine;

/// <summary>
/// Marks a panel that, while it is shown, takes the pointer and the back key from everything drawn under
/// it: buttons outside it cannot be pressed, <see cref="World.PointerFreeFor"/> is false for objects
/// outside it, and <see cref="World.TakeBackKey"/> answers only its own objects and its owner. Which panel
/// is on top is decided by drawing order; a gesture belongs to the panel that was on top when it began, so
/// closing a panel with a tap never lets the same tap reach what was under it.
/// </summary>
public sealed class Modal : Component
{
    /// <summary>
    /// The component that closes this panel with the back key (the scene's controller, which keeps the
    /// order its panels close in). Without one, only the panel's own objects hear the back key.
    /// </summary>
    public Component? BackKeyOwner { get; set; }

    /// <summary>Shown: enabled on a live object that is active in the hierarchy.</summary>
    public bool IsShown => IsLive;
}
