using Halvorn.Client.App;
using Halvorn.Engine;
using Tarnell.V1;

namespace Halvorn.Client.World;

/// <summary>The status word under a structure's plate, and the level its bar shows.</summary>
public static class StructureStatus
{
    /// <summary>The first matching status, with its colour; "" when there is nothing to say.</summary>
    public static (string Text, Color Colour) Of(StructureLabel? label, StructureStore.Relation relation)
    {
        if (label is null)
        {
            return (string.Empty, Theme.Warning);
        }

        if (StructureStore.IsDecaying(label))
        {
            return (I18n.T("structureState.decaying"), Theme.Danger);
        }

        if (label.AmmoCapacity > 0 && label.AmmoCount <= 0)
        {
            return (I18n.T("ui.struct.ammoEmpty"), relation == StructureStore.Relation.Foreign ? Theme.TextMuted : Theme.Danger);
        }

        if (relation == StructureStore.Relation.Foreign)
        {
            return (string.Empty, Theme.Warning);
        }

        var text = label switch
        {
            { UpkeepDueMoney: > 0 } => I18n.T("ui.struct.upkeepDueShort", ("amount", I18n.Number(label.UpkeepDueMoney))),
            { AmmoCapacity: > 0 } when label.AmmoCapacity >= 5 * label.AmmoCount => I18n.T("ui.struct.ammoLow"),
            { StoreCapacity: > 0, StoreResourceId.Length: 0 } => I18n.T("ui.struct.idle"),
            { StoreCapacity: > 0 } when label.StoreUnits >= label.StoreCapacity => I18n.T("ui.struct.storeFull"),
            _ => string.Empty,
        };
        return (text, Theme.Warning);
    }

    /// <summary>The store's fill when it has one, else the magazine's, within 0..1; 0 without either.</summary>
    public static float Fill(StructureLabel label)
    {
        if (label.StoreCapacity > 0)
        {
            return Math.Clamp((float)label.StoreUnits / label.StoreCapacity, 0, 1);
        }

        return label.AmmoCapacity > 0 ? Math.Clamp((float)label.AmmoCount / label.AmmoCapacity, 0, 1) : 0;
    }
}
