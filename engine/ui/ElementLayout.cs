
/*
 * Carries style results into layout: the panel's restyle calls it once the computed style holds
 * its new values, on an element's first styling and whenever a layout property changed.
 */
namespace Halvorn.Engine.UI;

/// <summary>Copies the layout properties of a computed style onto the element's layout node.</summary>
internal static class ElementLayout
{
    /// <summary>
    /// Every assignment is unconditional, so a value that went back to its default also replaces
    /// the old one on the node; a property left out here would keep its previous layout value.
    /// </summary>
    public static void Apply(Element element)
    {
        var s = element.Computed;
        var l = element.LayoutNode.Style;
        l.Display = s.Display;
        l.Position = s.Position;
        // The panel's placement-only restyle writes these four insets to the node itself, without
        // coming through here, so both places must map them alike.
        l.Left = s.Left;
        l.Top = s.Top;
        l.Right = s.Right;
        l.Bottom = s.Bottom;
        l.Direction = s.FlexDirection;
        l.Wrap = s.FlexWrap;
        l.JustifyContent = s.JustifyContent;
        l.AlignItems = s.AlignItems;
        l.AlignSelf = s.AlignSelf;
        l.AlignContent = s.AlignContent;
        l.Grow = s.FlexGrow;
        l.Shrink = s.FlexShrink;
        l.Basis = s.FlexBasis;
        l.Width = s.Width;
        l.Height = s.Height;
        l.MinWidth = s.MinWidth;
        l.MinHeight = s.MinHeight;
        l.MaxWidth = s.MaxWidth;
        l.MaxHeight = s.MaxHeight;
        l.MarginLeft = s.MarginLeft;
        l.MarginTop = s.MarginTop;
        l.MarginRight = s.MarginRight;
        l.MarginBottom = s.MarginBottom;
        l.PaddingLeft = s.PaddingLeft;
        l.PaddingTop = s.PaddingTop;
        l.PaddingRight = s.PaddingRight;
        l.PaddingBottom = s.PaddingBottom;
        l.BorderLeft = s.BorderLeftWidth;
        l.BorderTop = s.BorderTopWidth;
        l.BorderRight = s.BorderRightWidth;
        l.BorderBottom = s.BorderBottomWidth;
        l.RowGap = s.RowGap;
        l.ColumnGap = s.ColumnGap;
    }
}
