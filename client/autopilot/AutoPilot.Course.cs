/*
 * Plays the game unattended as one long coroutine: Course signs in, then runs each stretch in
 * turn, and each sends its orders through the session or the screens, waits, and compares the
 * state before and after. Results go to the report as checks, or as WARN and SKIP lines where
 * chance decides the outcome. The stretches lean on one another: Move equips the ability that
 * Boost holds, Death follows up a fight that was lost, WelcomeBack needs the signed-out state that
 * Logout leaves, and Chat closes the panel that Logout opened. Waits on the game have a time
 * limit, so a missing answer leads to a failed check and not to a hang.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Autopilot;

/// <summary>The pilot's scripted run, from the sign-in screen to the sign-out, one stretch of play after another.</summary>
public sealed partial class AutoPilot
{
    /// <summary>
    /// Marks that no portal result has arrived yet; SectorJump compares against it, so the text
    /// must differ from any reason it builds.
    /// </summary>
    private const string NoPortalAnswer = "(no answer)";

    /// <summary>
    /// True once the phase, the own ship, the catalogue and the player state are all there; a
    /// session that is still null counts as not in game, so this can be polled at any time.
    /// </summary>
    private bool InGame => session is { Phase: SessionPhase.Playing, HasSelf: true, Catalogue: not null, Player: not null };

    /// <summary>
    /// Read afresh on each use, so a value kept from before an action has to be copied out first.
    /// Without a player state a blank one stands in, and the checks then compare default values
    /// instead of failing on null.
    /// </summary>
    private PlayerState Player => session.Player ?? new PlayerState();

    private string AccountName => session.Account?.username ?? string.Empty;

    /// <summary>
    /// Runs the stretches in their fixed order; both early exits go through Finish first, as the
    /// normal end does.
    /// </summary>
    private IEnumerator Course()
    {
        app = HalvornApp.Instance!;
        session = app.Session;
        shotDir = HalvornApp.Arg("-shots");
        reportPath = HalvornApp.Arg("-report");
        if (shotDir is not null)
        {
            // The folder has to exist before the first screenshot, which follows right after the
            // next frame.
            Directory.CreateDirectory(shotDir);
        }

        // Installed before the sign-in, so that the recorders are in place for everything the run
        // does.
        InstallRecorders();
        yield return null;
        yield return Shot("auth");
        yield return SignIn();
        Check("login + welcome + catalogue + player state", InGame, string.Empty);
        // Everything below needs a ship in play, so a failed sign-in ends the run here, after its
        // check has been reported.
        if (!InGame)
        {
            yield return Finish();
            yield break;
        }

        // Gives the snapshots time to flow before their rate is judged.
        yield return Wait(1.5);
        Check("snapshots arriving (>= 10/s)", session.SnapshotRate >= 10, SnapshotDetail);
        yield return Shot("spawn");
        // The benchmark replaces the scripted play; it still starts from a ship in flight, so its
        // rows measure the real view.
        if (HalvornApp.HasArg("-bench"))
        {
            yield return Bench();
            yield return Finish();
            yield break;
        }

        yield return Wait(4);
        yield return Move();
        yield return Boost();
        yield return Combat();
        yield return Death();
        yield return Collecting();
        yield return Docking();
        yield return Pages();
        yield return StaffConsole();
        yield return Launcher();
        yield return Logout();
        yield return WelcomeBack();
        yield return SectorJump();
        yield return Chat();
        // Comes after the last stretch, so that an error logged in any of them counts.
        Check("no errors logged", report.Errors.Count == 0, report.Errors.Count.ToString(CultureInfo.CurrentCulture) + " errors");
        yield return Finish();
    }

    /// <summary>Signs in with the credentials of the command line only, and waits for the game to be in play.</summary>
    private IEnumerator SignIn()
    {
        // The task is polled frame by frame, since a coroutine cannot await it. A missing argument
        // becomes an empty string.
        var login = app.Auth.LoginWith(HalvornApp.Arg("-user") ?? string.Empty, HalvornApp.Arg("-pass") ?? string.Empty);
        yield return WaitFor(() => login.IsCompleted, 20);
        // Null while the task is still running or when it succeeded, so a timeout passes here in
        // silence and shows up in Course's check of InGame.
        if (login.Exception is { } failure)
        {
            report.Error("login task: " + failure);
        }

        if (app.Auth.ErrorText.Length > 0)
        {
            report.Error("auth screen: " + app.Auth.ErrorText);
        }

        // A finished login does not yet mean play: welcome, catalogue and player state follow on
        // their own, so they get a separate limit of 20.
        yield return WaitFor(() => InGame, 20);
    }

    private string SnapshotDetail => session.SnapshotRate.ToString(CultureInfo.CurrentCulture) + "/s";

    private IEnumerator Move()
    {
        // Copied before the order is given, as the distance flown is measured from here.
        var start = new Vector2((float)session.Self.X, (float)session.Self.Y);
        // The own ship is left out, so that the target is chosen with regard to the others only.
        // The query is lazy and reads the frame when MoveTarget goes through it.
        var others = session.Frame.Where(e => e.Id != session.SelfId).Select(e => new Vector2((float)e.X, (float)e.Y));
        app.Input.ClickWorld(PilotRules.MoveTarget(start, others));
        yield return Wait(2.5);
        var moved = Vector2.Distance(new Vector2((float)session.Self.X, (float)session.Self.Y), start);
        // Measured in a straight line and strictly: a ship that went 48 across and 36 up is 60
        // units away and does not pass.
        Check("ship moved after MoveIntent", moved > 60, moved.ToString("0", CultureInfo.CurrentCulture) + " units");
        // Boost needs a held ability. When none is equipped, the first one in the catalogue is
        // ordered here, and the wait below gives the server time to confirm it.
        if (session.HoldAbility is null && session.Catalogue?.Abilities.FirstOrDefault(a => a.Held) is { } held)
        {
            session.Shop(new ShopAction { Kind = ShopActionKind.EquipAbility, AbilityId = held.Id });
        }

        yield return Wait(1.2);
    }

    private IEnumerator Boost()
    {
        // Without a held ability both afterburner checks are left out and only the closing
        // screenshot is taken.
        if (session.HoldAbility is not null)
        {
            var before = Player.Energy;
            session.SetBoost(true);
            yield return Wait(1.5);
            // Read while the boost is still held, because after the release the flag is expected
            // to be off.
            var confirmed = Player.BoostActive;
            yield return Shot("boost");
            session.SetBoost(false);
            yield return Wait(0.6);
            // The drop must be more than 1, so that a tiny change does not pass: from 100, an
            // energy of 99 fails and 98 passes.
            Check("afterburner burns energy while held", confirmed && Player.Energy < before - 1,
                string.Format(CultureInfo.CurrentCulture, "confirmed={0} energy {1:0} -> {2:0}", confirmed, before, Player.Energy));
            Check("afterburner ends on release", !Player.BoostActive, string.Empty);
        }

        yield return Shot("moved");
    }

    private IEnumerator Combat()
    {
        var deadline = GameTime + 75;
        // The counter runs on over the whole run, so the fight is judged by its growth from this
        // value.
        var destroyedBefore = destroyed;
        ulong focus = 0;
        focusId = 0;
        // Ends with the first kill, with the loss of the own ship or after 75 of game time; the
        // lines after the loop tell these apart.
        while (GameTime < deadline && destroyed == destroyedBefore && session.SelfAlive)
        {
            // A new target is needed at the start, when the old one has left view, or when its
            // hull is gone.
            if (focus == 0 || !session.TryGetEntity(focus, out var target) || target.Hull <= 0)
            {
                // Only living NPCs of rank 0 within 2500 units are taken on.
                if (!TryNearest(e => e.Kind == EntityKind.Npc && e.Hull > 0 && e.NpcRank == 0 && Distance(e) < 2500, out target))
                {
                    focus = 0;
                    // With nothing to fight in reach, the ship heads for the nearest spawn and
                    // looks again after a short wait.
                    if (NearestSpawn() is { } spawn)
                    {
                        session.MoveTo(spawn.X, spawn.Y);
                    }

                    yield return Wait(0.4);
                    continue;
                }

                // The field keeps the last target even when the local value is reset to 0 while
                // searching.
                focus = focusId = target.Id;
                LogFocus(target, session.Frame.Count(e => e.Kind == EntityKind.Npc && e.Hull >= 1 && Distance(e) < 900));
            }

            // The attack order is repeated only when the session aims at something else or has
            // stopped firing, not on every pass.
            if (session.TargetId != target.Id || !session.Firing)
            {
                session.Attack(target.Id);
            }

            // Closes in on a moving target: at 500 units a new course is sent, at 300 the ship
            // keeps the one it has.
            if (Distance(target) > 380)
            {
                session.MoveTo(target.X, target.Y);
            }

            if (shot <= 4 && hitsDealt >= 3)
            {
                yield return Shot("combat");
            }

            yield return Wait(0.4);
        }

        var hits = hitsDealt.ToString(CultureInfo.CurrentCulture) + " hits";
        // A ship that died before landing a hit proves nothing about damage, so that case is a
        // warning and not a failed check.
        if (hitsDealt > 0 || session.SelfAlive)
        {
            Check("dealt damage to an NPC", hitsDealt > 0, hits);
        }
        else
        {
            report.Line("WARN dealt damage to an NPC — destroyed before the first hit landed");
        }

        // Winning depends on the fight, so a lost or unfinished one is only a warning.
        report.Line(destroyed > destroyedBefore ? "PASS destroyed an NPC" : "WARN destroyed an NPC — the ship did not win the fight");
        yield return Wait(0.3);
        yield return Shot("after-kill");
    }

    private IEnumerator Death()
    {
        // Done for a surviving ship too, so that it does not go on fighting during the stretches
        // that follow.
        session.ClearTarget();
        if (session.SelfAlive)
        {
            yield break;
        }

        yield return Shot("death");
        // Sends no order: the respawn is expected to come by itself within the limit.
        yield return WaitFor(() => session.SelfAlive, 20);
        Check("respawned after death", session.SelfAlive, string.Empty);
    }

    private IEnumerator Collecting()
    {
        // Cargo and money are noted here because a drop may add to either; the loop stops as soon
        // as one of them grows.
        var cargoBefore = GameSession.CargoUnits(session.Player);
        var moneyBefore = Player.Money;
        var sawDrop = false;
        var deadline = GameTime + 25;

        // Only a gain from now on counts: an earlier one must not pass the check.
        session.ForgetAmmoGained();
        while (GameTime < deadline && session.SelfAlive && GameSession.CargoUnits(session.Player) <= cargoBefore && Player.Money <= moneyBefore)
        {
            // The nearest drop is looked up again on each pass, since drops can vanish or a closer
            // one appear; beyond 1500 units it is not worth the flight.
            if (TryNearest(e => GameSession.IsCollectable(e.Kind), out var drop) && Distance(drop) < 1500)
            {
                sawDrop = true;
                session.Collect(drop.Id, drop.X, drop.Y);
            }

            yield return Wait(0.5);
        }

        // Explains a failure in the report: the last answer to a collect order, and what was still
        // lying about at the end.
        var detail = "last result: " + (session.LastCollectReason ?? "(no answer)") + (TryNearest(e => GameSession.IsCollectable(e.Kind), out var nearest)
            ? string.Format(CultureInfo.CurrentCulture, ", nearest drop {0} at {1:0} units", nearest.Kind, Distance(nearest))
            : ", no drop left in view");
        // With no drop in reach there was nothing to test, which must not look like a failure.
        if (!sawDrop)
        {
            report.Line("SKIP collected a drop (none in view)");
        }
        else
        {
            // Ammunition counts as well, although it does not end the loop above, so a pickup of
            // ammunition alone passes after the time has run out.
            Check("collected a drop", GameSession.CargoUnits(session.Player) > cargoBefore || Player.Money > moneyBefore || session.AmmoGained, detail);
        }

        Check("event log received entries", logEntries > 0, logEntries.ToString(CultureInfo.CurrentCulture) + " entries");
        yield return Shot("collected");
    }

    private IEnumerator Docking()
    {
        // Made into a list because the index found below must point into the same sequence.
        var stations = session.Landmarks.Where(l => l.Kind == LandmarkKind.Station).ToList();
        var i = PilotRules.Nearest(stations.Select(l => Distance(l.X, l.Y, session.Self.X, session.Self.Y)));
        // A negative index means that the sector has no station; the stretch then ends without a
        // check.
        if (i < 0)
        {
            yield break;
        }

        var dock = stations[i];
        var deadline = GameTime + 45;
        while (GameTime < deadline && !Player.AtStation)
        {
            // The order is sent again on every pass, so a ship that is destroyed on the way sets
            // out anew once it has respawned.
            if (session.SelfAlive)
            {
                session.MoveTo(dock.X, dock.Y);
            }

            yield return Wait(0.5);
        }

        Check("docked at a station", Player.AtStation, string.Empty);
        yield return Wait(0.6);
        yield return Shot("docked");
    }

    private IEnumerator Pages()
    {
        foreach (var page in app.Deck.Pages)
        {
            // Availability depends on the place and the account, so a closed page is noted and
            // skipped.
            if (!page.Available)
            {
                report.Line("SKIP page " + page.Id + " (not available here)");
                continue;
            }

            app.Deck.Open(page.Id);
            yield return Wait(0.4);
            yield return Shot("page-" + page.Id);
            // The shop shows one category at a time, so each gets its own screenshot; without a
            // catalogue there are none.
            if (page is ShopPage shop)
            {
                foreach (var category in session.Catalogue?.Categories ?? [])
                {
                    shop.SelectCategory(category.Id);
                    yield return Wait(0.3);
                    yield return Shot("shop-" + category.Id);
                }
            }
        }

        Check("menu is open after paging through it", app.Deck.IsOpen, string.Empty);
        // Closed before the pause menu opens, so that the screenshot shows that menu alone.
        app.Deck.Close();
        app.Menu.Open();
        yield return Wait(0.5);
        yield return Shot("pause-menu");
        Check("pause menu opens", app.Menu.IsOpen, string.Empty);
        app.Menu.Close();
    }

    private IEnumerator StaffConsole()
    {
        var console = app.Admin;
        // An account without the console leaves this stretch without a line in the report.
        if (!console.Available)
        {
            yield break;
        }

        console.Open();
        yield return Wait(0.6);
        yield return Shot("admin-commands");
        console.DevType("tele", false);
        yield return Wait(0.5);
        yield return Shot("admin-search");
        console.DevType("players", true);
        yield return Wait(0.8);
        // The pilot names its own account in these commands, so that no other player is touched.
        console.DevType("unmute " + AccountName, true);
        yield return Wait(0.8);
        console.DevType("teleport " + AccountName + " ", false);
        yield return Wait(0.6);
        yield return Shot("admin-results");
        Check("staff console opens", console.IsOpen, string.Empty);
        var text = console.DevAllText();
        UI.Clip.Copy(text);
        Check("console output can be copied", text.Contains("players", StringComparison.Ordinal),
            text.Length.ToString(CultureInfo.CurrentCulture) + " characters");
        console.Close();
    }

    private IEnumerator Launcher()
    {
        app.OpenLauncher();
        yield return Wait(0.4);
        yield return Shot("launcher");
        app.Launcher.Close();
    }

    private IEnumerator Logout()
    {
        // The chat stays open from here until the end of the Chat stretch.
        app.Hud.OpenChat();
        session.LeaveOrderly(GameSession.LeaveGoal.StartScreen);
        var logoutAsked = RealTime;
        // Polled on each frame for up to 3 seconds of real time, so that the countdown is caught
        // soon after it starts.
        while (session.LogoutSecondsLeft == 0 && RealTime - logoutAsked < 3)
        {
            yield return null;
        }

        Check("logout countdown starts", session.LogoutSecondsLeft > 0, session.LogoutSecondsLeft.ToString(CultureInfo.CurrentCulture) + " s");
        yield return Wait(0.4);
        yield return Shot("logout-countdown");

        session.CancelLogout();
        var cancelAsked = RealTime;
        while (session.LogoutSecondsLeft > 0 && RealTime - cancelAsked < 3)
        {
            yield return null;
        }

        // Zero seconds left would also be seen after a completed logout, so the phase must still
        // be Playing to prove that it was cancelled.
        Check("logout countdown can be cancelled", session.LogoutSecondsLeft == 0 && session.Phase == SessionPhase.Playing, string.Empty);

        // Noted before the second request, because a destroyed ship leaves at once and has no
        // countdown to judge.
        var aliveAtLogout = session.SelfAlive;
        session.LeaveOrderly(GameSession.LeaveGoal.StartScreen);
        var logoutStart = RealTime;
        while (session.Phase == SessionPhase.Playing && RealTime - logoutStart < 30)
        {
            yield return null;
        }

        if (aliveAtLogout)
        {
            // Phase and close code must both match: a dropped connection could end the phase too,
            // but would not carry this code.
            Check("logout completes on the start screen without reconnecting", session.Phase == SessionPhase.LoggedOut && session.LastCloseCode == 4015,
                string.Format(CultureInfo.CurrentCulture, "phase {0}, close {1}, after {2:0.0} s", session.Phase, session.LastCloseCode, RealTime - logoutStart));
        }
        else
        {
            report.Line("SKIP logout completion (the ship was destroyed; leaving is immediate then)");
        }

        yield return Wait(1.2);
    }

    private IEnumerator WelcomeBack()
    {
        Check("start screen shows the remembered account", app.Auth.ShowsProfile, string.Empty);
        yield return Shot("welcome-back");
        // Without the remembered account there is nothing to click, and the failed check above
        // already says so.
        if (!app.Auth.ShowsProfile)
        {
            yield break;
        }

        var resume = app.Auth.ResumeRemembered();
        yield return WaitFor(() => resume.IsCompleted, 15);
        // The finished task only covers the sign-in; the ship appears later and has a limit of its
        // own.
        yield return WaitFor(() => session.Phase == SessionPhase.Playing && session.HasSelf, 20);
        Check("one click signs the remembered account back in", session.Phase == SessionPhase.Playing, string.Empty);
    }

    private IEnumerator SectorJump()
    {
        // Only portals that name a destination count, as the jump is recognised by the changed
        // sector.
        var gate = session.Landmarks.FirstOrDefault(l => l.Kind == LandmarkKind.Portal && l.DestinationSectorId.Length > 0);
        if (gate is null)
        {
            report.Line("SKIP sector jump (no portal with a destination)");
            yield break;
        }

        var from = session.Welcome?.SectorId ?? string.Empty;
        var portalReason = NoPortalAnswer;
        // Subscribed before the first request, so that no answer is missed. A later answer
        // replaces an earlier one, and the last one appears in the check's detail.
        session.MessageReceived += message =>
        {
            if (message.PayloadCase == ServerMessage.PayloadOneofCase.EnterPortalResult)
            {
                portalReason = "reason='" + message.EnterPortalResult.Reason + "' level="
                    + message.EnterPortalResult.RequiredLevel.ToString(CultureInfo.CurrentCulture);
            }
        };

        var deadline = GameTime + 60;
        while (GameTime < deadline && (session.Welcome?.SectorId ?? string.Empty) == from)
        {
            if (!session.SelfAlive)
            {
                // A ship destroyed on the way can neither fly nor enter, so the loop waits for its
                // respawn within the same deadline.
                yield return Wait(1);
            }
            else if (Distance(session.Self.X, session.Self.Y, gate.X, gate.Y) > gate.Radius / 2)
            {
                // Flies on until the ship is within half the radius, well inside the edge: a
                // portal of radius 200 is entered from 100 units or less.
                session.MoveTo(gate.X, gate.Y);
                yield return Wait(0.5);
            }
            else
            {
                // Pictures are taken only until the first answer, so repeated tries do not fill
                // the folder.
                if (shotDir is not null && portalReason == NoPortalAnswer)
                {
                    yield return Shot("portal");
                }

                // Asked again every half second while the sector stays the same, since a request
                // may be refused or go unanswered.
                session.EnterPortal(gate.Id);
                yield return Wait(0.5);
            }
        }

        var to = session.Welcome?.SectorId ?? string.Empty;
        Check("jumped to another sector", to != from,
            string.Format(CultureInfo.CurrentCulture, "{0} -> {1}, portal {2} r={3:0}, {4}", from, to, gate.Id, gate.Radius, portalReason));
        yield return Wait(1.5);
        // The new sector must deliver both a steady rate and the own ship; the wait above gives it
        // time to do so.
        Check("snapshots arriving after the jump", session.SnapshotRate >= 10 && session.HasSelf, SnapshotDetail);
        yield return Shot("after-jump");
    }

    private IEnumerator Chat()
    {
        session.SendChat(ChatChannel.Sector, "o7", string.Empty);
        yield return Wait(1);
        yield return Shot("chat");
        // Closes the panel opened in Logout, so that the final screenshot shows the plain flight
        // view.
        app.Hud.CloseChat();
        yield return Wait(0.3);
        yield return Shot("final");
    }
}
