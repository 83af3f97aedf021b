using Quenvale.Desktop;
using Xunit.Abstractions;

namespace Quenvale.Desktop.Tests;

/// <summary>Where no window can open, the host says so and ends with its own exit code instead of crashing in raylib.</summary>
public sealed class NoWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-nowindow-" + Guid.NewGuid().ToString("N"));

    public NoWindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    [Fact]
    public void Host_without_a_display_says_so_and_exits_cleanly() => ExpectNoWindow(display: null);

    [Fact]
    public void Host_on_a_display_nobody_serves_says_so_and_exits_cleanly()
    {
        var n = Enumerable.Range(6000 + Environment.ProcessId % 1000, 200).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        ExpectNoWindow($":{n}");
    }

    [XvfbFact]
    public void Host_on_a_display_without_OpenGL_says_so_and_exits_cleanly()
    {
        using var xvfb = XvfbServer.Start(640, 480, "-extension", "GLX");
        ExpectNoWindow(xvfb.Display);
    }

    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: The DISPLAY environment variable is missing", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", true)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open input method", false)]
    [InlineData("GLFW: Failed to get monitor", false)]
    [InlineData("TEXTURE: Failed to load texture", false)]
    public void Only_lines_that_leave_no_window_are_fatal(string line, bool fatal) =>
        Assert.Equal(fatal, WindowOpening.IsFatal(line));

    private void ExpectNoWindow(string? display)
    {
        var shot = Path.Combine(_dir, "shot.png");
        using var host = new HostProcess(display, "--data-dir", Path.Combine(_dir, "data"), "--frames", "5", "--screenshot", shot);
        try
        {
            Assert.True(host.WaitForExit(Timeout), "The host neither opened a window nor gave up.");
            Assert.Equal(WindowOpening.NoWindowExitCode, host.ExitCode);
            Assert.Contains(WindowOpening.NoWindow, host.Output, StringComparison.Ordinal);
            Assert.False(File.Exists(shot), "A screenshot was written without a window.");
        }
        finally
        {
            _out.WriteLine(host.Output);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
