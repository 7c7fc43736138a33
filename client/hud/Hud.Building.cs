/*
 * Forwards building, structure card, chat and ammunition calls to the widgets that hold the state,
 * so callers need only the Hud. MakeBuildWidgets creates four of those widgets and connects them
 * to the others through callbacks. The constructor runs it once, after the other widgets exist and
 * before Build, which already uses TouchLayer and Building.
 */
using Halvorn.Client.World;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>The display's front for building, the structure card and the panels that make room for them.</summary>
public sealed partial class Hud
{
    public BuildPanel Building { get; private set; } = null!;

    public StructureCard StructCard { get; private set; } = null!;

    public PhoneLayout Phone { get; private set; } = null!;

    public TouchControls TouchLayer { get; private set; } = null!;

    public bool BuildOpen => Building.IsOpen;

    public bool StructCardOpen => StructCard.CardOpen;

    public void OpenChat() => Chat.OpenChat();

    public void CloseChat() => Chat.CloseChat();

    public void OpenBuild(string? structureId) => Building.OpenBuild(structureId);

    public void CloseBuild() => Building.CloseBuild();

    public void ToggleBuild() => Building.ToggleBuild();

    public void SelectBuildType(string id) => Building.SelectBuildType(id);

    /// <summary>The building panel takes a world click; false when it is closed, and then the click is the world's.</summary>
    public bool BuildClick(float x, float y) => Building.BuildClick(x, y);

    public void BuildNudge(float dx, float dy) => Building.BuildNudge(dx, dy);

    public void ConfirmBuild() => Building.ConfirmBuild();

    public bool SelectStructureAt(float x, float y) => StructCard.SelectStructureAt(x, y);

    public void SelectStructure(ulong id) => StructCard.SelectStructure(id);

    public void CloseAmmoSheet() => Ammo.CloseAmmoSheet();

    public static void StructureFacts(Halvorn.Engine.UI.Element into, StructureInfo info, StructureStore store) =>
        BuildPanel.StructureFacts(into, info, store);

    public static IEnumerable<object?> StructureFactSteps(Halvorn.Engine.UI.Element into, StructureInfo info, StructureStore store) =>
        BuildPanel.StructureFactSteps(into, info, store);

    public static string FormatServerTime(long unixMs) => StructureCard.FormatServerTime(unixMs);

    public static bool InReach(PlayerState? player, double distance) => StructureCard.InReach(player, distance);

    /// <summary>Made once with the display; each keeps its state across rebuilds.</summary>
    private void MakeBuildWidgets()
    {
        // The constructor has not assigned Root yet, so a widget's own constructor must not use
        // it; elements are made later, in Build.
        Building = new BuildPanel(this);
        StructCard = new StructureCard(this);
        Phone = new PhoneLayout(this);
        TouchLayer = new TouchControls(this);
        // Until this is set, TouchControlsActive answers false. The lambda asks the layer anew at
        // each call.
        TouchActive = () => TouchLayer.Active;
        Ability.HardwareInputUsed = () => !TouchLayer.Active;
        Energy.Quiet = () => BuildOpen;
        // Picked is read at the click, not here. Subscribing again on a rebuild would select once
        // per subscription.
        Context.StructPillClicked += () => SelectStructure(StructCard.Picked);
        // Looked up at each call, so the phone layout gets the card shown at that moment.
        Phone.EventCard = () => Events.ShownCard;
        // Evaluated right here, so Events must already have been created.
        Phone.EventItems = Events.NoticeItems;
    }
}
