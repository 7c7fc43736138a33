/*
 * Runs a UI panel without a window, on files held in memory, so that tests can feed it input and
 * read the result at once. Add, Click, Key and Type end with an update, so layout and state are
 * current when they return; Down and Up do not, which lets a test act while a pointer is held.
 * Time moves only when a test passes seconds to Update.
 */
using System.Numerics;
using System.Text;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

/// <summary>A headless panel of 1600 × 900 device pixels at the desktop reference height, driven by hand.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(string css = "", int width = 1600, int height = 900, float referenceHeight = Panel.DesktopReferenceHeight)
    {
        Platform = new NoPlatform();
        // Property initializers run before this body, so Files and Issues already exist here. The
        // handler is attached before the sheet is added, so issues raised by adding it are
        // collected.
        Panel = new Panel(Files, Platform, referenceHeight);
        Panel.StyleIssue += Issues.Add;
        Panel.SetSize(width, height);
        if (css.Length > 0)
        {
            Panel.AddStyleSheet(StyleSheet.Parse(css, "test.css"));
        }
    }

    public MemoryResources Files { get; } = new();

    public NoPlatform Platform { get; }

    public Panel Panel { get; }

    public List<string> Issues { get; } = [];

    public Element Root => Panel.Root;

    public double Now { get; private set; }

    public T Add<T>(T element)
        where T : Element
    {
        Root.Add(element);
        Update();
        return element;
    }

    /// <summary>Lets time pass and runs the panel's update.</summary>
    public void Update(double seconds = 0.0)
    {
        // With the default of zero the panel updates again at the same moment, which refreshes
        // layout without letting time pass.
        Now += seconds;
        Panel.Update(Now);
    }

    private Vector2 Pixels(Element e)
    {
        var b = e.WorldBound;
        // The centre is worked out in panel units and scaled to device pixels: X 100 and width 50
        // give 125 units, or 250 pixels at a scale of 2.
        return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f) * Panel.Scale;
    }

    public void Click(Element e, int pointer = 0)
    {
        var p = Pixels(e);
        Panel.PointerDown(pointer, p.X, p.Y, MouseButton.Primary);
        Panel.PointerUp(pointer, p.X, p.Y, MouseButton.Primary);
        Update();
    }

    public void Down(Element e, int pointer = 0, Vector2 offset = default)
    {
        // The offset is in panel units from the element's centre, so it is scaled like the centre.
        var p = Pixels(e) + offset * Panel.Scale;
        Panel.PointerDown(pointer, p.X, p.Y, MouseButton.Primary);
    }

    public void Up(Element e, int pointer = 0, Vector2 offset = default)
    {
        var p = Pixels(e) + offset * Panel.Scale;
        Panel.PointerUp(pointer, p.X, p.Y, MouseButton.Primary);
    }

    /// <summary>Presses a key (with its character, when it types one) and types the text it would type.</summary>
    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None, string? text = null)
    {
        Panel.KeyDown(key, modifiers);
        if (text is not null)
        {
            Panel.TextInput(text);
        }

        Panel.KeyUp(key, modifiers);
        Update();
    }

    public void Type(string text)
    {
        Panel.TextInput(text);
        Update();
    }

    public void Dispose() => Panel.Dispose();

    internal sealed class MemoryResources : IResources
    {
        private readonly Dictionary<string, byte[]> files = [];

        public void Put(string path, string text) => files[path] = Encoding.UTF8.GetBytes(text);

        public bool Exists(string path) => files.ContainsKey(path);

        /// <summary>
        /// Hands out the stored array itself, so a caller that changes it changes the file. An
        /// unknown path gives null.
        /// </summary>
        public byte[]? ReadBytes(string path) => files.GetValueOrDefault(path);

        public string? ReadText(string path) => files.TryGetValue(path, out var b) ? Encoding.UTF8.GetString(b) : null;

        /// <summary>
        /// Exactly one slash ends the prefix, so "ui" and "ui/" list the same files and
        /// "uikit/a.css" is not among them. Files in deeper folders are included, as full paths in
        /// ordinal order.
        /// </summary>
        public IReadOnlyList<string> List(string folder) =>
            [.. files.Keys.Where(k => k.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
    }
}
