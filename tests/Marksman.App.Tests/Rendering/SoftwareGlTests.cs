/*
 * Checks how DisplayProbe.SoftwareByEnvironment judges two Mesa variables, handing it a lookup
 * over a dictionary so that no test has to change the real environment.
 */
using Marksman.Engine.Backends.RaylibHost;

namespace Marksman.Engine.Tests.Rendering;

public class SoftwareGlTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("1", null, true)]
    [InlineData("true", null, true)]
    [InlineData("0", null, false)]
    [InlineData(null, "llvmpipe", true)]
    [InlineData(null, "softpipe", true)]
    [InlineData(null, "zink", false)]
    public void TheEnvironmentCanAskForTheSoftwareRasterizer(string? always, string? driver, bool software)
    {
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = always, ["GALLIUM_DRIVER"] = driver };
        // GetValueOrDefault gives null both for a null entry and for a name not in the dictionary,
        // like an unset variable.
        Assert.Equal(software, DisplayProbe.SoftwareByEnvironment(k => env.GetValueOrDefault(k)));
    }
}
