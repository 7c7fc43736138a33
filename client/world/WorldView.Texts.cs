using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.World;

// What the label layer says, apart from where it stands: the plates take their texts from here, and so can a look at
// every text the world would show without a screen to draw it on.
public sealed partial class WorldView
{
    /// <summary>A structure's plate: its own name or else its type, and below it the type and the owner.</summary>
    public static (string Title, string Sub) StructurePlate(StructureStore store, StructureLabel label)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(label);
        var typeName = store.TypeName(label.StructureId);
        var title = label.Name.Length > 0 ? ShownText.Name(label.Name) : typeName;
        var sub = label.OwnerName.Length > 0 ? typeName + "  ·  " + ShownText.Name(label.OwnerName) : typeName;
        return (title, sub);
    }

    /// <summary>A territory's name with the tag of the clan that holds it, or with the word that it is free.</summary>
    public static string TerritoryText(StructureStore store, TerritoryInfo info)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(info);
        var suffix = store.ControlOf(info.Id) is { } control ? "  ·  [" + control.ClanTag + "]" : "  ·  " + I18n.T("ui.struct.territoryFree");
        return I18n.Def("sectors", info.NameKey) + suffix;
    }

    /// <summary>Every text the label layer gives the session's current frame: ship, NPC and structure plates and territory names.</summary>
    public static IEnumerable<string> LabelTexts(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var store = StructureStore.Get(session);
        foreach (var entity in session.Frame)
        {
            if (entity.Kind == EntityKind.Structure && store.TryLabel(entity.Id, out var label))
            {
                var (title, sub) = StructurePlate(store, label);
                yield return title;
                yield return sub;
                yield return StructureStatus.Of(label, store.RelationOf(label)).Text;
            }
            else if (PlateOf(session, entity) is { } plate)
            {
                yield return plate.Text;
            }
        }

        foreach (var territory in session.Welcome?.Territories ?? [])
        {
            if (territory.Radius > 0)
            {
                yield return TerritoryText(store, territory);
            }
        }
    }
}
