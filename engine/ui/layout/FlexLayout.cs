namespace Halvorn.Engine.UI.Layout;

/// <summary>The flexible box layout of a <see cref="LayoutNode"/> tree.</summary>
internal static class FlexLayout
{
    public static void LayoutRoot(LayoutNode root, float width, float height)
    {
        var style = root.Style;
        var w = style.Width.IsAuto ? width : style.Width.Resolve(width);
        var h = style.Height.IsAuto ? height : style.Height.Resolve(height);
        root.SetBox(0f, 0f, w, h);
        root.SetContentSize(w, h);
        root.MarkClean();
    }
}
