namespace Halvorn.Engine.UI.Layout;

/// <content>What the layout writes into a node, and what it remembers between runs.</content>
public sealed partial class LayoutNode
{
    private void ForgetLayout() => IsDirty = true;

    internal void SetBox(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    internal void SetContentSize(float width, float height)
    {
        ContentWidth = width;
        ContentHeight = height;
    }

    internal void MarkClean() => IsDirty = false;
}
