namespace Halvorn.Client.Net;

/// <summary>
/// Moves the own ship locally from the player's last order, so that it answers input at once instead of a playback
/// delay late; the gap to the server's stream becomes a correction that fades out over the following frames.
/// </summary>
public sealed class ShipPredictor
{
    public const double HardSnapDistance = 120;
    public const double CorrectionRatePerFrame = 0.12;

    private const double CorrectionGoneBelow = 0.05;
    private const double TargetReachedWithin = 1e-9;
    private const double StandingBelow = 1e-6;

    private double acceleration;
    private double turnRate;
    private double arrivalRadius;
    private double maxSpeed;
    private double speedFactor = 1;
    private double boundsWidth;
    private double boundsHeight;
    private bool configured;
    private bool hasState;
    private bool hasTarget;
    private bool hasHeading;
    private bool headingFromRotation;
    private State state;
    private double targetX;
    private double targetY;
    private double heading;
    private double thrust;
    private double correctionX;
    private double correctionY;

    public bool Enabled => configured && maxSpeed > 0;

    public double MaxSpeed => maxSpeed;

    public double SpeedFactor => speedFactor;

    public (double X, double Y) Correction => (correctionX, correctionY);

    /// <summary>
    /// Takes the ship's handling from a welcome. A value that cannot be right (negative, NaN, infinite) counts as
    /// absent, as 0: a negative turn rate would otherwise turn every step into a fault.
    /// </summary>
    public void Configure(double acceleration, double turnRate, double arrivalRadius)
    {
        this.acceleration = Sane(acceleration);
        this.turnRate = Sane(turnRate);
        this.arrivalRadius = Sane(arrivalRadius);
        configured = this.acceleration > 0;
    }

    /// <summary>The sector's size; a value that cannot be a size means no bound on that axis.</summary>
    public void ConfigureBounds(double width, double height)
    {
        boundsWidth = Sane(width);
        boundsHeight = Sane(height);
    }

    public void SetMaxSpeed(double value)
    {
        if (value > 0 && double.IsFinite(value))
        {
            maxSpeed = value;
        }
    }

    private static double Sane(double value) => double.IsFinite(value) && value > 0 ? value : 0;

    public void SetSpeedFactor(double factor) => speedFactor = double.IsFinite(factor) && factor > 0 ? factor : 1;

    public void Reset()
    {
        thrust = 0;
        hasState = hasTarget = hasHeading = headingFromRotation = false;
        correctionX = correctionY = 0;
    }

    public void ClearMovement()
    {
        hasTarget = hasHeading = headingFromRotation = false;
        thrust = 0;
    }

    public void SetTarget(double x, double y)
    {
        thrust = 0;
        targetX = x;
        targetY = y;
        hasTarget = true;
        hasHeading = false;
    }

    public void SetHeading(double? newHeading, double newThrust)
    {
        if (newHeading is { } given)
        {
            heading = given;
            headingFromRotation = false;
        }
        else if (!hasHeading)
        {
            if (hasState)
            {
                heading = state.Rotation;
            }
            else
            {
                headingFromRotation = true;
            }
        }

        hasHeading = true;
        hasTarget = false;
        thrust = Math.Clamp(newThrust, 0, 1);
    }

