namespace Quenvale.Desktop.Tests;

public sealed class NativeHeapTests
{
    [Fact]
    public void Freed_memory_can_be_trimmed_on_linux_and_trimming_is_harmless_elsewhere()
    {
        var glibc = OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out _);
        Assert.Equal(glibc, NativeHeap.CanTrim);
        NativeHeap.Trim();
        // The C library takes both thresholds where it has mallopt; elsewhere nothing is set and nothing fails.
        Assert.Equal(glibc, NativeHeap.KeepHeapEndsTrimmed());
    }
}
