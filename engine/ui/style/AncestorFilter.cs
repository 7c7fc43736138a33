namespace Halvorn.Engine.UI;

/// <summary>
/// A 256-bit set of the classes, types and names of an element and its ancestors. A selector whose ancestor
/// compounds ask for something missing from it cannot match, and is rejected without walking the tree; with
/// sheets of a thousand rules most rules fail this way.
/// </summary>
internal readonly record struct AncestorFilter(ulong A, ulong B, ulong C, ulong D)
{
    public static AncestorFilter ForClass(string name) => Bit(StringComparer.Ordinal.GetHashCode(name));

    public static AncestorFilter ForType(string name) => Bit(StringComparer.OrdinalIgnoreCase.GetHashCode(name) * 31 + 7);

    public static AncestorFilter ForName(string name) => Bit(StringComparer.Ordinal.GetHashCode(name) * 31 + 13);

    public AncestorFilter With(in AncestorFilter other) => new(A | other.A, B | other.B, C | other.C, D | other.D);

    /// <summary>Whether everything in <paramref name="required"/> may be here (false positives happen; false negatives never).</summary>
    public bool MayContain(in AncestorFilter required) =>
        (A & required.A) == required.A && (B & required.B) == required.B && (C & required.C) == required.C && (D & required.D) == required.D;

    /// <summary>What an element adds to the filter of its descendants.</summary>
    public static AncestorFilter Of(Element element)
    {
        var filter = ForType(element.TypeName);
        // By index: a foreach over the read-only list would box its enumerator, for every element restyled.
        var classes = element.ClassList;
        for (var i = 0; i < classes.Count; i++)
        {
            filter = filter.With(ForClass(classes[i]));
        }

        return element.Name is { } name ? filter.With(ForName(name)) : filter;
    }

    private static AncestorFilter Bit(int hash)
    {
        var bit = (uint)hash & 255u;
        var mask = 1UL << (int)(bit & 63u);
        return (bit >> 6) switch
        {
            0 => new AncestorFilter(mask, 0, 0, 0),
            1 => new AncestorFilter(0, mask, 0, 0),
            2 => new AncestorFilter(0, 0, mask, 0),
            _ => new AncestorFilter(0, 0, 0, mask),
        };
    }
}
