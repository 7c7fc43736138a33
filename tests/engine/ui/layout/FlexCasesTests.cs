/*
 * Runs flex layout trees written as JSON through BoxTrees.Check, which builds the nodes, lays them
 * out without a panel size and returns a line for each box more than half a unit off. The trees
 * come from two places: the embedded case file, read once into a static array, and the strings of
 * handMade, parsed when their test runs. Each theory receives only an index into its array, so a
 * failure names the number to look up. An empty string from Check is what passes.
 */
using System.Text.Json;

namespace Halvorn.Engine.Tests.UI.Layout;

/// <summary>Lays out trees whose boxes a browser gave, and compares every box.</summary>
public sealed class FlexCasesTests
{
    /// <summary>
    /// Filled when the type is initialised, before CaseNumbers can read its length. A resource that
    /// is missing or isn't a JSON array therefore fails the whole class, hand-made trees included,
    /// and not a single case.
    /// </summary>
    private static readonly JsonElement[] cases = LoadCases();

    /// <summary>
    /// Behaviour the case file leaves untried: measured text that wraps and shrinks, percentages of percentages,
    /// absolute boxes between insets, centred by auto margins, or at their static position, baselines, a wrapping
    /// column under a maximum height (as tall as its longest line, and shrinking from there), and an item sized by
    /// its content beyond its maximum width that shrinks from its content's width.
    /// </summary>
    private static readonly string[] handMade =
    [
        """
        {"style":"width:200px;flex-direction:row;flex-wrap:wrap","box":[0,0,200,32],"children":[
          {"words":3,"box":[0,0,134,16]},{"words":3,"box":[0,16,134,16]}]}
        """,
        """
        {"style":"width:100px;flex-direction:row","box":[0,0,100,48],"children":[{"words":5,"box":[0,0,100,48]}]}
        """,
        """
        {"style":"width:150px;padding:4px","box":[0,0,150,40],"children":[{"words":5,"box":[4,4,142,32]}]}
        """,
        """
        {"style":"width:400px;height:300px","box":[0,0,400,300],"children":[
          {"style":"width:50%;height:50%;padding:10px","box":[0,0,200,150],"children":[
            {"style":"width:50%;height:50%;padding-left:10%","box":[10,10,90,65]}]}]}
        """,
        """
        {"style":"width:400px;height:100px;flex-direction:row","box":[0,0,400,100],"children":[
          {"style":"flex-basis:25%","box":[0,0,100,100]},{"style":"width:50%;margin-left:5%","box":[120,0,200,100]}]}
        """,
        """
        {"style":"width:300px;height:200px;padding:10px;border-width:5px","box":[0,0,300,200],"children":[
          {"style":"position:absolute;left:10%;right:20px;top:0px;bottom:50%","box":[34,5,241,95]},
          {"style":"position:absolute;left:0px;right:0px;bottom:0px;width:100px;height:40px;margin-left:auto;margin-right:auto","box":[100,155,100,40]},
          {"style":"position:absolute;width:50%;height:25%;right:0px","box":[150,15,145,47.5]}]}
        """,
        """
        {"style":"width:200px;height:100px;flex-direction:row;padding:10px 20px 30px;border-width:1px 2px","box":[0,0,200,100],"children":[
          {"style":"flex-grow:1;margin:5px auto 0px 10px;gap:4px 8px","box":[32,16,146,53]}]}
        """,
        """
        {"style":"width:300px;flex-direction:row;align-items:baseline","box":[0,0,300,26],"children":[
          {"words":1,"style":"padding-top:10px","box":[0,0,42,26]},{"words":1,"box":[42,10,42,16]},
          {"style":"width:20px;height:20px;align-self:flex-end","box":[84,6,20,20]}]}
        """,
        """
        {"style":"width:300px;height:400px;align-items:flex-start","box":[0,0,300,400],"children":[
          {"style":"flex-wrap:wrap;max-height:100px","box":[0,0,40,90],"children":[{"style":"width:20px;height:30px","box":[0,0,20,30]},
            {"style":"width:20px;height:60px","box":[0,30,20,60]},{"style":"width:20px;height:50px","box":[20,0,20,50]}]}]}
        """,
        """
        {"style":"width:300px;height:200px","box":[0,0,300,200],"children":[
          {"style":"flex-wrap:wrap;max-height:100px;width:100px","box":[0,0,100,57.140625],"children":[
            {"style":"width:20px;height:60px","box":[0,0,20,57.140625]},{"style":"width:20px;height:60px","box":[20,0,20,57.140625]},
            {"style":"width:20px;height:60px","box":[40,0,20,57.140625]}]},
          {"style":"height:150px;width:50px","box":[0,57.140625,50,142.859375]}]}
        """,
        """
        {"style":"width:200px;height:100px;flex-direction:row","box":[0,0,200,100],"children":[
          {"style":"max-width:120px","box":[0,0,114.28125,100],"children":[{"style":"width:200px;height:10px","box":[0,0,200,10]}]},
          {"style":"width:150px","box":[114.28125,0,85.71875,100]}]}
        """,
    ];

    /// <summary>
    /// Hands out indexes instead of the elements themselves, which keeps test names short. The
    /// range follows the length of the array, so a case added to the file is picked up without a
    /// change here.
    /// </summary>
    public static TheoryData<int> CaseNumbers() => [.. Enumerable.Range(0, cases.Length)];

    public static TheoryData<int> HandMadeNumbers() => [.. Enumerable.Range(0, handMade.Length)];

    [Theory]
    [MemberData(nameof(CaseNumbers))]
    public void Flex_case_matches_the_browser(int number)
    {
        // Check passes NaN for both panel sizes, so a case's root has to get its size from its own
        // style or its content.
        var errors = BoxTrees.Check(cases[number]);
        // The message is built even when the case passes, and GetProperty throws if the name is
        // absent, so the root of each case in the file must carry a "style". Hand-made trees have
        // no such need, as their message quotes only the number.
        Assert.True(errors.Length == 0, $"case {number}: {cases[number].GetProperty("style").GetString()}\n{errors}");
    }

    [Theory]
    [MemberData(nameof(HandMadeNumbers))]
    public void Flex_hand_made_tree_matches_what_a_browser_gives(int number)
    {
        using var tree = JsonDocument.Parse(handMade[number]);
        // Check reads the elements lazily from the document, so the document has to stay open
        // until the errors are a finished string.
        var errors = BoxTrees.Check(tree.RootElement);
        Assert.True(errors.Length == 0, $"tree {number}\n{errors}");
    }

    private static JsonElement[] LoadCases()
    {
        // The lookup goes by the exact resource name, with no namespace before it; the project has
        // to embed the file under that same name.
        using var stream = typeof(FlexCasesTests).Assembly.GetManifestResourceStream("flex-cases.json")!;
        using var document = JsonDocument.Parse(stream);
        // Elements point into the document's buffer, which is gone once the using ends. Clone
        // gives each case its own storage, so that the static array can outlive this method.
        return [.. document.RootElement.EnumerateArray().Select(c => c.Clone())];
    }
}
