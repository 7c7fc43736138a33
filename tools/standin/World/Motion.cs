/*
 * Turns a craft's current order into velocity, rotation and position, one time step at a time.
 * FlyTo, Steer and Stop each replace the order, and Step carries it out on the Entity, which holds
 * the position and velocity. Game.RefitShip must set the handling values first, because with an
 * acceleration of 0 the velocity cannot build up. Angles are in radians.
 */
namespace Halvorn.StandIn.World;

/// <summary>How a craft is steered: towards a point, along a heading, or not at all.</summary>
internal enum Steering
{
    /// <summary>
    /// Not a drift: Step brakes the craft to a standstill.
    /// </summary>
    None,
    Point,
    Heading,
}

/// <summary>A craft's movement order and handling, advanced by the same rule that the client's prediction follows.</summary>
internal sealed class Motion
{
    /// <summary>
    /// Below this distance no direction is computed, which avoids dividing by zero.
    /// </summary>
    private const double Epsilon = 1e-9;
    private const double MovingSpeed = 1e-6;

    public Steering Steering { get; private set; }
    public double TargetX { get; private set; }
    public double TargetY { get; private set; }
    public double Heading { get; private set; }
    public double Thrust { get; private set; }

    public double Acceleration { get; set; }
    public double TurnRate { get; set; }
    public double ArrivalRadius { get; set; }
    public double MaxSpeed { get; set; }

    public void FlyTo(double x, double y)
    {
        Steering = Steering.Point;
        TargetX = x;
        TargetY = y;
        Thrust = 0;
    }

    /// <summary>Steers along a heading; without one the craft keeps its facing.</summary>
    public void Steer(double? heading, double thrust, double facing)
    {
        // Reads the previous mode, so Steering may only be set afterwards. A missing heading keeps
        // the one being steered, or else the current facing.
        Heading = heading ?? (Steering == Steering.Heading ? Heading : facing);
        // Negative thrust becomes 0, which Step treats as braking.
        Thrust = Math.Clamp(thrust, 0, 1);
        Steering = Steering.Heading;
    }

    public void Stop()
    {
        Steering = Steering.None;
        Thrust = 0;
    }

    /// <summary>Advances the entity by one step of <paramref name="dt"/> seconds within the sector's bounds.</summary>
    public void Step(Entity e, double dt, double cap, double width, double height)
    {
        var vx = e.Vx;
        var vy = e.Vy;
        if (Steering == Steering.Heading)
        {
            e.Rotation = TurnToward(e.Rotation, Heading, TurnRate * dt);
            if (Thrust > 0)
            {
                vx += Math.Cos(e.Rotation) * Thrust * Acceleration * dt;
                vy += Math.Sin(e.Rotation) * Thrust * Acceleration * dt;
                var speed = Math.Sqrt(vx * vx + vy * vy);
                // Scales both parts and so keeps the direction: (300, 400) with a cap of 250
                // becomes (150, 200).
                if (speed > cap)
                {
                    vx = vx / speed * cap;
                    vy = vy / speed * cap;
                }
            }
            else
            {
                (vx, vy) = Brake(vx, vy, Acceleration * dt);
            }
            e.X += vx * dt;
            e.Y += vy * dt;
        }
        else
        {
            var dx = TargetX - e.X;
            var dy = TargetY - e.Y;
            var distance = Math.Sqrt(dx * dx + dy * dy);
            double wantX = 0, wantY = 0;
            if (Steering == Steering.Point && distance > Epsilon)
            {
                // The highest speed from which the craft can still stop at the target:
                // acceleration 200 and distance 100 give 200.
                var speed = Math.Min(cap, Math.Sqrt(2 * Acceleration * distance));
                wantX = dx / distance * speed;
                wantY = dy / distance * speed;
            }
            var changeX = wantX - vx;
            var changeY = wantY - vy;
            var change = Math.Sqrt(changeX * changeX + changeY * changeY);
            // Limits the change of velocity per step: 200 * 0.05 s allows 10.
            var most = Acceleration * dt;
            if (change > most)
            {
                vx += changeX / change * most;
                vy += changeY / change * most;
            }
            else
            {
                vx = wantX;
                vy = wantY;
            }
            if (Math.Sqrt(vx * vx + vy * vy) > MovingSpeed)
            {
                e.Rotation = TurnToward(e.Rotation, Math.Atan2(vy, vx), TurnRate * dt);
            }
            var moveX = vx * dt;
            var moveY = vy * dt;
            // Arrives when already within the radius, or when this move is at least as long as the
            // way left. Snapping to the target ends the order and prevents swinging around it.
            if (Steering == Steering.Point && (ArrivalRadius >= distance || distance <= Math.Sqrt(moveX * moveX + moveY * moveY)))
            {
                e.X = TargetX;
                e.Y = TargetY;
                vx = vy = 0;
                Steering = Steering.None;
            }
            else
            {
                e.X += moveX;
                e.Y += moveY;
            }
        }
        e.Vx = vx;
        e.Vy = vy;
        // A size of 0 or less means no bound on that axis.
        if (width > 0)
        {
            e.X = Math.Clamp(e.X, 0, width);
        }
        if (height > 0)
        {
            e.Y = Math.Clamp(e.Y, 0, height);
        }
    }

    /// <summary>
    /// Brings an angle into -π to π; after the remainder one correction is enough, so 3π/2 becomes
    /// -π/2.
    /// </summary>
    public static double Reduce(double angle)
    {
        var a = angle % (2 * Math.PI);
        if (a > Math.PI)
        {
            a -= 2 * Math.PI;
        }
        else if (a < -Math.PI)
        {
            a += 2 * Math.PI;
        }
        return a;
    }

    /// <summary>
    /// Turns the shorter way: from 3.0 to -3.0 is +0.28, not -6, so a limit of 0.1 gives 3.1.
    /// </summary>
    public static double TurnToward(double current, double target, double maxDelta) =>
        Reduce(current + Math.Clamp(Reduce(target - current), -maxDelta, maxDelta));

    private static (double, double) Brake(double vx, double vy, double by)
    {
        var speed = Math.Sqrt(vx * vx + vy * vy);
        // Stopping outright at low speed avoids reversing and dividing by zero; (30, 40) braked by
        // 10 becomes (24, 32).
        return speed <= by ? (0, 0) : (vx - vx / speed * by, vy - vy / speed * by);
    }
}
