using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Cameras;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Tests.Garage;

/// <summary>The bike screen's rules without a screen: offers, the strip's hidden bikes, the owned-bike cycle, the
/// performance bars and the orbit camera's limits.</summary>
public sealed class GarageRulesTests
{
    static List<BikeObject> Bikes(params int[] status) =>
        status.Select((s, n) => new BikeObject { bikeNo = n, status = s, bikeName = "B" + n }).ToList();

    [Theory]
    [InlineData(1, 0, 50, GarageRules.Offer.Owned, "null")]
    [InlineData(0, 0, 50, GarageRules.Offer.Coupons, "coupon")]
    [InlineData(0, 10, 50, GarageRules.Offer.Cash, "cash")]        // a real-money price wins over a coupon price
    [InlineData(0, 0, 0, GarageRules.Offer.NotForSale, "null")]    // no price: nothing to buy, not the last bike's price
    public void A_bike_is_offered_by_its_status_and_prices(int status, int cash, int coupons, GarageRules.Offer offer, string type)
    {
        var b = new BikeObject { status = status, priceInCash = cash, priceInCoupon = coupons };
        Assert.Equal(offer, GarageRules.OfferOf(b));
        Assert.Equal(type, GarageRules.PurchaseType(b));
    }

    [Fact]
    public void Racing_versions_hide_while_their_model_is_not_owned()
    {
        Assert.Equal(new[] { 5, 6, 10 }, GarageRules.HiddenBikes(Bikes(1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)).Order());
        Assert.Empty(GarageRules.HiddenBikes(Bikes(1, 1, 1, 0, 0, 0, 0, 0, 0, 1, 0)));
        Assert.Equal(new[] { 4 }, GarageRules.HiddenBikes(Bikes(0, 1, 1)));          // a short list hides only what it has
    }

    [Theory]
    [InlineData(new[] { 1, 0, 1, 0 }, 2, 1, 0)]     // past the last owned bike to the first
    [InlineData(new[] { 1, 0, 1, 0 }, 0, -1, 2)]    // before the first to the last
    [InlineData(new[] { 0, 0, 1, 0 }, 2, 1, 2)]     // the only owned bike again
    [InlineData(new[] { 0, 0, 0 }, 0, 1, -1)]       // none owned: one lap, then nothing
    [InlineData(new int[0], 0, 1, -1)]
    public void The_cycle_steps_to_the_next_owned_bike(int[] status, int from, int step, int expected) =>
        Assert.Equal(expected, GarageRules.Cycle(Bikes(status), from, step));

    [Fact]
    public void A_selection_left_from_another_account_falls_back_to_the_first_bike() =>
        Assert.Equal((3, 0, 0, -1), (GarageRules.ClampSelection(3, 5), GarageRules.ClampSelection(7, 5), GarageRules.ClampSelection(-2, 5), GarageRules.ClampSelection(0, 0)));

    [Fact]
    public void A_better_bike_fills_green_a_worse_one_shows_its_loss_in_red_and_the_fill_settles()
    {
        var bars = new PerformanceBars(0.25f);
        var slow = new BikeObject { grip = 2, engineTorque = 70, maxSpeed = 170, chassisHorizontalLean = 50 };
        var quick = slow with { engineTorque = 90, maxSpeed = 200 };
        bars.BikePerformanceBarUpdate(slow, noFillEffect: true);
        Assert.Equal((140f, 340f, 50f), (bars.bars[0].value, bars.bars[1].value, bars.bars[2].value));
        Assert.False(bars.filling);

        bars.BikePerformanceBarUpdate(quick, noFillEffect: false);
        Assert.Equal(("green", "white", true), (bars.bars[0].barColour, bars.bars[0].plusColour, bars.bars[0].plusInFront));
        Assert.Equal(140f, bars.bars[0].plus);
        int frames = 0;
        while (bars.filling && frames < 1000) { bars.Step(); frames++; }
        Assert.InRange(frames, 2, 999);
        Assert.Equal(180f, bars.bars[0].plus);

        bars.BikePerformanceBarUpdate(slow, noFillEffect: false);
        Assert.Equal(("white", "red", false), (bars.bars[1].barColour, bars.bars[1].plusColour, bars.bars[1].plusInFront));
        // Handling did not change: a level bar is not a gain.
        Assert.Equal("white", bars.bars[2].barColour);
    }

    [Fact]
    public void A_preview_puts_the_part_into_the_companion_green_when_better_red_bar_when_worse()
    {
        var bars = new PerformanceBars();
        var b = new BikeObject { grip = 2, engineTorque = 70, maxSpeed = 170, chassisHorizontalLean = 50 };
        bars.BikePerformanceBarUpdate(b, noFillEffect: true);
        bars.UpdateAccelBar(b, 0.1f, 5);
        Assert.Equal(2.1f * 75, bars.bars[0].plus, 3);
        Assert.Equal(("white", "green", false), (bars.bars[0].barColour, bars.bars[0].plusColour, bars.bars[0].plusInFront));
        bars.UpdateHandleBar(b, -10);
        Assert.Equal(40f, bars.bars[2].plus);
        Assert.Equal(("red", "white", true), (bars.bars[2].barColour, bars.bars[2].plusColour, bars.bars[2].plusInFront));
        bars.UpdateSpeedBar(b, 0, 0);
        Assert.Equal(("white", "green"), (bars.bars[1].barColour, bars.bars[1].plusColour));   // no change reads as no loss
    }

    [Fact]
    public void The_orbit_camera_stays_between_level_and_seventy_degrees_down_and_within_its_zoom()
    {
        using var rt = new Runtime(headless: true);
        var cam = new GameObject("Cam").AddComponent<CamRotNew>();
        var t = GarageTuning.Load();
        cam.presets = new[] { new OrbitView(Vector3.Zero, 0, 20, 5), new OrbitView(Vector3.UnitY, 90, 5, 3) };
        cam.aim = cam.presets[0];
        cam.Drag(0, 10_000);                   // far up: the camera cannot go below level
        Assert.Equal(t.pitchMin, cam.aim.Pitch);
        cam.Drag(0, -10_000);                  // far down: no steeper than the limit
        Assert.Equal(t.pitchMax, cam.aim.Pitch);
        cam.Zoom(1000);
        Assert.Equal(t.zoomMin, cam.aim.Distance);
        cam.Zoom(-1000);
        Assert.Equal(t.zoomMax, cam.aim.Distance);
        cam.Drag(400, 0);
        Assert.InRange(cam.aim.Yaw, -180f, 180f);

        cam.SwitchCamera(1);
        Assert.Equal(cam.presets[1], cam.aim);
        cam.SwitchCamera(7);                   // not a preset: nothing changes
        Assert.Equal(cam.presets[1], cam.aim);
        cam.Drag(200, 50);
        cam.Return();
        Assert.Equal(cam.presets[1], cam.aim);
        // The shown view reaches the aim, and the eye sits at the aimed distance above the pivot's level.
        for (int i = 0; i < 200; i++) cam.Step(1f / 60f);
        Assert.Equal(3f, Vector3.Distance(cam.current.Eye, Vector3.UnitY), 2);
        Assert.True(cam.current.Eye.Y >= 1f);
    }
}
