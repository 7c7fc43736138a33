/*
 * Renders five PNG pictures in one run and returns an exit code: 2 for a wrong number of
 * arguments, 1 if no window can be opened, 0 once the pictures are written. Main lists the SVG
 * names, opens the window and hands one Art to each picture method in turn. Each method begins
 * with Art.NewPicture, which clears away the picture before, places its nodes and ends with
 * Art.Write. Art that is missing is reported on the error stream and leaves the exit code as it
 * is.
 */
using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.Storage;

namespace Halvorn.ContactSheet;

/// <summary>
/// Draws every world art file through the game's own loader and shaders, each at 40 and at 230 units, and beside
/// that the assembled station, a sector scene and the nebula in each mode, into PNG files for an artist to look at.
/// </summary>
/// <remarks>Usage: contact-sheet &lt;assets folder&gt; &lt;output folder&gt;. Needs a display (a virtual one will do).</remarks>
public static class Program
{
    private const int SheetWidth = 2000;
    private const int CellWidth = 330;
    private const int CellHeight = 270;
    /// <summary>
    /// Whole cells only: 2000 / 330 gives 6, with 20 units left over at the right edge.
    /// </summary>
    private const int Columns = SheetWidth / CellWidth;
    private const float SmallSize = 40;
    private const float LargeSize = 230;

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: contact-sheet <assets folder> <output folder>");
            return 2;
        }

        var assets = new FileResources(args[0]);
        var output = Path.GetFullPath(args[1]);
        var names = assets.List("World").Where(path => path.EndsWith(".svg", StringComparison.Ordinal))
            .Select(path => Path.GetFileNameWithoutExtension(path)).OrderBy(Group).ThenBy(name => name, StringComparer.Ordinal).ToList();
        // Rounds up so that a part-filled row counts: 13 names in 6 columns make 3 rows.
        var rows = (names.Count + Columns - 1) / Columns;
        var sheetHeight = rows * CellHeight;

        var folder = Directory.CreateTempSubdirectory("contact-sheet-").FullName;
        // The window is at least as large as each picture: the nebulas need 2400 across, the
        // station 1400 down, and the sheet grows with the number of files.
        var options = new HostOptions { AppName = "Tarnell Contact Sheet", Width = 2400, Height = Math.Max(sheetHeight, 1600), Folders = new AppFolders(folder, folder) };
        using var host = WindowHost.TryCreate(options, out var problem);
        if (host is null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        var art = new Art(host, assets);
        Sheet(art, names, sheetHeight, Path.Combine(output, "contact-sheet.png"));
        Station(art, Path.Combine(output, "station.png"));
        Scene(art, Path.Combine(output, "scene.png"));
        Nebulas(art, Path.Combine(output, "nebula.png"));
        Backdrop(art, Path.Combine(output, "backdrop.png"));
        // Art draws through the host's graphics context, so it has to go before the host, which is
        // disposed when the method ends.
        art.Dispose();
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    /// <summary>Ships first, then foes, then everything else, each group by name.</summary>
    private static int Group(string name) => name switch
    {
        _ when name.StartsWith("ship-", StringComparison.Ordinal) => 0,
        _ when name.StartsWith("npc-", StringComparison.Ordinal) => 1,
        _ when name.StartsWith("item-", StringComparison.Ordinal) || name.StartsWith("fx-", StringComparison.Ordinal) => 2,
        _ when name.StartsWith("portal", StringComparison.Ordinal) => 3,
        _ when name.StartsWith("base-", StringComparison.Ordinal) => 4,
        _ => 5,
    };

    private static void Sheet(Art art, List<string> names, int height, string path)
    {
        // The camera shows as many units as the image has rows, so one unit is one pixel on the
        // sheet.
        var renderer = art.NewPicture(height, new Color(0.035f, 0.045f, 0.07f));
        for (var i = 0; i < names.Count; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            // The scene's origin is the middle of the sheet and y points up. With 12 names, and so
            // a height of 540, index 7 is column 1 of row 1: left -670, top 0, centre -135.
            var left = (column * CellWidth) - (SheetWidth / 2f);
            var top = (height / 2f) - (row * CellHeight);
            var centreY = top - (CellHeight / 2f);
            var cell = new Node(names[i], renderer.Scene.Root);
            // Across the 330 units of a cell the small copy spans at most 20 to 60 and the large
            // one 75 to 305, so the two stay apart.
            art.Place(cell, names[i], new Vector2(left + 40, centreY), SmallSize, order: 1);
            art.Place(cell, names[i], new Vector2(left + 75 + (LargeSize / 2), centreY), LargeSize, order: 1);
            // The picture has no captions; this list tells which file is in which cell, counted
            // from 1.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"row {row + 1} column {column + 1}: {names[i]}"));
        }

        Art.Write(renderer, SheetWidth, height, path);
    }

    /// <summary>The station of the sector "tide_reach" (radius 260) as the world view lays it out, with its lights.</summary>
    private static void Station(Art art, string path)
    {
        const int size = 1400;
        const float radius = 260;
        var renderer = art.NewPicture(size, new Color(0.02f, 0.03f, 0.05f));
        // Replaces the 700 that NewPicture set, so 680 units fill 1400 pixels, about two pixels a
        // unit. The nebula's view has to be the same 680 units to cover the picture.
        renderer.Scene.Camera.OrthographicSize = 340;
        art.Nebula(renderer, mode: 0, seed: Seed("tide_reach"), new Vector2(1500, 1500), new Vector2(680, 680));
        art.AddStation(renderer.Scene.Root, Vector2.Zero, radius);
        Art.Write(renderer, size, size, path);
    }

    /// <summary>A 1600 × 900 view at zoom 1 near the station: every craft at the size the catalogue gives it.</summary>
    private static void Scene(Art art, string path)
    {
        var renderer = art.NewPicture(900, new Color(0.02f, 0.03f, 0.05f));
        renderer.Scene.Camera.OrthographicSize = 450;
        var root = renderer.Scene.Root;
        art.Nebula(renderer, mode: 0, seed: Seed("tide_reach"), new Vector2(1900, 1700), new Vector2(1600, 900));
        art.AddStation(root, new Vector2(-420, 220), 260);
        (string Name, float Size, float X, float Y, float Turn)[] crafts =
        [
            ("ship-splinter", 40, -120, -120, 20), ("ship-vanguard-ivory", 46, -40, -180, -10), ("ship-sovereign", 70, 80, -120, 35),
            ("ship-lancer-obsidian", 58, 200, -200, -40), ("npc-drifter", 36, 380, 40, 160), ("npc-raider", 44, 480, 120, 200),
            ("npc-warden", 72, 620, -60, 180), ("npc-drone", 22, -60, -60, 0), ("ship-paragon-obsidian", 44, 320, 260, 230),
            ("ship-warden-obsidian", 72, 560, 300, 140), ("fx-rocket", 16, 300, -60, -70), ("item-credit", 16, 120, 40, 0),
            ("item-prisma", 16, 150, 20, 30), ("item-prisma", 16, 170, 50, 80),
        ];
        foreach (var craft in crafts)
        {
            // Order 10 puts the craft above the station and the portal, and below the explosion
            // and the beam.
            art.Place(root, craft.Name, new Vector2(craft.X, craft.Y), craft.Size, order: 10, turn: craft.Turn);
        }

        // Glow, membrane and portal share one centre and stack by their orders -6, -5 and -4, so
        // the portal lies on top although the membrane is added after it.
        art.Glow(root, new Vector2(-620, -250), 170, new Color(0.549f, 0.878f, 1f, 0.28f), order: -6);
        art.Place(root, "portal", new Vector2(-620, -250), 110.4f, order: -4);
        art.Place(root, "portal-membran", new Vector2(-620, -250), 92, order: -5, alpha: 0.5f);
        art.Place(root, "fx-explosion", new Vector2(420, -250), 130, order: 20);
        // Runs from the place of ship-lancer-obsidian to that of npc-drifter in the list above; if
        // either moves, these points must follow.
        art.Beam(root, new Vector2(200, -200), new Vector2(380, 40), new Color(1, 0.82f, 0.45f));
        Art.Write(renderer, 1600, 900, path);
    }

    /// <summary>Each mode of the nebula, and the seeds of the three sectors, at a 1600 × 900 view each.</summary>
    private static void Nebulas(Art art, string path)
    {
        const int width = 800;
        const int height = 450;
        var renderer = art.NewPicture(height * 2, Color.Black);
        renderer.Scene.Camera.OrthographicSize = height;
        (float Mode, float Octaves, string Sector)[] cases =
        [
            (0, 5, "tide_reach"), (2, 3, "tide_reach"), (3, 5, "tide_reach"),
            (0, 5, "lumen_drift"), (2, 5, "ember_deep"), (0, 2, "ember_deep"),
        ];
        for (var i = 0; i < cases.Length; i++)
        {
            // Three columns and two rows around the origin: index 0 is centred on (-800, 225) and
            // index 4 on (0, -225).
            var centre = new Vector2(((i % 3) - 1) * width, (i < 3 ? 1 : -1) * height / 2f);
            // The view is twice the quad's size each way, so each cell shows 1600 by 900 units of
            // sky at half scale.
            art.NebulaQuad(renderer, cases[i].Mode, cases[i].Octaves, Seed(cases[i].Sector), new Vector2(2000, 2000), new Vector2(1600, 900), centre, new Vector2(width, height));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"nebula {i + 1}: mode {cases[i].Mode}, {cases[i].Octaves} octaves, {cases[i].Sector}"));
        }

        Art.Write(renderer, width * 3, height * 2, path);
    }

    /// <summary>The three dust layers as drawn where the nebula shader is missing, one tile of each at its game size.</summary>
    private static void Backdrop(Art art, string path)
    {
        var renderer = art.NewPicture(900, Color.Black);
        var root = renderer.Scene.Root;
        art.Place(root, "bg-far", Vector2.Zero, 1800, order: -100);
        // Art draws this layer and the next additively, so their alpha sets how much light they
        // add over bg-far.
        art.Place(root, "bg-middle", new Vector2(300, 200), 2400, order: -99, alpha: 0.28f);
        art.Place(root, "bg-near", new Vector2(-500, -300), 3000, order: -98, alpha: 0.16f);
        Art.Write(renderer, 1600, 900, path);
    }

    /// <summary>The world view's seed of a sector id.</summary>
    private static float Seed(string sectorId)
    {
        double seed = 1;
        foreach (var c in sectorId)
        {
            // The remainder keeps the seed a whole number from 0 to 96, which a double holds
            // exactly. From 1, 't' (116) gives 147 % 97 = 50, then 'i' (105) gives 1655 % 97 = 6,
            // and the whole of "tide_reach" ends at 45. An empty id would leave 1.
            seed = ((seed * 31) + c) % 97;
        }

        return (float)seed;
    }
}
