namespace Quenvale.Desktop.Tests;

public sealed class NativeHeapTests
{
    [Fact]
    public void The_allocator_settings_are_taken_on_linux_and_skipped_elsewhere()
    {
        // On Linux with glibc both settings must take; elsewhere the host runs with the allocator as it is.
        var glibc = OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out _);
        Assert.Equal(glibc, NativeHeap.Tune());
    }
}
