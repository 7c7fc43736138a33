/*
 * Parses selector text into compounds and decides whether an element satisfies them.
 * ComplexSelector.Parse walks the text once, using ParseCompound and ReadIdentifier with a shared
 * index, and then derives the specificity, the states asked for and the ancestor filter from the
 * finished compounds. Matching runs the other way, from right to left: the last compound is tested
 * on the element itself, and MatchesFrom climbs the parents for the rest. StyleEngine files each
 * selector under its Subject, rejects candidates through the filter overload of Matches, and
 * orders the hits by Specificity.
 */
namespace Halvorn.Engine.UI;

/// <summary>The interaction states that selectors can ask for.</summary>
[Flags]
public enum PseudoStates : byte
{
    None = 0,
    Hover = 1,
    Active = 2,
    Focus = 4,
    Disabled = 8,
    Root = 16,
}

/// <summary>A type, classes, a name and states that must all hold for one element.</summary>
internal sealed class CompoundSelector
{
    /// <summary>
    /// Null places no demand on the type. With Name null, Classes empty and States None as well,
    /// which is what "*" parses to, the compound matches every element.
    /// </summary>
    public string? Type;
    public string? Name;
    public string[] Classes = [];
    /// <summary>
    /// Combined bits: ":hover:focus" is stored as 1 | 4 = 5, and both must be present.
    /// </summary>
    public PseudoStates States;

