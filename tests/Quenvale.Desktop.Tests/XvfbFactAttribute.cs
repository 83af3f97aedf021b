namespace Quenvale.Desktop.Tests;

/// <summary>A fact that is skipped, with the reason, where the X tools the window test needs are not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool" }.Where(t => Tools.Find(t) is null).ToList();
        if (missing.Count > 0)
            Skip = $"Needs {string.Join(" and ", missing)} to run the real window headless (Debian: apt-get install xvfb xdotool).";
    }
}
