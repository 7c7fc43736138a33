using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Engine.Storage;
using Tarnell.V1;

namespace Halvorn.Client.Session;

/// <summary>The world stream of a connection: welcome, catalogue handshake, deltas, player state and pong.</summary>
public sealed partial class GameSession
{
    private const string DangerZoneCause = "danger_zone";

    private bool welcomed;
    private bool catalogueConfirmed;
    private bool freshConnection;
    private Catalogue? offeredCatalogue;
    private bool skipCatalogueOffer;
    private bool catalogueRetryUsed;
    private double demoEndsAt;

    /// <summary>Counts the catalogue cache's writes and clears, so that an encoding overtaken by either is dropped.</summary>
    private int catalogueWrites;

    /// <summary>The last catalogue received whole while its caching has not ended, with the store it goes to.</summary>
    private (Catalogue Catalogue, Preferences Prefs)? uncached;

    /// <summary>The caching of the last catalogue received whole, for tests that wait for it.</summary>
    internal Task CatalogueCaching { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// How many landmarks and territories of a sector the game keeps from a welcome, in the server's order. No rule limits
    /// them; a sector has a handful of each, and every frame of the flight view, the radar and the map goes through all
    /// that are kept, so a welcome that holds thousands would stop the game.
    /// </summary>
    public const int LandmarksKept = 200;

    /// <inheritdoc cref="LandmarksKept"/>
    public const int TerritoriesKept = 100;

    private static void Trim<T>(Google.Protobuf.Collections.RepeatedField<T> list, int kept)
    {
        while (list.Count > kept)
        {
            list.RemoveAt(list.Count - 1);
        }
    }

    private void OnWelcome(Welcome welcome)
    {
        Trim(welcome.Landmarks, LandmarksKept);
        Trim(welcome.Territories, TerritoriesKept);
        var sameSector = Welcome is not null && Welcome.SectorId == welcome.SectorId;
        var resume = sameSector && SelfId == welcome.EntityId;
        var fresh = freshConnection;
        freshConnection = false;

        Welcome = welcome;
        demoEndsAt = RealTime + welcome.DemoSecondsLeft;
        SelfId = welcome.EntityId;
        Landmarks.Clear();
        Landmarks.AddRange(welcome.Landmarks);

        if (fresh)
        {
            // The stream was reset when the connection was made.
            Identities.Clear();
            pendingCollect = 0;
        }
        else if (!resume)
        {
            ResetStream();
            Identities.Clear();
            pendingCollect = 0;
        }

        Buffer.Configure(welcome.TickRateHz, welcome.SnapshotRateHz, welcome.RenderDelayIntervals);
        Predictor.Configure(welcome.Acceleration, welcome.TurnRate, welcome.ArrivalRadius);
        Predictor.ConfigureBounds(welcome.SectorWidth, welcome.SectorHeight);
        Predictor.Reset();
        UpdateMaxSpeed();

        WorldEvent = null;
        announcedEvents.Clear();
        endedEvents.Clear();
        if (!sameSector)
        {
            Market = null;
        }

        var resumed = fresh && resume;
        if (!resumed)
        {
            TargetId = 0;
            Firing = Firing2 = false;
            targetSendPending = false;
            if (moveMode == MoveMode.Point)
            {
                moveMode = MoveMode.None;
            }
        }

        DropBoost();
        reconnectDelay = ReconnectDelayStart;
        ReconnectNote = string.Empty;
        afkLogoutAt = 0;
        SelfAlive = true;
        welcomed = true;
        if (catalogueConfirmed && Phase != SessionPhase.Playing)
        {
            SetPhase(SessionPhase.Playing);
        }

        WelcomeReceived?.Invoke();
        ResendMovement();
        if (resumed)
        {
            ResendCombat();
        }
    }

    private void OnCatalogue(Catalogue catalogue)
    {
        if (IsAttached)
        {
            CatalogueCaching = Cache(catalogue, Host.Preferences);
        }

        ApplyCatalogue(catalogue);
    }

    /// <summary>
    /// Caches a catalogue received whole. Its encoding, some hundreds of kilobytes for a full catalogue, is made on a pool
    /// thread, since it comes in the frame in which play begins, and stored on the main thread; a later catalogue or a
    /// cleared cache since then wins. Nothing changes an applied catalogue, so reading it there is safe. A connection opened or
    /// a game closed meanwhile caches it at once; should the run be killed before it is stored, the next connection offers the older
    /// version and is sent the whole catalogue again.
    /// </summary>
    private async Task Cache(Catalogue catalogue, Preferences prefs)
    {
        var write = ++catalogueWrites;
        uncached = (catalogue, prefs);
        string? payload;
        try
        {
            payload = await Task.Run(() => CatalogueCache.Encode(catalogue)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // As with a catalogue too large for it, the cache keeps what it held.
            payload = null;
        }

        await Awaiters.MainThread;
        if (write != catalogueWrites)
        {
            return;
        }

        uncached = null;
        if (payload is not null)
        {
            CatalogueCache.Store(prefs, catalogue.Version, payload);
        }
    }

    /// <summary>
    /// When a connection opens or the game closes before the last catalogue's encoding has been stored, caches it at once,
    /// so that the connection, or the next run, offers the catalogue last sent.
    /// </summary>
    private void FinishCatalogueCaching()
    {
        if (uncached is { } pending)
        {
            uncached = null;
            catalogueWrites++;
            CatalogueCache.Write(pending.Prefs, pending.Catalogue);
        }
    }

    private void ApplyCatalogue(Catalogue catalogue)
    {
        var versionChanged = Catalogue is not null && Catalogue.Version != catalogue.Version;
        Catalogue = catalogue;
        catalogueConfirmed = true;
        offeredCatalogue = null;
        UpdateMaxSpeed();
        CatalogueChanged?.Invoke();
        if (versionChanged)
        {
            Notify(I18n.T("definitionsUpdated"));
        }

        if (welcomed && Phase != SessionPhase.Playing)
        {
            SetPhase(SessionPhase.Playing);
        }
    }

    private void OnCatalogueUnchanged(string version)
    {
        if (offeredCatalogue is { } offered && offered.Version == version)
        {
            ApplyCatalogue(offered);
            return;
        }

        if (Catalogue is { } applied && applied.Version == version)
        {
            ApplyCatalogue(applied);
            return;
        }

        // The server names a version the client does not hold: start over once without offering one.
        catalogueWrites++;
        uncached = null;
        if (IsAttached)
        {
            CatalogueCache.Clear(Host.Preferences);
        }

        offeredCatalogue = null;
        DropConnection();
        if (catalogueRetryUsed)
        {
            Terminate(I18n.T("closeReason.errorTitle"), I18n.T("ui.net.definitionsUnavailable"), true);
            return;
        }

        skipCatalogueOffer = true;
        catalogueRetryUsed = true;
        SetPhase(SessionPhase.Connecting);
        _ = Connect();
    }

    private readonly ClientMessage ack = new() { AckSnapshot = new AckSnapshot() };

    private void OnDelta(DeltaSnapshot delta)
    {
        if (!Delta.Apply(delta, out var restarted))
        {
            return;
        }

        if (restarted)
        {
            Buffer.Reset();
        }

        // The applied map is never changed while the history holds it, and the buffer holds fewer maps than the history.
        Buffer.Push(Delta.Current, delta.Tick);
        snapshotTimes.Add(Now);
        // By index: a repeated field's enumerator is an object of its own, and snapshots come many times a second.
        for (var i = 0; i < delta.Identities.Count; i++)
        {
            Identities[delta.Identities[i].EntityId] = delta.Identities[i];
        }

        for (var i = 0; i < delta.Left.Count; i++)
        {
            Identities.Remove(delta.Left[i]);
        }

        // Sending encodes at once, so the one acknowledgement message serves every snapshot.
        ack.AckSnapshot.Tick = delta.Tick;
        connection?.Send(ack);
        for (var i = 0; i < delta.Events.Count; i++)
        {
            var e = delta.Events[i];
            if (e.Kind == CombatEventKind.Destroyed && e.SourceEntityId == SelfId)
            {
                NoteOwnDestruction(e);
            }
        }

        if (Delta.TryGet(SelfId, out var self))
        {
            TrackDeath(self.Hull);
        }

        if (delta.Events.Count > 0)
        {
            CombatEvents?.Invoke(delta.Events);
        }
    }

    private void NoteOwnDestruction(CombatEvent e)
    {
        LastDeathCause = e.CauseId == DangerZoneCause ? DangerZoneCause : string.Empty;
        if (e.CauseId == DangerZoneCause)
        {
            pendingKiller = string.Empty;
        }
        else if (e.CauseId.Length > 0)
        {
            pendingKiller = I18n.Def("npcs", e.CauseId);
        }
        else if (pendingKiller.Length == 0 && Identities.TryGetValue(e.TargetEntityId, out var killer))
        {
            pendingKiller = killer.Name;
        }
    }

    private void TrackDeath(int hull)
    {
        if (hull <= 0 && rawAlive)
        {
            deathPending = true;
            deathReported = false;
            deathLossKnown = false;
            cargoAtDeath = CargoUnits(Player);
            deathAt = Now;
            DropIntentsOnDeath();
        }
        else if (hull > 0 && !rawAlive)
        {
            deathPending = false;
            LastDeathCause = string.Empty;
        }

        rawAlive = hull > 0;
    }

    private void OnPlayerState(PlayerState state)
    {
        var previous = Player;
        Player = state;
        if (previous is not null && AmmoRose(previous, state))
        {
            AmmoGained = true;
        }

        var now = Now;
        logoutRemainingMs = state.LogoutRemainingMs;
        logoutStampedAt = now;
        if (state.LogoutRemainingMs > 0)
        {
            leavingVoidAt = 0;
        }
        else if (logoutSeen && leaving != LeaveGoal.None && now - leavingAskedAt > LeaveAnswerSeconds)
        {
            leavingVoidAt = now + LeaveVoidSeconds;
        }

        logoutSeen = state.LogoutRemainingMs > 0;
        playerStateAt = now;
        if (!deathLossKnown && (deathPending || (deathReported && !rawAlive)))
        {
            deathLoss = Math.Max(0, cargoAtDeath - CargoUnits(state));
            deathLossKnown = true;
            if (deathReported)
            {
                DeathLossKnown?.Invoke(deathLoss);
            }
        }

        UpdateMaxSpeed();
        OnBoostState(state);
        PlayerStateChanged?.Invoke();
    }

    private static bool AmmoRose(PlayerState before, PlayerState after)
    {
        foreach (var holding in after.Ammo)
        {
            long earlier = 0;
            foreach (var old in before.Ammo)
            {
                if (old.ItemId == holding.ItemId)
                {
                    earlier = old.Count;
                    break;
                }
            }

            if (holding.Count > earlier)
            {
                return true;
            }
        }

        return false;
    }

    private void OnPong(Pong pong)
    {
        // The connection stamps its pings with the same clock.
        var wall = (IsAttached ? Host.Platform.Now : DateTimeOffset.UtcNow).ToUnixTimeMilliseconds();
        PingMs = (int)Math.Clamp(wall - pong.ClientTimeUnixMs, 0, int.MaxValue);
    }
}
