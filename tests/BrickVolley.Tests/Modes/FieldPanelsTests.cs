using BrickVolley.Game.Modes;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>
/// Whatever panel is up over the field has the pointer: a drag on the field neither aims nor shows the ring,
/// and the controller's flag for that panel reads the panel itself, so it says so too. When the panel goes,
/// both come back together.
/// </summary>
public sealed class FieldPanelsTests
{
    public static TheoryData<string> Panels => new() { "shop", "review", "host card" };

    private static (Func<bool> flag, Action close) Open(Harness h, string panel)
    {
        var gm = h.Gm;
        switch (panel)
        {
            case "shop":
                gm.shopOpen();
                return (() => gm.isShop, () => gm.shop!.Hide());
            case "review":
                gm.reviewPanel!.SetActive(true);
                return (() => gm.isReview, gm.closeReview);
            default:
                h.Game.Services.Ads.ShowInterstitial();
                var card = h.World.Find("HouseAdInterstitial")!.GetComponent<BrickVolley.Engine.Modal>()!;
                return (() => h.Game.Services.OverlayOpen, () => h.World.Destroy(card.GameObject));
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_over_the_field_takes_the_pointer_and_its_flag_reads_it(string panel)
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        h.Frames(2);
        var (flag, close) = Open(h, panel);
        h.Frames(1);
        Assert.True(flag());
        Assert.False(gm.CanAim);

        h.Hold(0, 0);
        Assert.False(gm.point.ActiveSelf);
        Assert.False(gm.guide.isShow);
        h.Release(0, 0);
        Assert.False(gm.isShot);

        close();
        h.Frames(1);
        Assert.False(flag());
        Assert.True(gm.CanAim);
        h.Hold(0, 0);
        Assert.True(gm.point.ActiveSelf);
        Assert.True(gm.guide.isShow);
    }
}
