namespace Halvorn.Client.Session;

/// <summary>
/// The heading and boost that flight input holds, and when they are sent or released. Held input never outlives the
/// trust in it: a release that cannot be sent while the session is not playing is sent on the first playing frame.
/// </summary>
/// <param name="setHeading">Sends a heading (none to stop steering) with a thrust.</param>
/// <param name="setBoost">Holds or releases the boost.</param>
public sealed class FlightSteering(Action<double?, double> setHeading, Action<bool> setBoost)
{
    private bool releaseWhenPlaying;

    public bool Steering { get; private set; }

    public bool StickSteering { get; private set; }

    /// <summary>The last heading sent; NaN when none.</summary>
    public double LastHeading { get; private set; } = double.NaN;

    public double LastThrust { get; private set; }

    public float LastHeadingSentAt { get; private set; } = float.NegativeInfinity;

    /// <summary>
    /// A frame while the session is not playing: nothing can be sent, so the held flags drop and the boost is released;
    /// a heading that was held is released on the first playing frame, or the server would keep flying it.
    /// </summary>
    public void NotPlaying()
    {
        releaseWhenPlaying |= Steering;
        Steering = StickSteering = false;
        LastHeading = double.NaN;
        setBoost(false);
    }

    /// <summary>The start of a playing frame: sends the release that was held back.</summary>
    public void Playing()
    {
        if (releaseWhenPlaying)
        {
            releaseWhenPlaying = false;
            setHeading(null, 0);
        }
    }

    /// <summary>The direction keys of this frame: a new heading at full thrust, limited in rate; none held releases.</summary>
    public void Keys(double? heading, float now)
    {
        if (heading is not { } angle)
        {
            if (!StickSteering)
            {
                ReleaseSteering();
            }

            return;
        }

        var changed = double.IsNaN(LastHeading) || !InputRules.Same(angle, LastHeading);
        if (!Steering || (changed && now - LastHeadingSentAt >= InputRules.HeadingResendSeconds))
        {
            Send(angle, 1, now, stick: false);
        }
    }

    /// <summary>The stick at this frame's push: steers outside the dead zone, sends only a real change, and not too often.</summary>
    public void Stick(double angle, float m, float now)
    {
        if (InputRules.StickThrust(m) is not { } thrust)
        {
            if (StickSteering)
            {
                ReleaseSteering();
            }

            return;
        }

        if (StickSteering)
        {
            var same = InputRules.SameStickHeading(angle, LastHeading) && InputRules.Same(thrust, LastThrust);
            if (same || now - LastHeadingSentAt < InputRules.HeadingResendSeconds)
            {
                return;
            }
        }

        Send(angle, thrust, now, stick: true);
    }

    /// <summary>Stops a held heading: the ship is sent no heading and no thrust.</summary>
    public void ReleaseSteering()
    {
        StickSteering = false;
        if (!Steering)
        {
            return;
        }

        Steering = false;
        LastHeading = double.NaN;
        setHeading(null, 0);
    }

    /// <summary>Releases everything held: on focus loss, pause, death, typing and open overlays.</summary>
    public void ReleaseHeld()
    {
        ReleaseSteering();
        setBoost(false);
    }

    private void Send(double angle, double thrust, float now, bool stick)
    {
        LastHeading = angle;
        LastThrust = thrust;
        Steering = true;
        StickSteering = stick;
        LastHeadingSentAt = now;
        setHeading(angle, thrust);
    }
}