    /// <summary>Takes over the stream's state of the own ship; a gap up to the snap distance becomes a correction.</summary>
    public void Reconcile(State authoritative)
    {
        if (hasState)
        {
            var ex = state.X - authoritative.X;
            var ey = state.Y - authoritative.Y;
            // An error that is not a distance (a position of NaN or infinity) snaps too: added to the correction, it
            // would stay in every later frame.
            if (!(Math.Sqrt((ex * ex) + (ey * ey)) <= HardSnapDistance))
            {
                correctionX = correctionY = 0;
            }
            else
            {
                correctionX += ex;
                correctionY += ey;
            }
        }

        state = authoritative;
        hasState = true;

        // The first rotation that is an angle becomes the heading.
        if (headingFromRotation && double.IsFinite(authoritative.Rotation))
        {
            heading = authoritative.Rotation;
            headingFromRotation = false;
        }
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; true when <paramref name="predicted"/> holds a state to draw.</summary>
    public bool Step(double dt, out State predicted)
    {
        predicted = state;
        if (!configured || !hasState || maxSpeed <= 0)
        {
            return false;
        }

        var cap = maxSpeed * speedFactor;
        if (hasHeading)
        {
            StepHeading(dt, cap);
        }
        else
        {
            StepToTarget(dt, cap);
        }

        if (boundsWidth > 0)
        {
            state.X = Math.Clamp(state.X, 0, boundsWidth);
        }

        if (boundsHeight > 0)
        {
            state.Y = Math.Clamp(state.Y, 0, boundsHeight);
        }

        var keep = 1 - CorrectionRatePerFrame;
        correctionX *= keep;
        correctionY *= keep;
        if (Math.Abs(correctionX) < CorrectionGoneBelow && Math.Abs(correctionY) < CorrectionGoneBelow)
        {
            correctionX = correctionY = 0;
        }

        predicted = state with { X = state.X + correctionX, Y = state.Y + correctionY };
        return true;
    }

    /// <summary>Turns an angle towards another by at most <paramref name="maxDelta"/>.</summary>
    public static double StepAngleToward(double current, double target, double maxDelta)
    {
        var d = Math.Clamp(SnapshotBuffer.Reduce(target - current), -maxDelta, maxDelta);
        return SnapshotBuffer.Reduce(current + d);
    }

    private void StepHeading(double dt, double cap)
    {
        state.Rotation = StepAngleToward(state.Rotation, heading, turnRate * dt);
        if (thrust > 0)
        {
            state.Vx += Math.Cos(state.Rotation) * thrust * acceleration * dt;
            state.Vy += Math.Sin(state.Rotation) * thrust * acceleration * dt;
            var speed = Math.Sqrt((state.Vx * state.Vx) + (state.Vy * state.Vy));
            if (speed > cap)
            {
                state.Vx *= cap / speed;
                state.Vy *= cap / speed;
            }
        }
        else
        {
            var speed = Math.Sqrt((state.Vx * state.Vx) + (state.Vy * state.Vy));
            var brake = acceleration * dt;
            if (speed <= brake)
            {
                state.Vx = state.Vy = 0;
            }
            else
            {
                state.Vx *= (speed - brake) / speed;
                state.Vy *= (speed - brake) / speed;
            }
        }

        state.X += state.Vx * dt;
        state.Y += state.Vy * dt;
    }

    private void StepToTarget(double dt, double cap)
    {
        double desiredX = 0, desiredY = 0;
        var dx = targetX - state.X;
        var dy = targetY - state.Y;
        var distance = Math.Sqrt((dx * dx) + (dy * dy));
        if (hasTarget && distance > TargetReachedWithin)
        {
            var speed = Math.Min(cap, Math.Sqrt(2 * acceleration * distance));
            desiredX = dx / distance * speed;
            desiredY = dy / distance * speed;
        }

        var cx = desiredX - state.Vx;
        var cy = desiredY - state.Vy;
        var change = Math.Sqrt((cx * cx) + (cy * cy));
        var most = acceleration * dt;
        if (change > most)
        {
            state.Vx += cx / change * most;
            state.Vy += cy / change * most;
        }
        else
        {
            state.Vx = desiredX;
            state.Vy = desiredY;
        }

        if (Math.Sqrt((state.Vx * state.Vx) + (state.Vy * state.Vy)) > StandingBelow)
        {
            state.Rotation = StepAngleToward(state.Rotation, Math.Atan2(state.Vy, state.Vx), turnRate * dt);
        }

        var mx = state.Vx * dt;
        var my = state.Vy * dt;
        if (hasTarget && (arrivalRadius >= distance || distance <= Math.Sqrt((mx * mx) + (my * my))))
        {
            state.X = targetX;
            state.Y = targetY;
            hasTarget = false;
            state.Vx = state.Vy = 0;
        }
        else
        {
            state.X += mx;
            state.Y += my;
        }
    }

    /// <summary>The predicted ship: position, velocity and facing.</summary>
    public record struct State(double X, double Y, double Vx, double Vy, double Rotation);
}
