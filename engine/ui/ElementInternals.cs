namespace Halvorn.Engine.UI;

/// <content>What the panel keeps on an element for its passes.</content>
public partial class Element
{
    internal Transitions? Transitions { get; set; }

    /// <summary>Device-pixel bounds of the element's own drawing as last painted; empty when it was not drawn.</summary>
    internal SkiaSharp.SKRect PaintedBounds { get; set; }

    internal bool RepaintSubtree { get; set; }

    /// <summary>The renderer in whose list of elements to repaint the element waits for the next render, if any.</summary>
    internal PanelRenderer? RepaintPendingIn { get; set; }

    /// <summary>The picture of an element with its own layer, once painted.</summary>
    internal LayerPicture? Picture { get; set; }

    /// <summary>
    /// Makes ahead the picture of an element with its own layer, with pixels for about <paramref name="pixelWidth"/> by
    /// <paramref name="pixelHeight"/> device pixels: its first painting then uses it if it holds what it paints, and
    /// otherwise makes one as it would have. For elements made ahead whose many first paintings come in one frame, such
    /// as the name plates of the crowd a sector shows at sign-in.
    /// </summary>
    public void ReadyPicture(int pixelWidth, int pixelHeight)
    {
        if (OwnLayer)
        {
            (Picture ??= new LayerPicture()).Ready(pixelWidth, pixelHeight);
        }
    }

    /// <summary>Called after the layout gave the element a new box.</summary>
    protected internal virtual void OnLayoutChanged()
    {
    }

    internal virtual void OnPanelAttached()
    {
    }

    internal virtual void OnPanelDetached()
    {
    }

    /// <summary>Sends every event of the pointer to this element until it is released.</summary>
    public void CapturePointer(int pointerId) => panel?.CapturePointer(pointerId, this);

    public void ReleasePointer(int pointerId)
    {
        if (HasPointerCapture(pointerId))
        {
            panel!.ReleasePointer(pointerId);
        }
    }

    public bool HasPointerCapture(int pointerId) => panel?.HasPointerCapture(pointerId, this) ?? false;
}
