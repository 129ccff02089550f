using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The machine's own identifier, which outlives every file of the game: systemd's /etc/machine-id, then D-Bus's
/// /var/lib/dbus/machine-id on Linux, the MachineGuid of the registry on Windows, the IOPlatformUUID on macOS. The raw id is never shown or
/// stored; <see cref="DeriveDeviceId"/> turns it into an application-specific id that reveals nothing about it.
/// </summary>
public static class MachineId
{
    public static readonly string[] LinuxFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>Mixed into every derived id, so ids of other applications on the machine never match this one's.</summary>
    private const string ApplicationName = "Tarn device id";

    /// <summary>The machine's id as 16 bytes, or null when the platform offers none (or only an unset one).</summary>
    public static byte[]? Read()
    {
        if (OperatingSystem.IsWindows()) return Parse(ReadWindows());
        if (OperatingSystem.IsMacOS()) return Parse(PlatformUuid(ReadMacRegistry()));
        foreach (var file in LinuxFiles)
        {
            try
            {
                if (File.Exists(file) && Parse(File.ReadAllText(file)) is { } id) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The machine id {file} could not be read ({e.Message})");
            }
        }
        return null;
    }

    /// <summary>
    /// 32 lower-case hexadecimal digits: HMAC-SHA256 keyed by the machine id over the application's name and the
    /// profile, cut to 128 bits (systemd's application-specific id). The same machine and profile give the same id.
    /// </summary>
    public static string DeriveDeviceId(byte[] machineId, string profile)
    {
        var message = Encoding.UTF8.GetBytes(ApplicationName + "\n" + profile);
        return Convert.ToHexStringLower(HMACSHA256.HashData(machineId, message).AsSpan(0, 16));
    }

    /// <summary>
    /// 32 hexadecimal digits, dashes allowed (the registry's GUID form); all zeros and systemd's "uninitialized"
    /// placeholder count as no id.
    /// </summary>
    public static byte[]? Parse(string? text)
    {
        var digits = text?.Trim().Replace("-", "", StringComparison.Ordinal);
        if (digits is not { Length: 32 } || !digits.All(char.IsAsciiHexDigit)) return null;
        var bytes = Convert.FromHexString(digits);
        return bytes.Any(b => b != 0) ? bytes : null;
    }

    /// <summary>The value of "IOPlatformUUID" in the output of <c>ioreg -rd1 -c IOPlatformExpertDevice</c>.</summary>
    public static string? PlatformUuid(string? ioregOutput)
    {
        if (ioregOutput == null) return null;
        foreach (var line in ioregOutput.Split('\n'))
        {
            var parts = line.Split('"');
            if (parts.Length >= 4 && parts[1] == "IOPlatformUUID") return parts[3];
        }
        return null;
    }

    private static string? ReadMacRegistry()
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("/usr/sbin/ioreg") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in new[] { "-rd1", "-c", "IOPlatformExpertDevice" }) info.ArgumentList.Add(argument);
            using var process = System.Diagnostics.Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"The machine id could not be read from ioreg ({e.Message})");
            return null;
        }
    }

    private static string? ReadWindows()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
            return key?.GetValue("MachineGuid") as string;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"The machine id could not be read from the registry ({e.Message})");
            return null;
        }
    }
}
