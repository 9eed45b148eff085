using System.Numerics;
using BrickVolley.Engine;

namespace BrickVolley.Game;

/// <summary>
/// One scene's mapping between pointer pixels (origin bottom-left) and field units, through the scene's real
/// transforms: a pixel goes to world units by the screen (its height spans 1280 units), then into a panel's own
/// units by the inverse of that panel's world matrix. So a point placed at the mapped position is drawn under
/// the cursor whatever the panel's scale, and a pixel made from a field point lands back on it.
/// The layout rules that give the panels their scale live here too, so there is one answer to
/// "where on screen is this field point" for aiming, buttons, the built-in player and the scene builders.
/// </summary>
public sealed class FieldView
{
    /// <summary>The field's size in its own units.</summary>
    public const float FieldWidth = 720f, FieldHeight = 1280f;

    private readonly World _world;

    /// <param name="field">the panel whose local units are the field units (the playfield panel of a mode)</param>
    public FieldView(World world, GameObject field)
    {
        _world = world;
        Field = field;
    }

    public GameObject Field { get; }

    /// <summary>
    /// The screen's aspect factor, (16/9) x width / height: 1 on a 9:16 portrait screen, below 1 on taller
    /// ones, above 1 on wider ones.
    /// </summary>
    public static float AspectFactor(ScreenInfo screen)
    {
        float h = screen.Height, w = screen.Width;
        return 1.7777778f / (h / w);
    }

    /// <summary>
    /// The scale of a field-sized panel on a screen of aspect factor <paramref name="w"/>: stretched across on
    /// wider screens (the height fits already), shrunk on both axes on taller ones, so its 720 units span the width.
    /// </summary>
    public static Vector3 PanelScale(float w) => w > 1 ? new Vector3(w, 1, 1) : new Vector3(w, w, 1);

    /// <summary>
    /// The scale of a menu screen's panels, laid out on the field's 720 x 1280 units: shrunk on both axes on
    /// screens taller than 9:16 so nothing is cut at the sides, never stretched on wider ones.
    /// </summary>
    public static Vector3 FitScale(float w) => w < 1 ? new Vector3(w, w, 1) : Vector3.One;

    /// <summary>Scales each of a menu screen's panels by <see cref="FitScale"/>.</summary>
    public static void Fit(float w, IEnumerable<GameObject> panels)
    {
        foreach (var p in panels) p.LocalScale = FitScale(w);
    }

    /// <summary>The scale of a full-screen backdrop: its width follows the screen's, its height always fits.</summary>
    public static Vector3 BackdropScale(float w) => new(w, 1, 1);

    /// <summary>Field units of the pointer at <paramref name="pixel"/> (below the field when the field is scaled to nothing).</summary>
    public Vector2 PixelToField(Vector2 pixel) => PixelToLocal(Field, pixel) ?? OffField;

    /// <summary>A field point below the floor: aims nothing, presses nothing.</summary>
    public static readonly Vector2 OffField = new(0, -2000);

    /// <summary>The pixel over the field point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public Vector2 FieldToPixel(float x, float y) => LocalToPixel(Field, new Vector2(x, y));

    /// <summary>
    /// The pointer at <paramref name="pixel"/> in <paramref name="o"/>'s own units (world units for no object,
    /// the scene's root), or null when the object is scaled to nothing (it covers no pixel).
    /// </summary>
    public Vector2? PixelToLocal(GameObject? o, Vector2 pixel)
    {
        if (o == null) return _world.Screen.PixelToWorld(pixel);
        if (!Matrix3x2.Invert(o.WorldMatrix, out var inverse)) return null;
        return Vector2.Transform(_world.Screen.PixelToWorld(pixel), inverse);
    }

    /// <summary>The pixel over <paramref name="local"/>, given in <paramref name="o"/>'s own units.</summary>
    public Vector2 LocalToPixel(GameObject o, Vector2 local) =>
        _world.Screen.WorldToPixel(Vector2.Transform(local, o.WorldMatrix));

    /// <summary>The pixel over an object's origin (where a press lands on a button).</summary>
    public Vector2 PixelOf(GameObject o) => LocalToPixel(o, Vector2.Zero);
}
