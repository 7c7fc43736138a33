/*
 * Checks the radar's geometry by direct calls, and the radar, quest tracker, kill cue, range
 * warning and quest pointer in a running game. The game tests change the server's state or push
 * messages to the player, wait until the HUD shows the result, and then read elements or the
 * messages the server received. Where something must not happen, they let the game run on for a
 * moment before looking. The helpers at the end turn panel points into pointer input, list the
 * tracker's rows and pick out sent messages by kind.
 */
using System.Numerics;
using Halvorn.Client.Hud;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The radar, the quest tracker and the kill cue as a pilot meets them.</summary>
public sealed class RadarAndTrackerTests
{
    /// <summary>
    /// At half a unit per world unit, 100 away lands 50 from the centre and stays there, while 1000
    /// away would land 500 out and is pulled in to 70.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, false, 50f)]
    [InlineData(1000f, 0f, true, 70f)]
    public void APointBeyondTheRangeIsPinnedJustInsideTheRim(float dx, float dy, bool outside, float shownX)
    {
        // A rim 74 units out at half a unit per world unit: a point beyond it is pinned 70 units out.
        var centre = new Vector2(76, 76);
        var at = Radar.Map(new Vector2(500 + dx, 500 + dy), new Vector2(500, 500), centre, 74, 0.5f, out var pinned);
        Assert.Equal(outside, pinned);
        Assert.Equal(centre.X + shownX, at.X, 3);
    }

    [Fact]
    public void AClickAtTheRimAimsARangeAwayClampedIntoTheSector()
    {
        var welcome = new Welcome { SectorWidth = 6000, SectorHeight = 6000 };
        // The offset from the radar's centre is divided by its radius and multiplied by the range,
        // here 76 / 76 * 2600 = 2600, so the target is 1000 + 2600 = 3600. In the second case each
        // axis gives 1000 - 2600 = -1600, which the sector's edge raises to 0.
        Assert.Equal(new Vector2(3600, 1000), Radar.ClickTarget(new Vector2(1000, 1000), new Vector2(76, 0), 76, 2600, welcome));
        Assert.Equal(new Vector2(0, 0), Radar.ClickTarget(new Vector2(1000, 1000), new Vector2(-76, -76), 76, 2600, welcome));

        // A sector without bounds, or with sides that cannot be, clamps nothing.
        foreach (var side in new[] { 0, -500, double.NaN })
        {
            var unbounded = new Welcome { SectorWidth = side, SectorHeight = side };
            // The same corner as above, now with its -1600 on both axes left as it is.
            Assert.Equal(new Vector2(-1600, -1600), Radar.ClickTarget(new Vector2(1000, 1000), new Vector2(-76, -76), 76, 2600, unbounded));
        }
    }

    [Fact]
    public void TheRadarFliesWhereItIsClickedIgnoresItsCornersAndStepsThroughItsRanges()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Until(() => game.Session.HasSelf, "the own ship");
        var radar = game.App.Hud.Radar!;
        var box = radar.WorldBound;
        // Moves are compared with this count, since the server's record covers the session so far
        // and not just this test's clicks.
        var before = Sent(game, Case.MoveIntent).Count;

        // The corner lies outside the disc: nothing is sent.
        Press(game, new Vector2(box.X + 3, box.Y + 3));
        // Until cannot wait for something that must not happen, so the game runs on long enough
        // for a wrongly sent move to reach the server.
        game.For(TimeSpan.FromSeconds(0.2));
        Assert.Equal(before, Sent(game, Case.MoveIntent).Count);

        var self = game.Session.Self;
        // Three quarters across the box is a quarter of its width right of the centre, which is
        // half the radius and so half the range; half the height keeps the course level.
        Press(game, new Vector2(box.X + box.Width * 0.75f, box.Y + box.Height / 2));
        game.Until(() => Sent(game, Case.MoveIntent).Count > before, "the move");
        var move = Sent(game, Case.MoveIntent)[^1].MoveIntent;
        Assert.Equal(self.X + radar.Range / 2, move.TargetX, 0);

