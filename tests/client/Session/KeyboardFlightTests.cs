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

    /// <summary>
    /// On a French layout "z" lies where W steers: holding it only flies, and the drones are called back from Z's own
    /// place, which types "w" there. Letters on free keys (y, x; z on a German layout) keep following the layout, and a
    /// letter that no key types is not given one.
    /// </summary>
    [Theory]
    [InlineData("us", 'y', Key.Y, 'x', Key.X, 'z', Key.Z)]
    [InlineData("de", 'y', Key.Z, 'x', Key.X, 'z', Key.Y)]
    [InlineData("fr", 'y', Key.Y, 'x', Key.X, 'z', Key.Z)]
    [InlineData("dvorak", 'y', Key.T, 'x', Key.B, 'z', Key.Slash)]
    [InlineData("no-x", 'y', Key.Y, 'x', Key.None, 'z', Key.Z)]
    public void ADroneKeyIsTakenFromItsPlaceWhenItsLetterLiesOnAFlightKey(string layoutName, char follow, Key followKey, char attack,
        Key attackKey, char recall, Key recallKey)
    {
        var layout = Layouts[layoutName]();
        Assert.Equal((followKey, attackKey, recallKey),
            (InputRules.ShortcutKey(layout, follow), InputRules.ShortcutKey(layout, attack), InputRules.ShortcutKey(layout, recall)));
        var keys = InputRules.ShortcutKeys(layout, InputRules.ShortcutLetters);
        Assert.Empty(keys.Values.Intersect(InputRules.PlacedKeys));
        Assert.Equal(keys.Count, keys.Values.Distinct().Count());
    }

    [Fact]
    public void OnAFrenchLayoutFlyingForwardNeverCallsTheDronesBack()
    {
        host.Input.Layout = Layouts["fr"]();
        host.KeyDown(Key.W);
        Frame(yFollows: true);
        Assert.Empty(orders);
        Assert.Equal([(-Math.PI / 2, 1.0)], headings);

        host.KeyDown(Key.Z);
        Frame(yFollows: true);
        Assert.Equal(["return"], orders);
    }

    /// <summary>What the letter keys type on a few layouts, as far as the shortcuts care.</summary>
    internal static readonly Dictionary<string, Func<KeyboardLayout>> Layouts = new()
    {
        ["us"] = KeyboardLayout.Us,
        ["de"] = () => With(KeyboardLayout.Us(), (Key.Y, 'z'), (Key.Z, 'y')),
        ["fr"] = () => With(KeyboardLayout.Us(), (Key.A, 'q'), (Key.Q, 'a'), (Key.W, 'z'), (Key.Z, 'w'), (Key.Semicolon, 'm'), (Key.M, ',')),
        // A layout on which no key types "x": the attack order has no key, as on any layout that lacks its letter.
        ["no-x"] = () => With(KeyboardLayout.Us(), (Key.X, 'ß')),
        // Dvorak puts "o" under S and "e" under D, both flight keys; "z" sits on the US slash.
        ["dvorak"] = () => With(KeyboardLayout.Us(), (Key.Q, '\''), (Key.W, ','), (Key.E, '.'), (Key.R, 'p'), (Key.T, 'y'), (Key.Y, 'f'),
            (Key.U, 'g'), (Key.I, 'c'), (Key.O, 'r'), (Key.P, 'l'), (Key.A, 'a'), (Key.S, 'o'), (Key.D, 'e'), (Key.F, 'u'), (Key.G, 'i'),
            (Key.H, 'd'), (Key.J, 'h'), (Key.K, 't'), (Key.L, 'n'), (Key.Semicolon, 's'), (Key.Z, ';'), (Key.X, 'q'), (Key.C, 'j'),
            (Key.V, 'k'), (Key.B, 'x'), (Key.N, 'b'), (Key.M, 'm'), (Key.Slash, 'z'), (Key.Comma, 'w'), (Key.Period, 'v')),
    };

    private static KeyboardLayout With(KeyboardLayout layout, params (Key Key, char Character)[] keys)
    {
        foreach (var (key, character) in keys)
        {
            layout.Set(key, character);
        }

        return layout;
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
