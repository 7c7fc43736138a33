namespace Halvorn.StandIn;

/// <summary>Controls for the structure tests: upkeep that falls due without waiting a day.</summary>
public sealed partial class StandInServer
{
    /// <summary>Moves back the paid time of every structure the pilot owns, so that upkeep is owed at the next step.</summary>
    public void BackdateUpkeep(string username, TimeSpan by) =>
        WithWorld(() =>
        {
            var owner = Pilot(username).Name;
            foreach (var sector in game.Sectors)
            {
                var site = game.StructuresOf(sector);
                foreach (var structure in site.All.Values.Where(s => s.Label.OwnerName == owner))
                {
                    structure.Label.UpkeepPaidUntilUnixMs -= (long)by.TotalMilliseconds;
                }

                site.MarkDirty();
            }
        });
}