        // Turning the wheel toward the player widens the range, away from the player narrows it; both stop at the ends.
        foreach (var _ in Enumerable.Range(0, 5))
        {
            Wheel(game, radar, -1);
        }

        Assert.Equal(9000, radar.Range);
        foreach (var _ in Enumerable.Range(0, 5))
        {
            Wheel(game, radar, 1);
        }

        Assert.Equal(1400, radar.Range);
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void TheCrowdTheRadarFindsAtSignInIsDrawnWithBlipsMadeWhileSigningIn(string device)
    {
        // Start leaves the signing in to the test, unlike Playing, because the rasters have to be
        // counted at the moment play begins.
        using var game = ScreenGame.Start(["-nosplash", "-locale", "en", device], prepare: host =>
        {
            host.Preferences.SetInt(Halvorn.Client.App.Telemetry.CrashKey, 0);
            host.Preferences.SetInt(Halvorn.Client.App.Telemetry.StatsKey, 0);
        });
        var painter = game.App.Panel.Renderer.Painter;
        var madeBeforePlay = -1;
        // The count is taken inside the event, since by the time Until returns, frames of play may
        // already have painted blips. The -1 means not yet counted, and the check for it keeps a
        // later return to Playing from overwriting the first count.
        game.Session.PhaseChanged += () =>
        {
            if (game.Session.Phase == Halvorn.Client.Session.SessionPhase.Playing && madeBeforePlay < 0)
            {
                madeBeforePlay = painter.DotRastersMade;
            }
        };
        var pilot = game.NewPilot();
        game.Type("PILOT NAME", pilot);
        game.Type("PASSWORD", ScreenGame.Password);
        game.Press(Halvorn.Engine.Host.Key.Enter);
        game.Until(() => game.Session.Phase == Halvorn.Client.Session.SessionPhase.Playing && game.Session.HasSelf, "play");
        var radar = game.App.Hud.Radar!;
        // Without a blip to paint, the count would stay the same whatever was made beforehand, so
        // the test first makes sure there is a crowd.
        game.Until(() => Blips(game, radar.Range) > 0, "a ship, an NPC or a drop within the radar's range");
        game.For(TimeSpan.FromSeconds(0.3));

        // Every kind of blip at every fraction of a pixel was made before play; the first paintings of the crowd make none.
        Assert.True(madeBeforePlay >= Radar.BlipKinds.Length * 16, $"{madeBeforePlay} blip rasters made before play");
        Assert.Equal(madeBeforePlay, painter.DotRastersMade);
    }

    /// <summary>
    /// Counts living ships and NPCs other than the player in a square reaching half the range each
    /// way. Its corners are about 0.71 of the range away, so whatever is counted lies inside the
    /// round radar too: at a range of 2600 the farthest is about 1838 off.
    /// </summary>
    private static int Blips(ScreenGame game, float range)
    {
        var self = game.Session.Self;
        return game.Session.Frame.Count(e => e.Id != self.Id && e.Hull >= 1 && e.Kind is EntityKind.Ship or EntityKind.Npc
            && Math.Abs(e.X - self.X) < range / 2 && Math.Abs(e.Y - self.Y) < range / 2);
    }

    [Fact]
    public void TrackedQuestsComeFirstFillUpAndTheirCompletionShowsABannerAndAMoment()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Server!.SetUpPlayer(name, p =>
        {
            p.ActiveQuests.Add(new ActiveQuest { QuestId = "long_watch", Progress = 3 });
            p.ActiveQuests.Add(new ActiveQuest { QuestId = "first_blood", Progress = 1, Tracked = true });
            p.ActiveQuests.Add(new ActiveQuest { QuestId = "lumen_survey" });
            p.ActiveQuests.Add(new ActiveQuest { QuestId = "ember_courier" });
        });
        game.UntilText("First Blood");
        var rows = Rows(game);
        // The tracked quest leads although it was added second, the others keep the order they
        // were added in, and the fourth finds no room in the three rows.
        Assert.Equal(["First Blood", "The Long Watch", "Survey of the Drift"], rows);
        Assert.True(game.HasText("1 / 3"));

