using Halvorn.StandIn.Content;
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>With long texts on, what the world adds to them as it runs: a notice and a chat line now and then, and marks.</summary>
internal sealed partial class Game
{
    /// <summary>How often every pilot gets the long operator notice and chat line, in steps.</summary>
    private const int LongTextSteps = TickRate * 12;

    private void StepLongTexts()
    {
        if (Options.LongTexts <= 0 || Tick % LongTextSteps != 0)
        {
            return;
        }

        foreach (var pilot in pilots.Values.Where(p => p.Online))
        {
            foreach (var message in LongTexts.Broadcast(Options.LongTexts, (long)Tick))
            {
                pilot.Connection?.Send(message);
            }
        }
    }

    /// <summary>Two marks with long names beside the pilot's ship, for a pilot who has none yet.</summary>
    private void SeedLongMarks(Pilot pilot, List<MapMarker> list)
    {
        if (Options.LongTexts <= 0)
        {
            return;
        }

        for (var i = 0; i < 2; i++)
        {
            list.Add(new MapMarker
            {
                Id = NewMarkerId(), SectorId = pilot.SectorId, Name = LongTexts.Make(Options.LongTexts, "Mark " + (i + 1)),
                X = pilot.Ship.X + 300 + (i * 250), Y = pilot.Ship.Y - 200,
            });
        }
    }
}
