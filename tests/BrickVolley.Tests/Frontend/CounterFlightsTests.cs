/*
 * Raises the saved coin and booster counts on the title screen and follows CounterFlights.InFlight
 * as pieces set off and land, with no call to the flights themselves.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

public sealed class CounterFlightsTests
{
    [Fact]
    public void Won_coins_and_boosters_fly_to_their_counters_and_nothing_flies_while_nothing_is_won()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SavedKeys.day, 991231); // no daily present in the way
        var h = Harness.Bare(store: store);
        h.World.LoadSceneNow("TITLE");
        h.Frames(5);
        var flights = FindFlights(h.World);
        Assert.Equal(0, flights.InFlight);

        var vars = GameState.Of(h.World).Vars;
        vars.coin += 100;
        h.Frames(1);
        Assert.InRange(flights.InFlight, 4, 10);
        h.Frames(90); // the pieces land
        Assert.Equal(0, flights.InFlight);

        // Two boosters send exactly two pieces, while a coin win is only held to a range.
        vars.addBall += 2;
        h.Frames(1);
        Assert.Equal(2, flights.InFlight);
        h.Frames(90);
        Assert.Equal(0, flights.InFlight);
        h.Frames(30);
        Assert.Equal(0, flights.InFlight);
    }

    /// <summary>
    /// Looks at top-level objects only and throws when none has the component, so the test stops
    /// with a clear message.
    /// </summary>
    private static CounterFlights FindFlights(World world)
    {
        foreach (var root in world.Roots)
            if (root.GetComponent<CounterFlights>() is { } f) return f;
        throw new Xunit.Sdk.XunitException("no counter flights in the world");
    }
}
