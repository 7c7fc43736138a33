using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>The paint designs that ships wear in the world stream.</summary>
internal sealed partial class Game
{
    /// <summary>The design chosen for the ship, as its 1-based catalogue index; 0 for the default look.</summary>
    private uint DesignIndexOf(PlayerState state, string shipTypeId)
    {
        var chosen = state.SelectedDesigns.FirstOrDefault(d => d.ShipTypeId == shipTypeId)?.DesignId ?? "";
        var design = Content.Catalogue.Designs.FirstOrDefault(d => d.Id == chosen && d.ShipTypeId == shipTypeId);
        return design is null ? 0 : Content.DesignIndex(design.Id);
    }

    // Scripted pilots take turns between the plain look and each design of their ship, so that every look flies.
    private uint BotDesign(string shipTypeId, int index)
    {
        var designs = Content.Catalogue.Designs.Where(d => d.ShipTypeId == shipTypeId).ToList();
        var pick = index % (designs.Count + 1);
        return pick == designs.Count ? 0 : Content.DesignIndex(designs[pick].Id);
    }
}
