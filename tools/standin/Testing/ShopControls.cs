using Halvorn.StandIn.Features;
using Halvorn.StandIn.Stream;
using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Faults for one kind of shop action, since every shop action shares the one message case.</summary>
public sealed partial class StandInServer
{
    /// <summary>The next shop action of this kind is handled only after the delay.</summary>
    public void DelayNext(ShopActionKind kind, TimeSpan delay) => streamFaults.Add(FeatureSet.KeyOf(kind), new StreamFault.Delay(delay));

    /// <summary>The next shop action of this kind is ignored: no effect, no answer.</summary>
    public void DropNext(ShopActionKind kind) => streamFaults.Add(FeatureSet.KeyOf(kind), new StreamFault.Drop());
}
