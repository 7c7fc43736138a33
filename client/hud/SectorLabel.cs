using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>The radar's box in the top right and the sector line under it: name, position and safety.</summary>
public sealed class SectorLabel(Hud hud)
{
    public const float RadarSize = 152f;
    public const float PhoneRadarSize = 96f;

    private Label label = null!;
    private long sectorLabelKey = long.MinValue;

    /// <summary>The glass box that holds the radar widget.</summary>
    public Element RadarBox { get; private set; } = null!;

    /// <summary>Marked for repaint every frame while playing; the radar widget draws into it.</summary>
    public Element? Radar { get; set; }

    public void BuildRadar(Element root)
    {
        RadarBox = Ui.In(K.Box("h-radar", "glass"), root);
        var side = hud.PhoneHud ? PhoneRadarSize : RadarSize;
        RadarBox.Style.Width = Halvorn.Engine.UI.Layout.Length.Units(side);
        RadarBox.Style.Height = Halvorn.Engine.UI.Layout.Length.Units(side);
        Radar = null;
        label = Ui.In(K.Text(string.Empty, "h-sector", "shadow", "nowrap"), root);
    }

    public void Reset() => sectorLabelKey = long.MinValue;

    public void UpdateRadar()
    {
        Radar?.MarkDirtyRepaint();
        var session = hud.Session;
        if (session.Welcome is not { } welcome)
        {
            return;
        }

        var reconnecting = session.Phase == SessionPhase.Reconnecting;
        var key = Key(reconnecting, session.HasSelf, session.Self.X, session.Self.Y, welcome.SectorId);
        if (key == sectorLabelKey)
        {
            return;
        }

        sectorLabelKey = key;
        if (reconnecting)
        {
            label.Text = I18n.T("hud.connectionLost");
        }
        else
        {
            var name = Hud.SectorName(welcome);
            var text = session.HasSelf
                ? string.Format(CultureInfo.InvariantCulture, "{0}  ·  {1:0} · {2:0}", name, Math.Round(session.Self.X, MidpointRounding.ToEven),
                    Math.Round(session.Self.Y, MidpointRounding.ToEven))
                : name;
            label.Text = welcome.SafeSector ? text + "  ·  " + I18n.T("ui.sector.safeShort") : text;
        }

        label.Style.Color = welcome.SafeSector && !reconnecting ? Theme.Success : Theme.TextSecondary;
    }

    /// <summary>One number for what the line says, so that it is written only when that changes.</summary>
    public static long Key(bool reconnecting, bool hasSelf, double x, double y, string sectorId)
    {
        if (reconnecting)
        {
            return -1;
        }

        if (!hasSelf)
        {
            return -2;
        }

        var xr = (long)Math.Round(x, MidpointRounding.ToEven);
        var yr = (long)Math.Round(y, MidpointRounding.ToEven);
        return unchecked(((yr + xr * 1000003) * 31) + StableHash(sectorId));
    }

    private static int StableHash(string text)
    {
        var h = unchecked((int)2166136261);
        foreach (var c in text)
        {
            h = unchecked((h ^ c) * 16777619);
        }

        return h;
    }
}

public sealed partial class Hud
{
    /// <summary>A sector's shown name: the instance's name when there is one, else the sector's own.</summary>
    public static string SectorName(Welcome welcome) =>
        welcome.InstanceNameKey.Length > 0 ? I18n.Def("sectors", welcome.InstanceNameKey) : EventStore.SectorLabel(welcome.SectorId);
}
