using Halvorn.Client.Session;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Session;

/// <summary>The flight keys: places on the keyboard for flying and firing, the typed letters for the drone orders.</summary>
public sealed class KeyboardFlightTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameSession session = new();
    private readonly List<(double? Heading, double Thrust)> headings = [];
    private readonly List<string> orders = [];
    private readonly KeyboardFlight keys;

    public KeyboardFlightTests()
    {
        keys = new KeyboardFlight(session, new FlightSteering((h, t) => headings.Add((h, t)), _ => { }))
        {
            DronesFollow = () => orders.Add("follow"),
            DronesAttack = () => orders.Add("attack"),
            DronesReturn = () => orders.Add("return"),
            OpenChat = () => orders.Add("chat"),
        };
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void OnAGermanLayoutTheDroneKeysFollowTheirLettersWhileTheFlightKeysKeepTheirPlaces()
    {
        host.Input.Layout.Set(Key.Y, 'z');
        host.Input.Layout.Set(Key.Z, 'y');
        host.KeyDown(Key.Z);
        host.KeyDown(Key.Y);
        host.KeyDown(Key.W);
        Frame(yFollows: true);

        Assert.Equal(["follow", "return"], orders);
        Assert.Equal([(-Math.PI / 2, 1.0)], headings);
    }

    [Fact]
    public void YIsNoFollowOrderWhenItOpensItsPageInstead()
    {
        host.KeyDown(Key.Y);
        host.KeyDown(Key.X);
        host.KeyDown(Key.Enter);
        Frame(yFollows: false);
        Assert.Equal(["attack", "chat"], orders);
    }

    [Fact]
    public void SpaceFiresWhileHeldAndTwoDirectionKeysSteerDiagonally()
    {
        host.KeyDown(Key.Space);
        host.KeyDown(Key.W);
        host.KeyDown(Key.D);
        Frame(yFollows: true);
        Assert.True(session.Firing);

        host.KeyUp(Key.Space);
        host.KeyUp(Key.W);
        host.KeyUp(Key.D);
        Frame(yFollows: true);
        Assert.False(session.Firing);
        Assert.Equal([(-Math.PI / 4, 1.0), (null, 0.0)], headings);
    }

    private void Frame(bool yFollows)
    {
        host.Step();
        keys.Handle(host.Input, (float)host.Time.UnscaledTimeAsDouble, yFollows);
    }
}
