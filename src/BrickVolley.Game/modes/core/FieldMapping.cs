using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// The one mapping between pointer pixels (origin bottom-left) and field units (origin at the screen centre,
/// y up). The field's height always spans 1280 units; its width spans 720 units on screens as wide as 9:16 or
/// wider, and the aspect factor's share of them on narrower screens, where the panels are scaled down.
/// </summary>
public static class FieldMapping
{
    /// <summary>Field units across the screen's width.</summary>
    public static float UnitsAcross(ScreenInfo screen, float screenWid)
    {
        float w = screenWid;
        // before the saved state is loaded the factor is not known yet: take it from the screen itself
        if (w <= 0) w = 16f / 9f * screen.Width / screen.Height;
        return w > 1 ? 720f : w * 720f;
    }

    public static Vector2 PixelToField(World world, Vector2 pixel)
    {
        var screen = world.Screen;
        int W = screen.Width, H = screen.Height;
        float a = UnitsAcross(screen, GameState.Of(world).Vars.screenWid);
        return new Vector2((pixel.X - W / 2) * (a / W), (pixel.Y - H / 2) * (1280f / H));
    }

    public static Vector2 FieldToPixel(World world, float x, float y)
    {
        var screen = world.Screen;
        int W = screen.Width, H = screen.Height;
        float a = UnitsAcross(screen, GameState.Of(world).Vars.screenWid);
        return new Vector2(x / (a / W) + W / 2, y / (1280f / H) + H / 2);
    }
}
