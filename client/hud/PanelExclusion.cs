namespace Halvorn.Client.Hud;

/// <summary>The display's panels of which at most one is open at a time; opening one closes the others.</summary>
public sealed class PanelExclusion
{
    private readonly List<(string Name, Func<bool> IsOpen, Action Close)> panels = [];

    /// <summary>Adds a panel; a panel of the same name from an earlier build is replaced.</summary>
    public void Add(string name, Func<bool> isOpen, Action close)
    {
        panels.RemoveAll(p => p.Name == name);
        panels.Add((name, isOpen, close));
    }

    /// <summary>Closes every open panel except the named one.</summary>
    public void CloseOthers(string name)
    {
        foreach (var (other, isOpen, close) in panels.ToArray())
        {
            if (other != name && isOpen())
            {
                close();
            }
        }
    }

    /// <summary>The named panel is registered and open.</summary>
    public bool IsOpen(string name) => panels.Exists(p => p.Name == name && p.IsOpen());

    /// <summary>Closes the named panel when it is open.</summary>
    public void Close(string name)
    {
        foreach (var (other, isOpen, close) in panels.ToArray())
        {
            if (other == name && isOpen())
            {
                close();
            }
        }
    }

    public bool AnyOpen => panels.Exists(p => p.IsOpen());

    public void Clear() => panels.Clear();
}
