/*
 * Runs a headless world frame by frame with the own ship held at (1000, 1000), and reads the
 * laid-out labels to check that floating texts keep apart. Notes go in directly through FloatText,
 * while damage numbers come from combat events that the next frame's delta carries. Labels only
 * have a usable place and size after a frame, so each check follows a Fly. Both tests also count
 * the frames they really checked, since a run with nothing visible would otherwise pass.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>A note over the own ship, such as a pickup, never has a damage number printed over it, even in a burst of hits.</summary>
public sealed class FloatingTextCrowdTests : IDisposable
{
    private readonly HeadlessWorld rig = new(new Welcome { SnapshotRateHz = 30 });

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 0)]
    [InlineData(8, 2)]
    public void NotesAndDamageNumbersAtOnePlaceDoNotOverlap(int hits, int framesBetween)
    {
        // The own ship reaches the world only through a frame's delta, so some frames run before
        // anything floats over it.
        Fly(4);
        rig.World.FloatText(1000, 1000, "+8 Ore", Color.White);
        rig.World.FloatText(1000, 1000, "+120 XP", Color.White);
        for (var i = 0; i < hits; i++)
        {
            // Amounts run from 6 upwards, so no two hits of a burst show the same number.
            rig.Events.Add(new CombatEvent { Kind = CombatEventKind.Hit, TargetEntityId = HeadlessWorld.SelfId, Damage = 6 + i });
            // With 0 no frame runs here: the hits gather in the rig's list and arrive together in
            // the first delta of the loop below.
            Fly(framesBetween);
        }

        var checkedFrames = 0;
        var mostNumbers = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            Fly(1);
            // The width test drops labels not laid out yet; a NaN width fails it too.
            var shown = rig.Labels.Children.OfType<Label>()
                .Where(label => label.HasClass("damage-number") && label.Style.Opacity > 0 && label.ResolvedWidth > 0).ToList();
            // The leading plus is what tells a note from a damage number here, so note texts must
            // keep it.
            var notes = shown.Where(label => label.Text.StartsWith('+')).Select(Box).ToList();
            var numbers = shown.Where(label => !label.Text.StartsWith('+')).Select(Box).ToList();
            if (notes.Count == 0)
            {
                continue;
            }

            checkedFrames++;
            mostNumbers = Math.Max(mostNumbers, numbers.Count);
            // The pattern matches exactly two notes; once one has faded there is no pair to
            // compare.
            Assert.False(notes is [var a, var b] && a.Intersects(b), "the notes print over each other");
            foreach (var note in notes)
            {
                Assert.All(numbers, number => Assert.False(number.Intersects(note), $"the number {number} prints over the note {note}"));
            }
        }

        Assert.True(checkedFrames > 5, "the notes are shown");
        // Eight hits need only four numbers visible at once, while a single hit must show its one.
        Assert.True(mostNumbers >= Math.Min(hits, 4), $"only {mostNumbers} numbers were shown beside the notes");
    }

    [Fact]
    public void ABurstOfNotesKeepsItsOrderUpwards()
    {
        // As the HUD floats a quick series: each note starts 18 units above the one before.
        Fly(4);
        string[] texts = ["+8 Ore", "+120 XP", "+40 Credits", "+2 Crystal", "+5 Rockets"];
        for (var i = 0; i < texts.Length; i++)
        {
            rig.World.FloatText(1000, 1000 - 34 - (18 * i), texts[i], Color.White);
        }

        var checkedFrames = 0;
        for (var frame = 0; frame < 10; frame++)
        {
            Fly(1);
            // Tops follow the order of the texts, not of the children, and Single throws if a text
            // has no label or two.
            var tops = texts.Select(text => rig.Labels.Children.OfType<Label>().Single(label => label.Text == text))
                .Where(label => label.Style.Opacity > 0 && label.ResolvedWidth > 0).Select(label => label.Style.Top!.Value.Value).ToList();
            if (tops.Count == texts.Length)
            {
                checkedFrames++;
                // Top grows downwards, so each later note needs a strictly smaller value than the
                // one before.
                Assert.True(tops.Zip(tops.Skip(1)).All(pair => pair.Second < pair.First), $"the notes are out of order: {string.Join(", ", tops)}");
            }
        }

        Assert.True(checkedFrames > 5, "the notes are shown");
    }

    private void Fly(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            rig.Frame(1000);
        }
    }

    /// <summary>
    /// Left and Top must already be set, or reading Value throws; callers filter for a laid-out
    /// width first.
    /// </summary>
    private static Rect Box(Element label) =>
        new(label.Style.Left!.Value.Value, label.Style.Top!.Value.Value, label.ResolvedWidth, label.ResolvedHeight);
}
