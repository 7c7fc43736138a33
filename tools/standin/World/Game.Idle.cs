/*
 * Adds up a connected pilot's idle time tick by tick, sends a warning when the limit nears and
 * closes the connection when it is reached.
 */
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>The idle logout: a warning some time before it, and the close that ends a connection nobody plays on.</summary>
internal sealed partial class Game
{
    private void StepIdle(Pilot pilot)
    {
        var limit = Options.IdleLogout.TotalSeconds;
        // A limit of zero or less turns the logout off, and without a connection no idle time is
        // added.
        if (limit <= 0 || pilot.Connection is not { } connection)
        {
            return;
        }
        pilot.IdleFor += TickSeconds;
        var left = limit - pilot.IdleFor;
        if (left <= 0)
        {
            connection.Close(4009, "afk_logout");
            return;
        }
        if (!pilot.IdleWarned && left <= Options.IdleWarning.TotalSeconds)
        {
            // Set before sending, so that later ticks do not repeat the warning.
            pilot.IdleWarned = true;
            connection.Send(new ServerMessage
            {
                SystemMessage = new SystemMessage
                {
                    MessageId = nextSystemMessageId++,
                    Code = SystemMessageCode.AfkWarning,
                    SecondsRemaining = (long)Math.Ceiling(left),
                    SentAtUnixMs = Clock.NowUnixMs,
                },
            });
        }
    }
}
