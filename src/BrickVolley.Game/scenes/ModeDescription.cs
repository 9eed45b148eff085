using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Scenes;

/// <summary>
/// What a play mode's scene shows besides the shared playfield: its own HUD and its own panels. The buttons
/// and faces of the parts (score, boosters, undo, continue) come from the parts the mode's controller has.
/// </summary>
public sealed class ModeDescription<T> where T : PlayfieldController
{
    /// <summary>What only this mode shows on the HUD, under the panels.</summary>
    public Action<World, GameObject, T>? Hud { get; init; }

    /// <summary>The mode's result panel and its other panels, over the pause panel and under the shop.</summary>
    public required Action<World, GameObject, T> Panels { get; init; }

    /// <summary>The HUD shows the wallet, and the shop opens from it and when something cannot be paid.</summary>
    public bool HasShop { get; init; } = true;

    /// <summary>The shop of this mode also sells the double-chance offer.</summary>
    public bool SellsDoubleChance { get; init; }

    /// <summary>A new player's first stage shows how to aim.</summary>
    public bool AimHint { get; init; }

    /// <summary>What the result is cheered for.</summary>
    public Cheer Cheer { get; init; } = Cheer.None;

    /// <summary>The mode plays levels read from texts: one that cannot be read shows a message with a way back.</summary>
    public bool ReadsLevels { get; init; } = true;
}
