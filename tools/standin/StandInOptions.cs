namespace Halvorn.StandIn;

/// <summary>How a stand-in server is started: its port, its data and the conditions it plays under.</summary>
public sealed record StandInOptions
{
    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Number of extra moving, fighting entities around the spawn: NPCs, and one in five a pilot flying a round through them.</summary>
    public int Crowd { get; init; }

    /// <summary>Folder of the data files; the one beside the program when empty.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>Whether guests may start demo accounts.</summary>
    public bool DemoEnabled { get; init; } = true;

    /// <summary>Whether the scripted pilots fly; tests that count entities switch them off.</summary>
    public bool ScriptedPilots { get; init; } = true;

    /// <summary>How long a pilot may send nothing before the connection is closed as idle; zero or less never.</summary>
    public TimeSpan IdleLogout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long before the idle logout the pilot is warned.</summary>
    public TimeSpan IdleWarning { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// When above zero, the world's shown texts run to this many characters, with line breaks, right-to-left, combining
    /// and markup-like characters: pilots' and clans' names, messages of the day, quest and event texts, landmark,
    /// structure and marker names, and a chat line and an operator notice that every pilot gets from time to time.
    /// </summary>
    public int LongTexts { get; init; }

    /// <summary>Whether the world advances on its own in real time; tests may step it by hand instead.</summary>
    public bool RealTime { get; init; } = true;
}
