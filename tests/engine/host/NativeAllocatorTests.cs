using System.Diagnostics;
using System.Runtime.InteropServices;
using Halvorn.Engine.Host;

namespace Halvorn.Engine.Tests.Host;

public sealed class NativeAllocatorTests
{
    [Fact]
    public async Task ALargeBlockKeepsPagesOfItsOwnAfterALargerOneWasFreedAndGivesThemBack()
    {
        // In a process of its own: the allocator is one for the whole process, and other tests leave free room in it.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet");
        foreach (var argument in new[] { "exec", typeof(TestProgram).Assembly.Location, NativeProbe.Switch })
        {
            start.ArgumentList.Add(argument);
        }

        using var program = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await program.WaitForExitAsync(timeout.Token);
        Assert.Contains(program.ExitCode, new[] { NativeProbe.Apart, NativeProbe.NoCount });
    }
}

/// <summary>The probe that the test runs as a program: a large native block after a larger one was freed.</summary>
internal static class NativeProbe
{
    public const string Switch = "--native-probe";
    public const int Apart = 0;
    public const int InHeap = 1;
    public const int NoCount = 4;

    private const int Megabyte = 1024 * 1024;
    private const int ProbeBytes = 4 * Megabyte;

    public static unsafe int Run()
    {
        if (NativeAllocator.MappedBytes() is null)
        {
            return NoCount;
        }

        NativeAllocator.KeepLargeBlocksApart();

        // Left to itself, glibc raises its limit to this block's size once it is freed, and cuts the next from the heap.
        NativeMemory.Free(NativeMemory.Alloc(16 * Megabyte));
        var before = NativeAllocator.MappedBytes()!.Value;
        var block = NativeMemory.Alloc(ProbeBytes);
        var held = NativeAllocator.MappedBytes()!.Value - before;
        NativeMemory.Free(block);
        var kept = NativeAllocator.MappedBytes()!.Value - before;
        return held >= ProbeBytes && kept == 0 ? Apart : InHeap;
    }
}
