using Halvorn.Engine;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>A floating number that the pilot flies away from fades out of the picture, and shows again centred on its point once back.</summary>
public sealed class FloatingNumberTests : IDisposable
{
    private readonly HeadlessWorld rig = new(new Welcome { SnapshotRateHz = 30 });

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ANumberLeftBehindOffTheScreenShowsAgainCentredOnItsPointWhenThePilotReturns()
    {
        Fly(1000, 3);
        rig.World.FloatText(1000, 1000, "1234", Color.White);
        var number = rig.Labels.Children.OfType<Label>().Single(label => label.HasClass("damage-number"));
        number.Style.Position = Engine.UI.Layout.Position.Absolute;
        Fly(1000, 2);
        var width = number.ResolvedWidth;
        Assert.True(width > 10, "the number is laid out");
        var centre = rig.World.ScreenToWorld((number.Style.Left!.Value.Value + (width / 2)) * rig.Panel.Scale, 450).X;

        Assert.True(Fly(3000, 12, until: () => number.Style.Opacity == 0f), "the number is still pictured off the screen");
        Assert.True(Fly(1000, 12, until: () => number.Style.Opacity > 0f), "the number does not come back");

        Assert.Equal(rig.World.WorldToPanel(centre, 1000).X - (width / 2), number.Style.Left!.Value.Value, 1);
    }

    [Fact]
    public void ANumberShowsItsOwnAmountAndARepeatedAmountTakesTheEndedNumberThatShowsIt()
    {
        Fly(1000, 3);
        Hit(7, 9);
        Fly(1000, 3);
        var nine = Shown().Single(label => label.Text == "9");
        Assert.True(Fly(1000, 60, until: () => Shown().Count == 0), "the numbers do not end");

        // The last ended, on top, showed 7: the repeated amount takes the one that showed it, and a new amount the other.
        Hit(9);
        Fly(1000, 2);
        Assert.Same(nine, Assert.Single(Shown()));
        Assert.Equal("9", nine.Text);

        Hit(12);
        Fly(1000, 2);
        var twelve = Shown().Single(label => label != nine);
        Assert.Equal("12", twelve.ShownText);
    }

    private void Hit(params int[] amounts)
    {
        foreach (var amount in amounts)
        {
            rig.Events.Add(new CombatEvent { Kind = CombatEventKind.Hit, TargetEntityId = HeadlessWorld.SelfId, Damage = amount });
        }
    }

    private List<Label> Shown() =>
        [.. rig.Labels.Children.OfType<Label>().Where(label => label.HasClass("damage-number") && label.Style.Opacity > 0)];

    /// <summary>Frames of the own ship at <paramref name="selfX"/>, each laid out, until the condition holds; whether it did.</summary>
    private bool Fly(double selfX, int frames, Func<bool>? until = null)
    {
        for (var i = 0; i < frames; i++)
        {
            rig.Frame(selfX);
            if (until?.Invoke() == true)
            {
                return true;
            }
        }

        return until is null;
    }
}
