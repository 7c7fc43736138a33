/*
 * Handles the three marker requests, each wired in Register with a handler and a function that
 * turns a refusal reason into an answer. The handlers change or read the list that game.MarkersOf
 * returns, and an empty reason means success. Place and Delete finish through Reply, which also
 * sends the new marker list, while Share changes nothing and answers the sender alone.
 */
using System.Globalization;
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Placing, deleting and sharing the pilot's own map markers, up to the pilot's limit.</summary>
internal static class MapMarkers
{
    public static void Register(FeatureSet features)
    {
        features.On(Case.SetMapMarker, Place, (_, reason) => Answer(reason));
        features.On(Case.DeleteMapMarker, Delete, (_, reason) => Answer(reason));
        features.On(Case.ShareMapMarker, Share, (_, reason) => Answer(reason));
    }

    private static void Place(Game game, Pilot pilot, ClientMessage message)
    {
        var request = message.SetMapMarker;
        var sector = game.SectorOf(pilot);
        var own = game.MarkersOf(pilot);
        // A limit of zero or less on the pilot means none of its own is set, so the catalogue's
        // maximum applies.
        var limit = pilot.State.MapMarkerLimit > 0 ? pilot.State.MapMarkerLimit : game.Content.Catalogue.MapMarkerMax;
        var name = (request.Name ?? "").Trim();
        var maxLength = game.Content.Catalogue.MapMarkerNameMaxLength;
        // The first failing test gives the reason. Length counts text elements, so a letter with a
        // combining accent is one, and a maximum of 0 turns that test off. Points exactly on the
        // sector's edge pass.
        var reason = sector.Id.Contains('@', StringComparison.Ordinal) ? "map_marker_in_instance"
            : name.Length == 0 || (maxLength > 0 && new StringInfo(name).LengthInTextElements > maxLength) ? "map_marker_name_invalid"
            : !double.IsFinite(request.X) || !double.IsFinite(request.Y) || request.X < 0 || request.Y < 0
                || request.X > sector.Width || request.Y > sector.Height ? "map_marker_out_of_bounds"
            : own.Count >= limit ? "map_marker_limit_reached"
            : "";
        if (reason.Length == 0)
        {
            own.Add(new MapMarker { Id = game.NewMarkerId(), SectorId = sector.Id, Name = name, X = request.X, Y = request.Y });
        }
        Reply(game, pilot, reason);
    }

    private static void Delete(Game game, Pilot pilot, ClientMessage message)
    {
        var removed = game.MarkersOf(pilot).RemoveAll(m => m.Id == message.DeleteMapMarker.Id) > 0;
        Reply(game, pilot, removed ? "" : "map_marker_not_found");
    }

    /// <summary>Shows the marker to the other members of the pilot's group who are online.</summary>
    private static void Share(Game game, Pilot pilot, ClientMessage message)
    {
        var marker = game.MarkersOf(pilot).FirstOrDefault(m => m.Id == message.ShareMapMarker.Id);
        var group = game.GroupOf(pilot.Name);
        // OfType drops names for which no pilot is found, and without a group the list is empty.
        var others = group?.Where(n => n != pilot.Name).Select(game.PilotNamed).OfType<Pilot>().Where(p => p.Online).ToList() ?? [];
        // Bots count as recipients, so sharing succeeds in a group with bots alone, though nothing
        // is sent to them.
        var bots = group?.Count(n => n != pilot.Name && game.BotNamed(n) is not null) ?? 0;
        var reason = marker is null ? "map_marker_not_found"
            : group is null ? "map_marker_no_group"
            : others.Count == 0 && bots == 0 ? "map_marker_no_recipients"
            : "";
        if (reason.Length == 0)
        {
            foreach (var other in others)
            {
                // An empty reason proves the marker was found. Each message gets its own clone and
                // so never shares the object in the pilot's list.
                other.Connection?.Send(new ServerMessage { SharedMapMarker = new SharedMapMarker { SenderName = pilot.Name, Marker = marker!.Clone() } });
            }
        }
        pilot.Connection?.Send(Answer(reason));
    }

    private static void Reply(Game game, Pilot pilot, string reason)
    {
        pilot.Connection?.Send(Answer(reason));
        if (reason.Length == 0)
        {
            // Only a success changed the list, so a refusal sends no update.
            pilot.Connection?.Send(game.MarkersUpdate(pilot));
        }
    }

    private static ServerMessage Answer(string reason) => new() { MapMarkerActionResult = new MapMarkerActionResult { Reason = reason } };
}
