/*
 * Checks how DesktopAppInfo derives its device id and reports basic app facts. Each test writes or
 * leaves out a machine-id file in a temporary folder and builds a new instance through Make for
 * each reading, so two equal ids show that the value comes from what is on disk and not from
 * memory.
 */
using System.Globalization;
using Brightward.Desktop.Services;

namespace Brightward.Desktop.Tests.Services;

public sealed class DesktopAppInfoTests : IDisposable
{
    const string MachineId = "4f1c0e6a9b2d4c7e8f0a1b2c3d4e5f60";
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    DesktopAppInfo Make(params string[] machineIdFiles) => new("1.2.3", "Brightward", temp.File("settings"), machineIdFiles);

    [Fact]
    public void The_device_id_is_stable_hex_and_not_the_raw_machine_id()
    {
        File.WriteAllText(temp.File("machine-id"), MachineId + "\n");
        var id = Make(temp.File("machine-id")).deviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Make(temp.File("machine-id")).deviceId);
        Assert.NotEqual(MachineId, id);
        Assert.DoesNotContain(MachineId[..8], id);
        // Only the first character changes, from 4 to 0, and the id must change with it.
        File.WriteAllText(temp.File("machine-id"), "0" + MachineId[1..]);
        Assert.NotEqual(id, Make(temp.File("machine-id")).deviceId);
    }

    [Fact]
    public void Without_a_machine_id_a_per_install_id_is_kept()
    {
        // The named file does not exist, so the first instance stores an install id in the
        // settings folder and the second must find it there.
        var first = Make(temp.File("absent")).deviceId;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.True(File.Exists(temp.File("settings", DesktopAppInfo.InstallIdFileName)));
        Assert.Equal(first, Make(temp.File("absent")).deviceId);
        Assert.NotEqual(File.ReadAllText(temp.File("settings", DesktopAppInfo.InstallIdFileName)), first);
    }

    [Fact]
    public void App_facts_come_from_settings_and_the_runtime()
    {
        var info = Make();
        Assert.Equal("1.2.3", info.version);
        Assert.Equal("Brightward", info.productName);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, info.osDescription);
        Assert.Same(CultureInfo.CurrentCulture, info.culture);
    }
}