        // The quest stands at 1 of 3, so five more kills carry it past its goal in one go.
        game.Server.CountProgress(name, QuestConditionKind.DestroyNpcs, AchievementConditionKind.DestroyNpcs, "drifter", 5);
        game.Until(() => game.Shown().Any(e => e.HasClass("h-toast--quest")), "the quest banner");
        Assert.Contains(game.Shown(), e => e.HasClass("h-quest--done"));
        var banner = game.Shown().First(e => e.HasClass("h-toast--quest"));
        Assert.IsType<Halvorn.Client.Hud.Hud.ToastLine>(banner.UserData);

        // While the moment runs the tracker keeps three rows in all; after it the next quest moves up.
        game.Until(() => !game.Shown().Any(e => e.HasClass("h-quest--done")), "the moment's end", TimeSpan.FromSeconds(5));
        game.Until(() => Rows(game).SequenceEqual(["The Long Watch", "Survey of the Drift", "Courier to the Deep"]), "the rows moving up");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALongQuestNameEndsInAnEllipsisBeforeItsFigure(bool phone)
    {
        using var game = ScreenGame.Playing(phone ? ["-nosplash", "-locale", "en", "-phone"] : ["-nosplash", "-locale", "en"],
            options: new Halvorn.StandIn.StandInOptions { ScriptedPilots = false, LongTexts = 2000 });
        game.Server!.SetUpPlayer(game.Username, p =>
        {
            p.ActiveQuests.Add(new ActiveQuest { QuestId = "first_blood", Progress = 1, Tracked = true });
            p.ActiveQuests.Add(new ActiveQuest { QuestId = "long_watch", Progress = 3 });
        });
        game.UntilText("1 / 3");
        game.Frame();

        var rows = game.Shown().Where(e => e.HasClass("h-quest")).ToList();
        // The exact count also makes sure that the loop below has rows to check.
        Assert.Equal(2, rows.Count);
        // On the phone the coach card stands at the top left too; the tracker starts below it.
        var coach = game.App.Onboarding.CardBound;
        // The coach card matters only on the phone, where its absence has to fail here with a
        // clear message; on the desktop the loop's check stops at the phone flag and never reads
        // the card's bounds.
        Assert.True(!phone || coach is not null, "the coach card is not shown");
        foreach (var row in rows)
        {
            Assert.False(phone && row.WorldBound.Intersects(coach!.Value), $"the row {row.WorldBound} lies under the coach card {coach}");
            var name = row.Q<Label>("h-quest__name")!;
            var figure = row.Q<Label>("h-quest__num")!;
            var lines = name.TextLayout.Lines;
            var what = $"the name {name.WorldBound} of the row {row.WorldBound}";
            // The name must be cut, or the fixture has not put the row under strain, and it must
            // not wrap. The checks after it look at the cut text against its box, with half a unit
            // allowed for rounding, and at the box against the row and the figure.
            Assert.True(lines.Count == 1 && lines[0].EllipsisAt >= 0, $"{what} is not cut to one line");
            Assert.True(lines[0].Width <= name.ContentRect.Width + 0.5f, $"{what} runs {lines[0].Width - name.ContentRect.Width:0} units past its box");
            Assert.True(name.WorldBound.Right <= row.WorldBound.Right, $"{what} leaves its row");
            Assert.False(name.WorldBound.Intersects(figure.WorldBound), $"{what} lies under the figure {figure.WorldBound}");
        }
    }

    [Fact]
    public void TheTrackerShowsTheQuestsAsTheServerHoldsThemWhileTheWorldCountsOn()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Username;
        game.Server!.PinActiveQuests(name, new ActiveQuest { QuestId = "first_blood", Progress = 2, Tracked = true });
        game.UntilText("2 / 3");

