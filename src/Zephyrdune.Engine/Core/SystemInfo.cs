using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Zephyrdune.Engine;

/// <summary>What the engine tells of the device: its model, a stable identifier and the operating-system text.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> UniqueIdentifier = new(MakeUniqueIdentifier);

    /// <summary>The device-model text ("Desktop X64" on a desktop machine).</summary>
    public static string DeviceModel => "Desktop " + RuntimeInformation.OSArchitecture;

    /// <summary>The operating-system text.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>A stable identifier of this machine and user: 32 lower-case hexadecimal digits, the same at every run.</summary>
    public static string DeviceUniqueIdentifier => UniqueIdentifier.Value;

    // A digest rather than the machine id itself, so the raw id never leaves the machine.
    private static string MakeUniqueIdentifier()
    {
        var machine = ReadMachineId() ?? Environment.MachineName;
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("zephyrdune-device:" + machine + ":" + Environment.UserName));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
    }

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } id)
                    return id;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