    /// <summary>
    /// Cheapest refusals come first and the first unmet demand ends the test. Type ignores case,
    /// while Name must agree exactly.
    /// </summary>
    public bool Matches(Element element)
    {
        if (Type is not null && !string.Equals(Type, element.TypeName, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (Name is not null && !string.Equals(Name, element.Name, StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var className in Classes)
        {
            if (!element.HasClass(className))
            {
                return false;
            }
        }

        // Every requested bit must be set, and extra bits on the element do no harm. Asking for 5
        // (Hover and Focus), an element at 7 gives 7 & 5 = 5 and matches; an element at 1 gives 1
        // and does not.
        return States == PseudoStates.None || (element.PseudoStates & States) == States;
    }
}

/// <summary>A selector of compounds joined by descendant and child combinators, with its specificity.</summary>
internal sealed class ComplexSelector
{
    /// <summary>The compounds from left to right.</summary>
    public required CompoundSelector[] Parts;

    /// <summary>Whether part i+1 must be a direct child of part i (else any descendant).</summary>
    public required bool[] ChildOf;

    /// <summary>
    /// Packed so that a plain integer comparison ranks names above classes and states, and those
    /// above types. StyleEngine puts it in the high half of its sort key, with load order below it
    /// to settle ties.
    /// </summary>
    public int Specificity;

    /// <summary>
    /// The union over all compounds, ancestors included, so that in ".panel:hover .label" the hover
    /// counts although the subject does not ask for it.
    /// </summary>
    public PseudoStates UsedStates;

    /// <summary>What the ancestor compounds ask for, for a quick rejection by the element's <see cref="AncestorFilter"/>.</summary>
    public AncestorFilter Required;

    /// <summary>
    /// Needs at least one compound, which Parse guarantees by refusing a selector without any.
    /// </summary>
    public CompoundSelector Subject => Parts[^1];

    public bool Matches(Element element) => Parts[^1].Matches(element) && MatchesFrom(Parts.Length - 2, element);

    /// <summary>As <see cref="Matches(Element)"/>, first rejecting on what the element's ancestors lack.</summary>
    public bool Matches(Element element, in AncestorFilter ancestors) =>
        ancestors.MayContain(Required) && Matches(element);

    /// <summary>
    /// Tries to place compounds index down to 0 above an element that already satisfied compound
    /// index + 1. Running out of compounds is success; running out of parents is failure.
    /// </summary>
    private bool MatchesFrom(int index, Element matched)
    {
        if (index < 0)
        {
            return true;
        }

        // A child combinator leaves one candidate, the direct parent, so there is nothing to retry
        // here.
        if (ChildOf[index])
        {
            var parent = matched.Parent;
            return parent is not null && Parts[index].Matches(parent) && MatchesFrom(index - 1, parent);
        }

        // The nearest fitting ancestor is not always the right one, so a failure further left
        // resumes the climb. For "a > b c" with a c inside b inside b inside a, the inner b fits
        // but its parent is not a; the loop goes on to the outer b and succeeds.
        for (var ancestor = matched.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (Parts[index].Matches(ancestor) && MatchesFrom(index - 1, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads one selector (no commas); null with a reason when it is not one this toolkit knows.</summary>
    public static ComplexSelector? Parse(string text, out string? error)
    {
        error = null;
        var parts = new List<CompoundSelector>();
        var childOf = new List<bool>();
        var i = 0;
        // True between reading '>' and the compound after it. Blanks leave it alone, so "a>b" and
        // "a > b" read the same.
        var pendingChild = false;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }

            if (c == '>')
            {
                if (parts.Count == 0 || pendingChild)
                {
                    error = "a child combinator needs a compound on each side";
                    return null;
                }

                pendingChild = true;
                i++;
                continue;
            }

            // The character here is neither blank nor '>', so the call either consumes something
            // or fails, and the loop cannot stall.
            var compound = ParseCompound(text, ref i, out error);
            if (compound is null)
            {
                return null;
            }

            // The first compound has nothing to its left, so ChildOf ends up one shorter than
            // Parts. "a > b c" gives [true, false].
            if (parts.Count > 0)
            {
                childOf.Add(pendingChild);
            }

            pendingChild = false;
            parts.Add(compound);
        }

        if (parts.Count == 0 || pendingChild)
        {
            error = "empty selector";
            return null;
        }

        // Worked example: "panel#main .item:hover" has one name, one class plus one state, and one
        // type, giving 1 << 20 | 2 << 10 | 1 = 1050625. The fields stay apart only while classes
        // and types each count below 1024.
        var ids = 0;
        var classes = 0;
        var types = 0;
        var states = PseudoStates.None;
        foreach (var part in parts)
        {
            ids += part.Name is null ? 0 : 1;
            // Each distinct state weighs as much as a class. A repeated state is one bit and
            // counts once, while a repeated class counts each time.
            classes += part.Classes.Length + System.Numerics.BitOperations.PopCount((uint)part.States);
            types += part.Type is null ? 0 : 1;
            states |= part.States;
        }

        // The last compound is left out because the filter is compared with the element's
        // ancestors, not with the element. States are not put in either; the full match checks
        // them.
        var required = default(AncestorFilter);
        for (var p = 0; p < parts.Count - 1; p++)
        {
            var part = parts[p];
            if (part.Type is { } type)
            {
                required = required.With(AncestorFilter.ForType(type));
            }

            if (part.Name is { } name)
            {
                required = required.With(AncestorFilter.ForName(name));
            }

            foreach (var className in part.Classes)
            {
                required = required.With(AncestorFilter.ForClass(className));
            }
        }

        return new ComplexSelector
        {
            Parts = [.. parts],
            ChildOf = [.. childOf],
            Specificity = (ids << 20) | (classes << 10) | types,
            UsedStates = states,
            Required = required,
        };
    }

    /// <summary>
    /// Reads simple selectors until a blank, '&gt;' or the end, leaving i there for Parse to
    /// continue.
    /// </summary>
    private static CompoundSelector? ParseCompound(string text, ref int i, out string? error)
    {
        error = null;
        var compound = new CompoundSelector();
        var classes = new List<string>();
        // Tells "*", which sets no field, from having read nothing.
        var any = false;
        while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '>')
        {
            var c = text[i];
            if (c == '*')
            {
                i++;
                any = true;
                continue;
            }

            // Steps over the marker, while c still remembers it for the switch below. A bare
            // identifier has no marker and is read as a type.
            if (c is '.' or '#' or ':')
            {
                i++;
            }

            var identifier = ReadIdentifier(text, ref i);
            if (identifier.Length == 0)
            {
                // A marker at the very end leaves i at the text's length, so the index is pulled
                // back: "a." reports '.'.
                error = $"unexpected '{text[Math.Min(i, text.Length - 1)]}'";
                return null;
            }

            any = true;
            switch (c)
            {
                case '.':
                    classes.Add(identifier);
                    break;
                case '#':
                    compound.Name = identifier;
                    break;
                case ':':
                    var state = identifier.ToLowerInvariant() switch
                    {
                        "hover" => PseudoStates.Hover,
                        "active" => PseudoStates.Active,
                        "focus" => PseudoStates.Focus,
                        "disabled" => PseudoStates.Disabled,
                        "root" => PseudoStates.Root,
                        _ => PseudoStates.None,
                    };
                    if (state == PseudoStates.None)
                    {
                        error = $"unknown state :{identifier}";
                        return null;
                    }

                    compound.States |= state;
                    break;
                default:
                    compound.Type = identifier;
                    break;
            }
        }

        compound.Classes = [.. classes];
        return any ? compound : null;
    }

    /// <summary>
    /// Returns an empty string without moving i when no identifier character is found; the caller
    /// turns that into an error.
    /// </summary>
    private static string ReadIdentifier(string text, ref int i)
    {
        var start = i;
        while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] is '-' or '_'))
        {
            i++;
        }

        return text[start..i];
    }
}