        // Kills that would complete the quest, and the server's next state, leave it as the server holds it: no banner.
        game.Server.CountProgress(name, QuestConditionKind.DestroyNpcs, AchievementConditionKind.DestroyNpcs, "drifter", 5);
        // The extra unit of money serves as a marker. Once the client sees it, a state sent after
        // the kills has arrived, so any progress the server had let through would be on show by
        // then.
        var money = game.Session.Player!.Money;
        game.Server.SetUpPlayer(name, p => p.Money += 1);
        game.Until(() => game.Session.Player!.Money == money + 1, "the next state");
        // Gives a banner that should not come the time to appear.
        game.For(TimeSpan.FromMilliseconds(200));
        Assert.Equal(["First Blood"], Rows(game));
        Assert.True(game.HasText("2 / 3"));
        Assert.DoesNotContain(game.Shown(), e => e.HasClass("h-toast--quest"));
    }

    [Fact]
    public void KillsCloseTogetherShowOneCueWithTheirSummedExperience()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Until(() => game.Session.HasSelf, "the own ship");
        // Three kills in one batch, worth 40 + 25 + 0 = 65: the one without experience still
        // counts as a kill.
        var batch = new LogBatch();
        batch.Entries.Add(new LogEntry { Code = "kill", Amount = 40 });
        batch.Entries.Add(new LogEntry { Code = "kill", Amount = 25 });
        batch.Entries.Add(new LogEntry { Code = "kill", Amount = 0 });
        game.Server!.Push(name, new ServerMessage { Log = batch });

        game.UntilText("3 kills");
        Assert.True(game.HasText(Halvorn.Client.App.I18n.T("log.pickupExperience", ("count", 65L))));
        // Comes in a batch of its own while the cue is still up, so the cue must count on to 4
        // instead of starting again at 1. No amount is set, so it adds nothing to the sum.
        game.Server.Push(name, new ServerMessage { Log = new LogBatch { Entries = { new LogEntry { Code = "kill" } } } });
        game.UntilText("4 kills");
        // A cue that is fading out stays among the shown elements with the class m-out, so that
        // already counts as gone.
        game.Until(() => !game.Shown().Any(e => e.HasClass("h-kill") && !e.HasClass("m-out")), "the cue to go", TimeSpan.FromSeconds(4));
    }

    /// <summary>
    /// The last number says how many notices come: the first with the kill itself, the second and
    /// third shortly after the cue has appeared. The row with none is the control, in which the cue
    /// has no reason to move.
    /// </summary>
    [Theory]
    [InlineData("de", true, 2)]
    [InlineData("de", false, 1)]
    [InlineData("en", true, 3)]
    [InlineData("en", false, 0)]
    public void AKillCueWhereTheCardStoodKeepsOffTheNoticesThatComeWithIt(string locale, bool longName, int notices)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.SetLocale(locale);
        var world = game.AttachWorld();
        var hud = game.App.Hud;
        var name = game.Username;
        game.Until(() => game.Session.HasSelf && game.Session.Catalogue is not null && hud.Notices.Toasts.Count == 0, "a quiet top bar");
        if (longName)
        {
            // The name is changed in a copy and handed in as a message, so the session takes it
            // the way it takes a catalogue from the server.
            var catalogue = game.Session.Catalogue!.Clone();
            catalogue.Npcs.First(n => n.Id == "drifter").NameKey = "Treibgut-Jäger der Äußeren Gezeitenwacht";
            game.Session.Receive(new ServerMessage { Catalogue = catalogue });
        }

        // A drifter near the top edge, its card just left of the middle where the first notice will stand, none there yet.
        var self = game.Session.Self;
        var (here, there) = (hud.WorldToHud((float)self.X, (float)self.Y), hud.WorldToHud((float)self.X + 100, (float)self.Y + 100));
        // Two world points 100 apart on each axis give the HUD units per world unit. Dividing by
        // this turns a HUD distance back into a world distance: at 0.5 per unit, a spot 300 HUD
        // units to the left is 600 world units to the left.
        var perUnit = (there - here) / 100;
        // WorldBound is measured in the panel and WorldToHud in the HUD, so the root's corner is
        // subtracted before the two are combined.
        var (column, root) = (hud.Notices.Box!.WorldBound, hud.Root.WorldBound);
        var wanted = new Vector2(column.Center.X - root.X - 290, column.Y - root.Y + 28);
        var npc = game.Server!.SpawnNpc(game.Server.ShipOf(name)!.SectorId, "drifter",
            self.X + (wanted.X - here.X) / perUnit.X, self.Y + (wanted.Y - here.Y) / perUnit.Y);
        // Being known to the session is not enough: the drifter needs a size in the world view as
        // well before its card is waited for.
        game.Until(() => game.Session.TryGetEntity(npc, out _) && world.SizeOf(npc) > 0, "the drifter in view");
        game.Session.SetTarget(npc);
        game.Until(() => game.Shown().Any(e => e.HasClass("h-target") && !e.HasClass("m-out")), "the target card");
        game.For(TimeSpan.FromMilliseconds(200));
        // Read after the card has had time to settle and before the target is cleared, as this is
        // the place the cue is measured against.
        var cardAt = hud.Target.LastCardAt;

        // The drifter goes, with a level-up or without; the other notices follow in the next frames, as the new state brings them.
        game.Session.ClearTarget();
        var batch = new LogBatch();
        batch.Entries.Add(new LogEntry { Code = "kill", Amount = 60 });
        // Sent in the same batch as the kill, so the first notice arrives together with the cue.
        if (notices > 0)
        {
            batch.Entries.Add(new LogEntry { Code = "level_up", Level = 2 });
        }

        game.Server.Push(name, new ServerMessage { Log = batch });
        game.Until(() => hud.Moments.CueName.Length > 0, "the kill cue");
        // The cue has been placed by now, so the notices that follow test whether it still makes
        // way after it has appeared.
        game.For(TimeSpan.FromMilliseconds(100));
        if (notices > 1)
        {
            game.Session.Notify(Halvorn.Client.App.I18n.T("ui.talents.newPoint", ("count", 2)));
        }

        if (notices > 2)
        {
            game.Server.Push(name, new ServerMessage { Log = new LogBatch { Entries = { new LogEntry { Code = "prestige_gained", Amount = 5 } } } });
        }

        game.Until(() => hud.Notices.Toasts.Count == notices, "the notices");
        // Notices and cue may still be moving when the count is reached, so their bounds are read
        // only after a pause.
        game.For(TimeSpan.FromMilliseconds(400));
        var (cue, origin) = (hud.Moments.Cue!.WorldBound, hud.Root.WorldBound);
        if (notices == 0)
        {
            // Nothing in its way: the cue stands just where the card stood.
            Assert.Equal(cardAt, new Vector2(cue.X - origin.X, cue.Y - origin.Y));
            return;
        }

        // The cue's own size laid where the card stood. A notice has to overlap it, or a cue that
        // never moved would pass the check that follows.
        var whereTheCardStood = new Rect(origin.X + cardAt.X, origin.Y + cardAt.Y, cue.Width, cue.Height);
        Assert.True(hud.Notices.Toasts.Any(t => t.Toast.WorldBound.Intersects(whereTheCardStood)), "the fixture: a notice stands where the card stood");
        Assert.All(hud.Notices.Toasts, t => Assert.False(t.Toast.WorldBound.Intersects(cue), $"the kill cue {cue} covers the notice {t.Toast.WorldBound}"));
        // Dodging the notices must not push the cue over the top or bottom edge.
        Assert.True(cue.Y >= origin.Y && cue.Bottom <= origin.Bottom, $"the kill cue {cue} left the screen");
    }

    [Fact]
    public void ARangeIsForgottenWithTheCatalogueItCameFrom()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Until(() => game.Session is { Player: not null, Catalogue: not null }, "the player and the catalogue");
        var moments = game.App.Hud.Moments;
        // Built by hand and never added to the session; it is only passed to UpdateRange, together
        // with a distance.
        var raider = new Halvorn.Client.Net.EntityState { Id = 999_999, Kind = EntityKind.Npc, Hull = 50, MaxHull = 50 };
        var armed = game.Session.Player!.Clone();
        armed.AmmoSlots1.Clear();
        armed.AmmoSlots1.Add("laser_standard");
        armed.ActiveAmmoSlot = 0;
        game.Session.Receive(new ServerMessage { PlayerState = armed });
        // A distance of a million is far beyond the laser's range. The target must be out of range
        // first, so that the false at the end shows a change.
        moments.UpdateRange(raider, 1e6);
        Assert.True(moments.TargetOut);

        // A new catalogue and an active slot outside the list at once: no ammunition, so no range and nothing out of it.
        var unarmed = armed.Clone();
        // The list holds one entry, so slot 5 points at nothing.
        unarmed.ActiveAmmoSlot = 5;
        // UpdateRange is not called between the two messages, so it meets the new catalogue and
        // the empty slot together and has no chance to work out a new range from the old slot.
        game.Session.Receive(new ServerMessage { Catalogue = game.Session.Catalogue!.Clone() });
        game.Session.Receive(new ServerMessage { PlayerState = unarmed });
        moments.UpdateRange(raider, 1e6);
        Assert.False(moments.TargetOut);
    }

    [Fact]
    public void TheServersWaypointLeadsTheQuestPointerUntilItIsTakenAway()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Until(() => game.Session.HasSelf, "the own ship");
        var self = game.Session.Self;
        game.Server!.SetWaypointOverride(name, self.X + 300, self.Y);
        // The headless host draws no world, so where the arrow sits is the rules' test; here the target is.
        var pointer = game.App.Hud.Waypoints.QuestPointer;
        // The pointer holds its position as floats, so the expected sum is cast the same way and
        // can be compared exactly.
        game.Until(() => pointer is { Active: true, Point: true } && pointer.World.X == (float)(self.X + 300), "the pointer to the server's point");

        // Null for both coordinates takes the server's point away.
        game.Server.SetWaypointOverride(name, null, null);
        game.Until(() => !pointer.Active, "the pointer gone");
    }

    /// <summary>
    /// Names in the order the tracker shows them, without a row that is celebrating its completion.
    /// </summary>
    private static List<string> Rows(ScreenGame game) =>
        [.. game.Shown().Where(e => e.HasClass("h-quest") && !e.HasClass("h-quest--done")).Select(e => e.Q<Label>("h-quest__name")!.Text)];

    /// <summary>
    /// Layout is measured in panel units and the host takes pointer positions in its own, hence the
    /// scale. The frame afterwards lets the game handle the click before the caller looks.
    /// </summary>
    private static void Press(ScreenGame game, Vector2 panelPoint)
    {
        var at = panelPoint * game.Panel.Scale;
        game.Host.PointerMove(at.X, at.Y);
        game.Host.Click(at.X, at.Y);
        game.Frame();
    }

    /// <summary>
    /// The pointer is moved first, because a wheel turn goes to whatever lies under it. A negative
    /// delta is a turn toward the player and widens the radar's range.
    /// </summary>
    private static void Wheel(ScreenGame game, Element over, float delta)
    {
        var at = over.WorldBound.Center * game.Panel.Scale;
        game.Host.PointerMove(at.X, at.Y);
        game.Host.Wheel(0, delta);
        game.Frame();
    }

    /// <summary>
    /// Covers what the server has received from this account so far, oldest first, so callers
    /// compare counts or take the last entry.
    /// </summary>
    private static List<ClientMessage> Sent(ScreenGame game, Case kind) =>
        [.. game.Server!.ReceivedFrom(game.Session.Account!.username).Where(m => m.PayloadCase == kind)];
}
