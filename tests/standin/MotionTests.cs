/*
 * Checks the flight arithmetic of Motion without a server: a test gives an order with Steer or
 * FlyTo, calls Step with a fixed time slice and speed cap, and reads the Entity that Step changed.
 * The expected figures follow from the acceleration, turn rate and cap handed in.
 */
using CsCheck;
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Tests;

public sealed class MotionTests
{
    private static Motion Handling(double acceleration = 100, double turnRate = 4, double arrival = 10) =>
        new() { Acceleration = acceleration, TurnRate = turnRate, ArrivalRadius = arrival };

    [Fact]
    public void Half_thrust_along_the_facing_gains_half_the_acceleration_each_step_up_to_the_cap()
    {
        var ship = new Entity(1, EntityKind.Ship);
        var motion = Handling();
        motion.Steer(0, 0.5, 0);
        var speeds = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            // The gain per step is 100 * 0.5 * 0.1 = 5; the third step would reach 15 and is held
            // at the cap of 12.
            motion.Step(ship, 0.1, 12, 0, 0);
            speeds.Add(ship.Vx);
        }
        Assert.Equal([5, 10, 12, 12, 12], speeds.Select(s => Math.Round(s, 9)));
    }

    [Fact]
    public void No_thrust_brakes_and_a_slow_ship_stops_at_once()
    {
        var ship = new Entity(1, EntityKind.Ship) { Vx = 3 };
        var motion = Handling(acceleration: 50);
        motion.Steer(null, 0, 0);
        // One step brakes by 50 * 0.1 = 5, more than the 3 left, so the speed must end at zero and
        // not turn to -2.
        motion.Step(ship, 0.1, 100, 0, 0);
        Assert.Equal((0.0, 0.0), (ship.Vx, ship.Vy));
    }

    [Fact]
    public void A_ship_held_against_the_bounds_stays_on_the_edge()
    {
        var ship = new Entity(1, EntityKind.Ship) { X = 995, Y = 5, Vx = 100, Vy = -100 };
        // At 100 per axis a step of 0.1 covers up to 10, past the 5 left to either edge.
        Handling().Step(ship, 0.1, 200, 1000, 1000);
        Assert.Equal((1000.0, 0.0), (ship.X, ship.Y));
    }

    [Fact]
    public void Flying_to_a_point_always_ends_at_rest_on_the_point()
    {
        Gen.Select(Gen.Double[-2000, 2000], Gen.Double[-2000, 2000], Gen.Double[50, 400], Gen.Double[-3, 3])
            .Sample((x, y, cap, facing) =>
            {
                var ship = new Entity(1, EntityKind.Ship) { X = 0, Y = 0, Rotation = facing };
                var motion = Handling(acceleration: 320);
                motion.FlyTo(x, y);
                // 2000 steps of 0.05 make 100 seconds; the farthest corner, 2828 away, takes about
                // 57 at the lowest cap of 50.
                for (var i = 0; i < 2000 && motion.Steering == Steering.Point; i++)
                {
                    motion.Step(ship, 0.05, cap, 0, 0);
                    Assert.True(Math.Sqrt(ship.Vx * ship.Vx + ship.Vy * ship.Vy) <= cap + 1e-9);
                }
                Assert.Equal((x, y, 0.0, 0.0), (ship.X, ship.Y, ship.Vx, ship.Vy));
            }, iter: 200);
    }

    /// <summary>
    /// Angles wrap at pi: from 3 to -3 is about 0.28 across the seam, so a step of 0.1 gives 3.1
    /// and a step of 1 lands on -3.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0.5, 0.5)]
    [InlineData(3, 0, 0.5, 2.5)]
    [InlineData(3, -3, 0.1, 3.1)]
    [InlineData(-3, 3, 0.1, -3.1)]
    [InlineData(3, -3, 1, -3)]
    public void Turning_takes_the_shorter_way_by_at_most_the_step(double from, double to, double step, double expected) =>
        Assert.Equal(expected, Motion.TurnToward(from, to, step), 9);
}
