/*
 * Covers what the application reports about itself and its surroundings: a version without build
 * details, network reachability derived from a single flag, and a device model that does not
 * reveal the machine's name.
 */
using Cellblock.Engine.Content;

namespace Cellblock.Engine.Tests.Content;

public sealed class ApplicationInfoTests
{
    /// <summary>
    /// Only the part from the plus sign on is dropped; a pre-release label such as -beta.1 belongs
    /// to the version and stays.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+3f2a9c1d", "0.1.0")]
    [InlineData("1.2.3-beta.1+abc", "1.2.3-beta.1")]
    [InlineData("2.0.0", "2.0.0")]
    public void The_version_drops_the_build_metadata(string informational, string expected) =>
        Assert.Equal(expected, ApplicationInfo.WithoutBuildMetadata(informational));

    [Theory]
    [InlineData(true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, NetworkReachability.NotReachable)]
    public void Reachability_follows_the_internet_flag(bool reachable, NetworkReachability expected)
    {
        var app = new ApplicationInfo { InternetReachable = reachable };

        Assert.Equal(reachable, app.InternetReachable);
        Assert.Equal(expected, app.Reachability);
    }

    /// <summary>
    /// Ignoring case matters, since the name could turn up in another casing.
    /// </summary>
    [Fact]
    public void The_device_model_is_not_the_machine_name()
    {
        var app = new ApplicationInfo();

        Assert.StartsWith("Desktop/", app.DeviceModel);
        Assert.DoesNotContain(Environment.MachineName, app.DeviceModel, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain('+', app.Version);
    }
}
