using Halvorn.Engine.Host;

namespace Halvorn.Engine.Tests.Host;

public sealed class ButtonCopiesTests
{
    private const int Mouse = 11;

    /// <summary>
    /// Each event as (press, button, server time, through the master), and which of them reach the window library.
    /// </summary>
    public static TheoryData<string, (bool Press, int Button, ulong Time, bool Master)[], bool[]> Streams => new()
    {
        {
            "a tap under a window manager: the master's copies come after the device's release",
            [(true, 1, 100, false), (false, 1, 112, false), (true, 1, 100, true), (false, 1, 112, true)],
            [true, true, false, false]
        },
        {
            "the held-back press carries the time the manager let it go",
            [(true, 1, 100, false), (false, 1, 101, false), (true, 1, 101, true), (false, 1, 101, true)],
            [true, true, false, false]
        },
        {
            "two taps before the manager lets the first one go",
            [(true, 1, 100, false), (false, 1, 112, false), (true, 1, 160, false), (false, 1, 172, false),
                (true, 1, 172, true), (false, 1, 172, true), (true, 1, 172, true), (false, 1, 172, true)],
            [true, true, true, true, false, false, false, false]
        },
        {
            "a tap without one: the copies come side by side",
            [(true, 1, 100, false), (true, 1, 100, true), (false, 1, 112, false), (false, 1, 112, true)],
            [true, false, true, false]
        },
        {
            "the master's copy first",
            [(true, 1, 100, true), (true, 1, 100, false)],
            [true, false]
        },
        {
            "a double click is two clicks, each with its own copies",
            [(true, 1, 100, false), (false, 1, 112, false), (true, 1, 100, true), (false, 1, 112, true),
                (true, 1, 170, false), (false, 1, 182, false), (true, 1, 170, true), (false, 1, 182, true)],
            [true, true, false, false, true, true, false, false]
        },
        {
            "a swapped left and right: the master reports the mapped button",
            [(true, 1, 100, false), (false, 1, 112, false), (true, 3, 100, true), (false, 3, 112, true)],
            [true, true, false, false]
        },
        {
            "two buttons at one instant",
            [(true, 1, 100, false), (true, 3, 100, false), (true, 1, 100, true), (true, 3, 100, true)],
            [true, true, false, false]
        },
        {
            "the wheel is left to the window library",
            [(true, 4, 100, false), (true, 4, 100, true), (false, 4, 100, false), (false, 4, 100, true)],
            [true, true, true, true]
        },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Only_the_first_copy_of_each_button_event_gets_through(string situation, (bool Press, int Button, ulong Time, bool Master)[] events,
        bool[] through)
    {
        var copies = new ButtonCopies();
        Assert.True(through.SequenceEqual(events.Select(e => copies.LetThrough(e.Press, Mouse, e.Button, e.Time, e.Master))), situation);
    }

    [Fact]
    public void Another_device_s_event_at_the_same_instant_is_no_copy_and_a_copy_that_never_comes_ages_out()
    {
        var copies = new ButtonCopies();
        Assert.True(copies.LetThrough(true, Mouse, 1, 100, master: false));
        Assert.True(copies.LetThrough(true, Mouse + 1, 1, 100, master: true));

        // The master's copy of this one went to another window: once enough events have passed it is forgotten, so
        // that it can never swallow a later event.
        for (var t = 1000UL; t < 1100; t++)
        {
            Assert.True(copies.LetThrough(true, Mouse, 1, t, master: true));
            Assert.False(copies.LetThrough(true, Mouse, 1, t, master: false));
        }

        Assert.True(copies.LetThrough(true, Mouse, 1, 1200, master: false));
        for (var t = 2000UL; t < 2020; t++)
        {
            Assert.True(copies.LetThrough(true, Mouse, 1, t, master: false));
        }

        Assert.True(copies.LetThrough(true, Mouse, 1, 1200, master: true));
    }

    [Fact]
    public void Pairing_the_copies_allocates_nothing_once_it_runs()
    {
        // It runs inside the window system's event dispatch, for every button event.
        var copies = new ButtonCopies();
        for (var t = 0UL; t < 64; t++)
        {
            copies.LetThrough(t % 2 == 0, Mouse, 1, t, master: t % 4 < 2);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var t = 100UL; t < 1100; t++)
        {
            copies.LetThrough(t % 2 == 0, Mouse, 1, t, master: t % 4 < 2);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
