namespace Halvorn.StandIn;

/// <summary>Controls for the structure tests: a structure of the pilot's own, and upkeep that falls due without waiting a day.</summary>
public sealed partial class StandInServer
{
    /// <summary>Builds a structure of the given type for the pilot at a point of its sector, paid up for a day; its entity id.</summary>
    public ulong PlaceStructure(string username, string structureId, string name, double x, double y) =>
        WithWorld(() =>
        {
            var pilot = OnlinePilot(username);
            var info = game.Content.Structure(structureId) ?? throw new ArgumentException("no structure type " + structureId, nameof(structureId));
            return game.AddStructure(game.SectorOf(pilot), info, name, pilot.Name, x, y).Entity.Id;
        });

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
