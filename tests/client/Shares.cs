using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Halvorn.Client.Tests.Shares", "Halvorn.Client.Tests")]

namespace Halvorn.Client.Tests;

/// <summary>
/// Lets ./test run this assembly as several processes side by side. The game keeps its application object, its
/// settings and its stores in statics, so two of its tests cannot share a process at once; two processes can.
/// With HALVORN_TEST_SHARE set to "i/n" (i from 1) a run finds only its share of the test cases: every n-th, from the
/// i-th on. The n shares together hold every case once. Without the variable every case runs.
/// </summary>
public sealed class Shares(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    public const string Variable = "HALVORN_TEST_SHARE";

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        Share.Parse(Environment.GetEnvironmentVariable(Variable)) is { } share
            ? new ShareDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink, share)
            : base.CreateDiscoverer(assemblyInfo);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new UnderTheGame.Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>The <see cref="Index"/>th of <see cref="Count"/> shares, counted from 0.</summary>
    public sealed record Share(int Index, int Count)
    {
        /// <summary>"2/4" is the second of four; anything else is refused, as a slip that would run no test or every test.</summary>
        public static Share? Parse(string? text)
        {
            if (string.IsNullOrEmpty(text))
            {
                return null;
            }

            var parts = text.Split('/');
            return parts.Length == 2 && int.TryParse(parts[0], out var number) && int.TryParse(parts[1], out var count) && count > 0 && number >= 1 && number <= count
                ? new Share(number - 1, count)
                : throw new ArgumentException($"{Variable} is \"{text}\"; it takes the form i/n with 1 ≤ i ≤ n");
        }
    }

    /// <summary>Gathers every case that the whole discovery finds, then passes on only the share's.</summary>
    /// <remarks>
    /// The cases are ordered by class and id before they are dealt out, so every process deals out the same list
    /// whatever order the discovery ran in, and the cases of one class, a long theory's among them, go to the shares
    /// in turn.
    /// </remarks>
    private sealed class ShareDiscoverer(IAssemblyInfo assembly, ISourceInformationProvider sources, IMessageSink diagnostics, Share share)
        : XunitTestFrameworkDiscoverer(assembly, sources, diagnostics), ITestFrameworkDiscoverer
    {
        public new void Find(bool includeSourceInformation, IMessageSink discoveryMessageSink, ITestFrameworkDiscoveryOptions discoveryOptions) =>
            base.Find(includeSourceInformation, new Dealer(discoveryMessageSink, share), discoveryOptions);

        public new void Find(string typeName, bool includeSourceInformation, IMessageSink discoveryMessageSink,
            ITestFrameworkDiscoveryOptions discoveryOptions) =>
            base.Find(typeName, includeSourceInformation, new Dealer(discoveryMessageSink, share), discoveryOptions);
    }

    private sealed class Dealer(IMessageSink next, Share share) : LongLivedMarshalByRefObject, IMessageSink
    {
        private readonly List<ITestCase> found = [];

        public bool OnMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestCaseDiscoveryMessage discovered:
                    found.Add(discovered.TestCase);
                    return true;
                case IDiscoveryCompleteMessage:
                    var ordered = found.OrderBy(c => c.TestMethod.TestClass.Class.Name, StringComparer.Ordinal)
                        .ThenBy(c => c.UniqueID, StringComparer.Ordinal).ToList();
                    for (var i = share.Index; i < ordered.Count; i += share.Count)
                    {
                        if (!next.OnMessage(new TestCaseDiscoveryMessage(ordered[i])))
                        {
                            return false;
                        }
                    }

                    return next.OnMessage(message);
                default:
                    return next.OnMessage(message);
            }
        }
    }
}
