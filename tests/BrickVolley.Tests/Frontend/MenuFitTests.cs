using BrickVolley.Engine;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

/// <summary>The menu screens fit the width of every portrait screen: nothing at their sides is cut off.</summary>
public sealed class MenuFitTests
{
    /// <summary>The leftmost and rightmost pixel columns drawn by an object and everything under it.</summary>
    private static (float Left, float Right) DrawnAcross(World world, GameObject o)
    {
        float left = float.MaxValue, right = float.MinValue, perUnit = world.Screen.Height / 1280f;
        void Visit(GameObject x)
        {
            if (!x.ActiveInHierarchy) return;
            foreach (var c in x.Components)
            {
                if (c is not Sprite s) continue;
                var m = x.WorldMatrix;
                float half = s.Size.X / 2 * MathF.Abs(m.M11);
                left = MathF.Min(left, world.Screen.Width / 2f + (m.M31 - half) * perUnit);
                right = MathF.Max(right, world.Screen.Width / 2f + (m.M31 + half) * perUnit);
            }
            foreach (var child in x.Children) Visit(child);
        }
        Visit(o);
        return (left, right);
    }

    private static void AssertOnScreen(World world, string name, string? part = null)
    {
        var o = world.Find(name) ?? throw new Xunit.Sdk.XunitException(name + " not found");
        if (part != null) o = o.FindChild(part)!;
        var (left, right) = DrawnAcross(world, o);
        Assert.True(left >= -0.5f && right <= world.Screen.Width + 0.5f, $"{name} drawn from {left} to {right} on a screen {world.Screen.Width} wide");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1260)] // 9:21
    [InlineData(1080, 2340)]
    public void The_stage_list_and_the_settings_card_fit_the_screen(int width, int height)
    {
        var h = Harness.Bare(width, height);
        h.World.LoadSceneNow("STAGE");
        h.Frames(2);
        foreach (var name in new[] { "STAGE 1", "STAGE 4", "Wallet", "RewardAdBtn", "BackBtn", "PromotionBtn" })
            AssertOnScreen(h.World, name);

        h.World.LoadSceneNow("TITLE");
        h.Frames(2);
        h.TitleManager.openOption();
        h.TitleManager.openSettings();
        h.Frames(1);
        AssertOnScreen(h.World, "SettingsPanel", "card"); // the card, not the shade over the screen
        AssertOnScreen(h.World, "Totals");
    }
}
