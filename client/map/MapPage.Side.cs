/*
 * Builds the map page's side panel and legend: the current sector, quests, marks, station demand,
 * live standings, the overview of sectors and the marker pack's offer. Each section is an iterator
 * that adds elements and yields between pieces of work, and Run drives it, so state may change
 * between two steps and the iterators copy what they must keep. SideSteps chains the sections in
 * display order. It resets the fields that point into the panel, such as standingsBox and
 * hereCardBox, which RebuildStandings later uses to refresh parts of it. QuestSteps also fills
 * questSpots, which the legend reads, so quests have to be built before the legend.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Map;

public sealed partial class MapPage
{
    /// <summary>The side panel (on the phone the sheet's tab) from scratch.</summary>
    public void RebuildSide() => Run(SideSteps());

    /// <summary>The side panel a section, a quest, a mark or a sector's card a step.</summary>
    private IEnumerable<object?> SideSteps()
    {
        // Clearing the panel detaches the elements these fields point to, so they are reset before
        // the first yield. A null standingsBox or hereCardBox tells LiveStandings and
        // RebuildStandings that there is nothing to refresh yet, and a null hereCardBox lets
        // Overview make a new one.
        side.Clear();
        weekLabel = positionLabel = null;
        standingsBox = hereCardBox = null;
        if (Session.Welcome is not { } welcome)
        {
            yield break;
        }

        // This is null when the store holds no overview entry for the sector; CurrentSector then
        // leaves out the badges but still shows the name.
        var here = store.Sector(welcome.SectorId);
        if (Narrow)
        {
            // In the narrow layout the legend is a tab of this panel, and the Clear above took it
            // out, so the same element is put back here rather than built again.
            sheetTabs?.Select(sheetTab);
            if (sheetTab == "legend")
            {
                side.Add(legend);
            }
        }

        if (Part("here"))
        {
            CurrentSector(welcome, here);
            yield return null;
        }

        // The quest steps run even when the quests are not to be shown, because they also refill
        // questSpots. In that case the rows go into a new Element that is never attached.
        foreach (var step in QuestSteps(Part("here") ? side : new Element()))
        {
            yield return step;
        }

        if (Part("markers"))
        {
            foreach (var step in Markers())
            {
                yield return step;
            }
        }

        if (Part("here"))
        {
            Demand();
            // The box is made even while there are no standings, so that RebuildStandings has a
            // place to fill when they arrive. It must be set before LiveStandings, which returns
            // at once when it is null.
            standingsBox = Ui.In(K.Col(), side);
            LiveStandings();
            yield return null;
        }

        if (Part("sectors"))
        {
            foreach (var step in Overview(welcome))
            {
                yield return step;
            }
        }
    }

    /// <summary>
    /// Only the parts of the side panel that show the sector's live standings, for an answer that changed nothing else:
    /// the standings section, and the current sector's card when the standings came or went, since the card of a contested
    /// sector shows the overview's standings only while no live ones are shown.
    /// </summary>
    private void RebuildStandings(bool cameOrWent)
    {
        LiveStandings();
        // A sector that is not contested has the same card with or without live standings, so it
        // is left alone. A missing entry gives null, which does not match the pattern either.
        if (cameOrWent && hereCardBox is not null && Session.Welcome is { } welcome
            && store.Sectors.FirstOrDefault(s => s.id == welcome.SectorId) is { contested: true } sector)
        {
            hereCardBox.Clear();
            hereCardBox.Add(SectorCard(sector, true, store.Standings is not null));
        }
    }

    /// <summary>
    /// Refills standingsBox from the store. weekLabel is dropped first because its element is about
    /// to be cleared, and it stays null when no standings are held.
    /// </summary>
    private void LiveStandings()
    {
        weekLabel = null;
        if (standingsBox is null)
        {
            return;
        }

        // The box is emptied before the check, so standings that went away take their title and
        // card with them.
        standingsBox.Clear();
        if (store.Standings is { } standings)
        {
            standingsBox.Add(K.Section(I18n.T("sectorOverview.factionStandingsTitle")));
            var card = Ui.In(K.Card("mb-8"), standingsBox);
            // The entries are copied into a new list because Standings sorts its rows in place;
            // the store's own list keeps its order.
            var rows = new List<StandingRow>(standings.Standings.Count);
            foreach (var standing in standings.Standings)
            {
                rows.Add(new StandingRow(standing.FactionId, standing.Points));
            }

            Standings(card, standings.ControllingFactionId, rows);
            weekLabel = Ui.In(K.Text(WeekEnds(standings.WeekEndsAtUnixMs), "c-muted", "t-12", "mt-8"), card);
        }
    }

    private void CurrentSector(Welcome welcome, MapStore.SectorEntry? here)
    {
        side.Add(K.Caption(I18n.T("ui.map.currentSector")));
        side.Add(K.Text(store.SectorName(welcome.SectorId), "d-h2", "mt-4"));
        if (here is not null)
        {
            Badges(here, Ui.In(K.Box("wrap-row", "mt-4", "mb-8"), side), false);
        }

        // The row starts with a dash, and positionLabel keeps hold of its value label. That label
        // is found by its class name, so renaming k-kv__v in the key-value control would lose it
        // here.
        var position = Ui.In(K.KeyValue(I18n.T("ui.map.position"), "—"), side);
        positionLabel = position.Q<Label>("k-kv__v");
        // Sizes are rounded to whole numbers and do not follow the player's locale: 12000.4 by
        // 8000 reads "12000 × 8000".
        side.Add(K.KeyValue(I18n.T("ui.map.size"),
            string.Format(CultureInfo.InvariantCulture, "{0:0} × {1:0}", welcome.SectorWidth, welcome.SectorHeight)));
        if (store.Waypoint is not { } waypoint)
        {
            return;
        }

        var card = Ui.In(K.Card("mt-12"), side);
        var row = Ui.In(K.Row(), card);
        row.Add(Ui.Cls(K.Icon(Art.Icon("crosshair"), 18, Theme.Accent), "mr-8"));
        var text = Ui.In(K.Col("grow"), row);
        text.Add(K.Caption(I18n.T("ui.map.waypoint")));
        // A waypoint without a name is shown by its coordinates, so the line is not left blank.
        text.Add(SocialActions.Plain(waypoint.Name.Length > 0 ? waypoint.Name : Coords(waypoint.X, waypoint.Y), "t-16", "t-medium", "nowrap"));
        row.Add(K.IconButton(Art.Icon("target"), () => FlyTo(waypoint.X, waypoint.Y), I18n.T("ui.map.flyTo")));
        row.Add(K.IconButton(Art.Icon("x"), store.ClearWaypoint, I18n.T("ui.map.waypointClear")));
    }

    /// <summary>
    /// The marks, one a step, as they stood when the section began: the store refills its list in place when the server
    /// sends the marks, which may be between two steps.
    /// </summary>
    private IEnumerable<object?> Markers()
    {
        side.Add(K.Section(I18n.T("sectorMap.markersTitle"), first: Narrow));
        if (store.Shared is { } shared)
        {
            var row = Ui.In(K.Row("k-rowitem"), side);
            row.Add(Dot(Theme.Success));
            var text = Ui.In(K.Col("grow"), row);
            text.Add(SocialActions.Plain(shared.Name, "t-14", "t-medium", "nowrap"));
            text.Add(K.Text(I18n.T("ui.map.sharedBy", ("name", store.SharedSender)), "c-success", "t-12", "nowrap"));
            // The buttons hold these copies, so a press goes to the spot the row shows even if
            // store.Shared has changed since.
            var (sx, sy, sname) = (shared.X, shared.Y, shared.Name);
            row.Add(K.IconButton(Art.Icon("target"), () => FlyTo(sx, sy), I18n.T("ui.map.flyTo")));
            row.Add(K.IconButton(Art.Icon("crosshair"), () => store.SetWaypoint(sx, sy, sname), I18n.T("ui.map.waypointSet")));
        }

        yield return null;
        // The copy is taken after the first yield, so marks that arrive during that step are still
        // included. Going through the live list instead would throw if it were refilled between
        // two steps.
        var marks = store.Markers.ToArray();
        foreach (var marker in marks)
        {
            MarkerRow(marker);
            yield return null;
        }

        // A shared mark counts here too: with no marks of the player's own but one shared, the
        // hint is shown instead of the empty notice.
        var any = store.Shared is not null || marks.Length > 0;
        // In an instance one notice stands in for the hint, the limit and the marker pack's offer.
        if (store.InInstance)
        {
            side.Add(K.Text(I18n.T("sectorMap.instanced"), "c-muted", "t-12", "wrap", "mt-8"));
        }
        else
        {
            side.Add(any
                ? K.Text(I18n.T(PageTouch.Touch ? "ui.mobile.map.holdHint" : "ui.map.markerHint"), "c-muted", "t-12", "wrap", "mt-8")
                : K.Empty(I18n.T(Narrow ? "ui.mobile.map.noMarkers" : "ui.map.noMarkersHint")));
            // The count is that of the copied marks, so it agrees with the rows above: three rows
            // and a maximum of ten give "here" 3 and "max" 10. A maximum of zero or less hides the
            // line.
            if (store.MarkerMax > 0)
            {
                side.Add(K.Text(I18n.T("ui.map.markerLimit", ("here", marks.Length), ("max", store.MarkerMax)), "c-muted", "t-12", "wrap", "mt-4"));
            }

            yield return null;
            foreach (var step in MarkerOfferSteps(side))
            {
                yield return step;
            }
        }

        // Explains why the share buttons above are disabled; without marks there are no such
        // buttons and no need for the text.
        if (marks.Length > 0 && !InGroup)
        {
            side.Add(K.Text(I18n.T("ui.map.shareNeedsGroup"), "c-muted", "t-12", "wrap", "mt-4"));
        }

        yield return null;
    }

    private void MarkerRow(MapMarker marker)
    {
        // The handlers below capture these copies and not the mark itself, so they keep acting on
        // what the row displays.
        var (id, x, y, name) = (marker.Id, marker.X, marker.Y, marker.Name);
        var row = Ui.In(K.Row("k-rowitem", "k-rowitem--click"), side);
        row.EnableClass("k-rowitem--selected", id == selectedId);
        row.Add(Dot(Theme.ValuePremium));
        var text = Ui.In(K.Col("grow"), row);
        text.Add(SocialActions.Plain(name, "t-14", "t-medium", "nowrap"));
        text.Add(K.Text(Coords(x, y), "c-muted", "t-12", "nowrap"));
        row.Add(K.IconButton(Art.Icon("target"), () => FlyTo(x, y), I18n.T("ui.map.flyTo")));
        var isWaypoint = store.IsWaypoint(x, y);
        var waypoint = K.IconButton(Art.Icon("crosshair"), () => store.SetWaypoint(x, y, name),
            I18n.T(isWaypoint ? "ui.map.waypointClear" : "ui.map.waypointSet"));
        waypoint.EnableClass("k-btn--active", isWaypoint);
        row.Add(waypoint);
        var share = K.IconButton(Art.Icon("users"), () => Share(id), I18n.T("sectorMap.share"));
        // The group and the busy state are read once, as the row is built; a row already shown
        // follows a change only when the section is built again.
        share.SetEnabled(InGroup && !store.Busy);
        row.Add(share);
        // Only the row whose id is in armedDeleteId is drawn armed, with the question as its
        // tooltip and the danger colours. The handler is the same in both states, so telling a
        // first press from a confirming one is left to ArmDelete.
        var armed = armedDeleteId == id;
        var trash = K.IconButton(Art.Icon("trash-2"), () => ArmDelete(id), I18n.T(armed ? "ui.social.really" : "sectorMap.delete"));
        trash.SetEnabled(!store.Busy);
        if (armed)
        {
            trash.Style.BackgroundColor = Theme.Danger.WithAlpha(0.28f);
            // The icon is taken to be the button's first child; the count is checked because
            // indexing a button without children would fail.
            if (trash.ChildCount > 0)
            {
                K.SetIconTint(trash[0], Theme.Danger);
            }
        }

        trash.EnableClass("sm-armed", armed);
        row.Add(trash);
        // A click on one of the row's buttons must not select the mark as well. The loop climbs
        // from the clicked element to the row: from the trash icon it meets the Button and
        // returns, while from the name it passes the text column, reaches the row and selects.
        row.RegisterCallback<ClickEvent>(e =>
        {
            for (var el = e.Target; el is not null && !ReferenceEquals(el, row); el = el.Parent)
            {
                if (el is Button)
                {
                    return;
                }
            }

            Select(id);
        });
    }

    /// <summary>
    /// Adds one row for each pair of station and demanded resource, so a resource wanted by two
    /// stations is listed twice.
    /// </summary>
    private void Demand()
    {
        var titled = false;
        foreach (var station in Session.Landmarks.Where(l => l.Kind == LandmarkKind.Station))
        {
            foreach (var resourceId in station.DemandResourceIds)
            {
                // Ids that the session cannot resolve are skipped. The title waits for the first
                // row that can be shown, so a sector with no known demand gets no bare heading.
                if (Session.Resource(resourceId) is not { } resource)
                {
                    continue;
                }

                if (!titled)
                {
                    side.Add(K.Section(I18n.T("sectorMap.demandTitle")));
                    titled = true;
                }

                var row = Ui.In(K.Row("mb-8"), side);
                row.Add(Dot(Theme.Token(resource.ColorToken)));
                row.Add(K.Text(I18n.T("sectorMap.demandEntry", ("station", I18n.Def("sectors", station.NameKey)),
                    ("resource", I18n.Def("resources", resource.NameKey))), "c-2", "nowrap"));
            }
        }
    }

    /// <summary>The sector overview, a card a step, of the entries held when it began: a refresh refills them in place.</summary>
    private IEnumerable<object?> Overview(Welcome welcome)
    {
        var title = Ui.In(K.Row(), side);
        title.Add(Ui.Cls(K.Section(I18n.T("sectorOverview.title"), first: Narrow), "grow"));
        title.Add(K.IconButton(Art.Icon("rotate-cw"), () => store.RefreshOverview(true), I18n.T("ui.map.refresh")));
        // A failed refresh does not hide the cards already held: the notice goes above them and
        // the loop below still runs. The loading text appears only when there are no entries and
        // no failure.
        if (store.Overview == MapStore.OverviewState.Failed)
        {
            side.Add(Ui.Cls(K.Notice(K.NoticeTone.Danger, I18n.T("sectorOverview.loadError")), "mb-8"));
        }
        else if (store.Sectors.Count == 0)
        {
            side.Add(K.Empty(I18n.T("sectorOverview.loading")));
        }

        yield return null;
        foreach (var sector in store.Sectors.ToArray())
        {
            var here = sector.id == welcome.SectorId;
            var card = K.Card("mb-8");
            // The current sector's card gets a column of its own, so RebuildStandings can swap the
            // card without moving its neighbours. The null check keeps the first match, the same
            // entry that FirstOrDefault finds there.
            if (here && hereCardBox is null)
            {
                hereCardBox = Ui.In(K.Col(), side);
                hereCardBox.Add(card);
            }
            else
            {
                side.Add(card);
            }

            // Whether live standings are held is read as each card begins, not once for the whole
            // list. The card is already in the panel, so it fills up in view.
            foreach (var step in SectorCardSteps(card, sector, here, store.Standings is not null))
            {
                yield return step;
            }
        }
    }

    /// <summary>The quests section; it refills the spots the map draws whatever is shown.</summary>
    public void RebuildQuests(Element into) => Run(QuestSteps(into));

    /// <summary>The quests section a quest a step, of the player state it began with: the session replaces it whole.</summary>
    private IEnumerable<object?> QuestSteps(Element into)
    {
        // Cleared before the player is checked, so losing the player or the last quest also
        // removes the spots from the map.
        questSpots.Clear();
        if (Session.Player is not { ActiveQuests.Count: > 0 } player)
        {
            yield break;
        }

        into.Add(K.Section(I18n.T("ui.map.questsTitle")));
        foreach (var active in player.ActiveQuests)
        {
            var quest = Session.Quest(active.QuestId);
            // A quest the session does not know is listed under its raw id rather than dropped, so
            // it can still be tracked or untracked.
            var name = quest is not null ? I18n.Def("quests", quest.NameKey) : active.QuestId;
            var row = Ui.In(K.Row("k-rowitem"), into);
            row.Add(Dot(active.Tracked ? Theme.Accent : Theme.TextMuted));
            var text = Ui.In(K.Col("grow"), row);
            text.Add(K.Text(name, "t-14", "t-medium", "nowrap"));
            // Only quests with a target give a spot and a fly-to button. The others get one of two
            // texts, depending on whether the quest is known and of a kind that Spatial accepts.
            if (store.QuestTarget(quest, out var target) && target is not null)
            {
                var place = LandmarkName(target);
                questSpots.Add(new MapQuestSpot(active.QuestId, name, place, target.X, target.Y, active.Tracked));
                text.Add(K.Text(place, "c-muted", "t-12", "nowrap"));
                var (tx, ty) = (target.X, target.Y);
                row.Add(K.IconButton(Art.Icon("target"), () => FlyTo(tx, ty), I18n.T("ui.map.flyTo")));
            }
            else
            {
                text.Add(K.Text(I18n.T(quest is not null && Spatial(quest) ? "ui.map.questElsewhere" : "ui.map.questNoPlace"), "c-muted", "t-12", "nowrap"));
            }

            // These copies fix what the button does to what it shows: its tooltip, its active
            // class and its press all follow the tracked state at the time the row was built.
            var id = active.QuestId;
            var tracked = active.Tracked;
            var track = K.IconButton(Art.Icon("crosshair"), () => Session.TrackQuest(tracked ? string.Empty : id),
                I18n.T(tracked ? "quest.untrack" : "quest.track"));
            track.EnableClass("k-btn--active", tracked);
            row.Add(track);
            yield return null;
        }
    }

    /// <summary>
    /// True for the kinds of quest that are tied to a place. A null quest gives a null kind, which
    /// matches none of them, so the result is false.
    /// </summary>
    public static bool Spatial(QuestInfo? quest) => quest?.ConditionKind is QuestConditionKind.DestroyNpcs
        or QuestConditionKind.DeliverResource or QuestConditionKind.ReachSector or QuestConditionKind.DeliverToStation;

    /// <summary>
    /// Packs state that the quest section and the map depend on into one string, so that a caller
    /// can compare two of them instead of the data. A tracked quest q1, an untracked q2, five
    /// sectors and a waypoint "Base" at X 120 give "q1*q2,5Base120".
    /// </summary>
    public string QuestSignature()
    {
        if (Session.Player is not { } player)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        foreach (var quest in player.ActiveQuests)
        {
            text.Append(quest.QuestId).Append(quest.Tracked ? '*' : ',');
        }

        text.Append(store.Sectors.Count.ToString(CultureInfo.InvariantCulture));
        if (store.Waypoint is { } waypoint)
        {
            text.Append(waypoint.Name).Append(waypoint.X.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// Tries the landmark's own name first, then a portal's destination, then its resource, and
    /// last its coordinates. A portal named "Gate" that leads to "Vega" reads "Gate → Vega", and
    /// the same portal without a name reads "→ Vega".
    /// </summary>
    public string LandmarkName(Landmark landmark)
    {
        var name = landmark.NameKey.Length > 0 ? I18n.Def("sectors", landmark.NameKey) : string.Empty;
        if (landmark.Kind == LandmarkKind.Portal && landmark.DestinationSectorId.Length > 0)
        {
            var to = store.SectorName(landmark.DestinationSectorId);
            name = name.Length > 0 ? name + " → " + to : "→ " + to;
        }

        // Reached with an empty name only if there was neither a name of its own nor a portal's
        // destination, so a resource never replaces either.
        if (name.Length == 0 && landmark.ResourceId.Length > 0)
        {
            name = Session.NameOf(landmark.ResourceId);
        }

        return name.Length > 0 ? name : Coords(landmark.X, landmark.Y);
    }

    /// <summary>The marker pack's offer: its texts, its price, then its button, a step each.</summary>
    private IEnumerable<object?> MarkerOfferSteps(Element into)
    {
        // Without an offer or a player nothing is added, not even the box.
        if (store.MarkerPack is not { } offer || Session.Player is not { } player)
        {
            yield break;
        }

        var box = Ui.In(K.Box("pr-offer", "mt-12"), into);
        box.Add(K.Text(I18n.T("premiumService.map_marker_pack"), "t-14", "t-medium", "wrap"));
        if (offer.Grants > 0)
        {
            box.Add(K.Text(I18n.T("ui.prices.markers.offer", ("count", offer.Grants)), "c-2", "t-12", "wrap", "mb-8"));
        }

        yield return null;
        var buy = Ui.In(K.Col(), box);
        // offerChoices and offerArming belong to the page, so a choice made here outlasts a
        // rebuild of the panel. The callbacks only raise sideDirty and do not rebuild at once,
        // which would remove the pressed button during its own click.
        foreach (var step in PriceUi.ServiceBuySteps(buy, offer, player, offerChoices, offerArming, "markers", I18n.T("ui.prices.markers.buy"), !store.OfferBusy,
            () => sideDirty = true, price =>
            {
                sideDirty = true;
                // A refused purchase shows the busy notice and returns, so no expiry is scheduled
                // for it.
                if (!store.BuyMarkerPack(price))
                {
                    ShowNotice(K.NoticeTone.Warning, I18n.T("ui.map.busy"));
                    return;
                }

                // Scheduled on Root and not on an element of the offer, since those leave the page
                // whenever the panel is built again.
                Root.Schedule.Execute(store.ExpireOffer).StartingIn(ShopDesk.ExpireAfterMs);
            }, K.Size.S))
        {
            yield return step;
        }
    }

    /// <summary>
    /// CurrentSector passes false for here, as its caption already says so; the overview cards pass
    /// their own flag.
    /// </summary>
    public void Badges(MapStore.SectorEntry sector, Element into, bool here)
    {
        if (here)
        {
            into.Add(Ui.Cls(K.Badge(I18n.T("sectorOverview.here"), K.BadgeTone.Accent), "mr-8", "mb-4"));
        }

        into.Add(Ui.Cls(sector.pvp_enabled
            ? K.Badge(I18n.T("sectorOverview.pvpOn"), K.BadgeTone.Danger)
            : K.Badge(I18n.T("sectorOverview.pvpOff"), K.BadgeTone.Success), "mr-8", "mb-4"));
        // An index of zero or less gives no badge. Halves round to the even number: 104.5 shows
        // 104 and 105.5 shows 106.
        if (sector.price_index > 0)
        {
            into.Add(Ui.Cls(K.Badge(I18n.T("sectorOverview.priceIndex", ("percent", (long)Math.Round(sector.price_index, MidpointRounding.ToEven))),
                K.BadgeTone.Neutral), "mr-8", "mb-4"));
        }
    }

    // Rows of a class, ordered by a plain loop: the first standings often come with the first opening, and LINQ's sorting
    // over value tuples would compile its generic code for them there, which costs milliseconds in that frame.
    private void Standings(Element into, string? controllingFactionId, List<StandingRow> rows)
    {
        // The line on who controls the sector comes first and is shown even when no faction has
        // points. A null id and an empty one both count as uncontrolled.
        into.Add(K.Text(string.IsNullOrEmpty(controllingFactionId)
            ? I18n.T("sectorOverview.uncontrolled")
            : I18n.T("sectorOverview.controlledBy", ("faction", store.FactionName(controllingFactionId))), "t-medium", "wrap"));
        if (rows.Count == 0)
        {
            into.Add(K.Text(I18n.T("sectorOverview.noContributions"), "c-muted", "t-12", "wrap", "mt-4"));
            return;
        }

        // This reorders the caller's list, so callers must pass one they made for this purpose, as
        // both do.
        MostPointsFirst(rows);
        foreach (var (factionId, points) in rows)
        {
            var row = Ui.In(K.Row("mt-8"), into);
            // A faction the session does not know keeps its row, with a muted dot.
            row.Add(Dot(Session.Faction(factionId) is { } faction ? Theme.Token(faction.ColorToken) : Theme.TextMuted));
            row.Add(K.Text(store.FactionName(factionId), "c-2", "grow", "nowrap"));
            row.Add(K.Text(I18n.Number(points), "c-credits", "t-medium"));
        }
    }

    /// <summary>Sorts the rows by points, the most first, keeping the server's order among equals.</summary>
    private static void MostPointsFirst(List<StandingRow> rows)
    {
        // An insertion sort: the rows before i are already in order, and each new row moves up
        // past those with strictly fewer points. Points 5, 9a, 9b become 9a, 5, 9b and then 9a,
        // 9b, 5; comparing with <= would put 9b before 9a.
        for (var i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            var j = i - 1;
            for (; j >= 0 && rows[j].Points < row.Points; j--)
            {
                rows[j + 1] = rows[j];
            }

            // The loop stops one place above the gap; for a row that beats all the others j is -1,
            // so it lands at index 0.
            rows[j + 1] = row;
        }
    }

    /// <summary>
    /// The common shape of the live standings and the overview's, whose fields are named
    /// differently, so that both go through Standings.
    /// </summary>
    private sealed record StandingRow(string FactionId, long Points);

    /// <summary>
    /// Builds the card through Run in a single call, for callers that do not work in steps. The
    /// card has no parent yet; the caller adds it.
    /// </summary>
    public Element SectorCard(MapStore.SectorEntry sector, bool here, bool liveShown)
    {
        var card = K.Card("mb-8");
        Run(SectorCardSteps(card, sector, here, liveShown));
        return card;
    }

    /// <summary>One overview card's content in two steps: its name, badges and figures, then its standings and portals.</summary>
    private IEnumerable<object?> SectorCardSteps(Element card, MapStore.SectorEntry sector, bool here, bool liveShown)
    {
        if (here)
        {
            // Only three sides are lightened, so the top border keeps the colour its style gives
            // it.
            card.Style.BorderBottomColor = card.Style.BorderRightColor = card.Style.BorderLeftColor = Color.White.WithAlpha(0.4f);
        }

        var header = Ui.In(K.Box("wrap-row"), card);
        header.Style.AlignItems = Engine.UI.Layout.AlignItems.Center;
        header.Add(K.Text(I18n.Def("sectors", sector.name_key), "t-16", "t-medium", "mr-8", "mb-4"));
        Badges(sector, header, here);
        if (sector.demand.Count > 0)
        {
            card.Add(K.Text(I18n.T("sectorOverview.demand", ("resourceNames", string.Join(", ", sector.demand.Select(Session.NameOf)))),
                "c-2", "t-12", "wrap", "mt-4"));
        }

        card.Add(K.Text(sector.min_level_to_enter <= 0
            ? I18n.T("sectorOverview.noMinLevel")
            : I18n.T("portal.minLevel", ("level", sector.min_level_to_enter)), "c-muted", "t-12", "mt-4"));
        yield return null;
        // liveShown matters only for the current sector's card; the live standings cover no other
        // sector, so the other contested cards keep their own rows.
        if (sector.contested && !(here && liveShown))
        {
            var well = Ui.In(K.Well("mt-8"), card);
            var rows = new List<StandingRow>(sector.faction_standings.Count);
            foreach (var standing in sector.faction_standings)
            {
                rows.Add(new StandingRow(standing.faction_id, standing.points));
            }

            Standings(well, sector.controlling_faction_id, rows);
        }

        var portals = Ui.In(K.Col("mt-8"), card);
        foreach (var portal in sector.portals)
        {
            var row = Ui.In(K.Row("mt-4"), portals);
            row.Add(K.Text(I18n.Def("sectors", portal.name_key), "c-2", "grow", "nowrap"));
            row.Add(K.Text(portal.destination_sector_id.Length == 0
                ? I18n.T("sectorOverview.noDestination")
                : store.SectorName(portal.destination_sector_id), "t-medium", "ml-8"));
        }

        if (sector.portals.Count == 0)
        {
            portals.Add(K.Text(I18n.T("sectorOverview.noPortals"), "c-muted", "t-12"));
        }

        // Overview passes this yield on, which puts a pause between the end of one card and the
        // start of the next.
        yield return null;
    }

    /// <summary>
    /// The legend's entries for what the sector holds; its rows are made again only when the entries differ from those
    /// shown, since each new row is laid out and painted again with the column that holds the map.
    /// </summary>
    public void RebuildLegend() => Run(LegendSteps());

    /// <summary>The legend, a few rows a step.</summary>
    private IEnumerable<object?> LegendSteps()
    {
        legendNext.Clear();
        if (Session.Welcome is { } welcome)
        {
            LegendEntries(welcome);
        }

        // Both tests are needed: the entries may be equal while the legend is a new, empty
        // element, or one whose rows were never finished.
        if (ReferenceEquals(legendShownIn, legend) && SameLegend())
        {
            yield break;
        }

        // The legend counts as shown only once its last row is in: one cut short by an opening is made again whole.
        legend.Clear();
        // The two lists then trade places, which avoids making a new one each time: legendShown
        // now describes the rows about to be added, and legendNext holds the old entries until the
        // next run clears it.
        legendShownIn = null;
        (legendShown, legendNext) = (legendNext, legendShown);
        for (var i = 0; i < legendShown.Count; i++)
        {
            Legend(legendShown[i].Glyph, legendShown[i].Key);
            // Pauses after every fourth row: ten rows yield after the fourth and the eighth, and
            // the last two are followed directly by the line that marks the legend as shown.
            if (i % LegendRowsAStep == LegendRowsAStep - 1)
            {
                yield return null;
            }
        }

        legendShownIn = legend;
    }

    private const int LegendRowsAStep = 4;

    // A plain loop: the first comparison of value tuples through the framework's comparer costs milliseconds of set-up,
    // and it would fall into an opening.
    private bool SameLegend()
    {
        // Entries are compared by position, which is enough because LegendEntries adds them in a
        // fixed order.
        if (legendNext.Count != legendShown.Count)
        {
            return false;
        }

        for (var i = 0; i < legendNext.Count; i++)
        {
            if (legendNext[i].Glyph != legendShown[i].Glyph || legendNext[i].Key != legendShown[i].Key)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Appends to legendNext, which must be empty beforehand. Five entries are unconditional, so a
    /// bare sector without a group, quests or a waypoint still gets the ship's own glyph, players,
    /// hostiles, stations and marks.
    /// </summary>
    private void LegendEntries(Welcome welcome)
    {
        var landmarks = Session.Landmarks;
        // Landmarks of this kind bring in the NpcZone entry. The Hazard entry below is a separate
        // matter and depends on the welcome's DangerZoneWidth.
        var danger = landmarks.Any(l => l.Kind == LandmarkKind.DangerZone);
        var deposit = landmarks.Any(l => l.Kind == LandmarkKind.Deposit);
        var portal = landmarks.Any(l => l.Kind == LandmarkKind.Portal);
        // Tested by radius and not by kind, so any landmark with protection around it brings in
        // the entry.
        var protection = landmarks.Any(l => l.ProtectionRadius > 0);
        LegendIf(true, SectorMapView.Glyph.Self, "ui.map.legend.self");
        LegendIf(InGroup, SectorMapView.Glyph.Group, "ui.map.legend.group");
        LegendIf(true, SectorMapView.Glyph.Player, "ui.map.legend.player");
        LegendIf(true, SectorMapView.Glyph.Hostile, "ui.map.legend.hostile");
        LegendIf(true, SectorMapView.Glyph.Station, "ui.map.legend.station");
        LegendIf(protection, SectorMapView.Glyph.Protection, "ui.map.legend.protection");
        LegendIf(portal, SectorMapView.Glyph.Portal, "ui.map.legend.portal");
        LegendIf(deposit, SectorMapView.Glyph.Deposit, "ui.map.legend.deposit");
        LegendIf(danger, SectorMapView.Glyph.NpcZone, "ui.map.legend.npcZone");
        LegendIf(welcome.DangerZoneWidth > 0, SectorMapView.Glyph.Hazard, "ui.map.legend.hazard");
        LegendIf(true, SectorMapView.Glyph.Marker, "ui.map.legend.marker");
        LegendIf(InGroup, SectorMapView.Glyph.Shared, "ui.map.legend.shared");
        // Relies on questSpots as the last quest steps left it, so after a change of quests those
        // must run first.
        LegendIf(questSpots.Count > 0, SectorMapView.Glyph.Quest, "ui.map.legend.quest");
        LegendIf(store.Waypoint is not null, SectorMapView.Glyph.Waypoint, "ui.map.legend.waypoint");
        LegendIf(store.Structures.Count > 0, SectorMapView.Glyph.Structure, "ui.map.legend.structure");
        LegendIf(welcome.Territories.Count > 0, SectorMapView.Glyph.Territory, "ui.map.legend.territory");
    }

    private void LegendIf(bool shown, SectorMapView.Glyph glyph, string key)
    {
        if (shown)
        {
            legendNext.Add((glyph, key));
        }
    }

    /// <summary>
    /// Adds a row straight to the legend without recording it in legendShown, so a row added from
    /// elsewhere is not seen by SameLegend and lasts until the next full rebuild.
    /// </summary>
    public void Legend(SectorMapView.Glyph glyph, string key)
    {
        var row = Ui.In(K.Row("mb-4"), legend);
        row.Style.MarginRight = 18;
        row.Add(new MapLegendGlyph(glyph));
        var text = Ui.In(K.Text(I18n.T(key), "c-2", "t-12"), row);
        text.Style.MarginLeft = 6;
    }

    /// <summary>
    /// The colour is set on the element itself because it comes from data, such as a faction's or a
    /// resource's token, while the class is the same for every dot.
    /// </summary>
    public static Element Dot(Color colour)
    {
        var dot = K.Box("k-dot");
        dot.Style.BackgroundColor = colour;
        return dot;
    }
}
