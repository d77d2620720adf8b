using System.Security.Cryptography;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Engine.Services;

/// <summary>
/// The device's unique identifier: 32 lowercase hex characters from a cryptographic random source,
/// made on the profile's first run and kept in <see cref="FileName"/> in its data directory, so that
/// the same profile logs in as the same account. A broken file is replaced with a new id and a warning.
/// </summary>
public sealed class FileDeviceIdentity : IDeviceIdentity
{
    /// <summary>The identity file's name in the data directory.</summary>
    public const string FileName = "device-id";

    private const int IdLength = 32;

    public FileDeviceIdentity(string dataDirectory, Log log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var existing = Read(path, log);
        if (existing is not null)
        {
            DeviceUniqueIdentifier = existing;
            return;
        }
        DeviceUniqueIdentifier = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdLength / 2));
        try
        {
            AtomicFile.WriteAllText(path, DeviceUniqueIdentifier + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device id could not be saved to {path}: {e.Message}; this run uses a new id.");
        }
    }

    public string DeviceUniqueIdentifier { get; }

    /// <summary>True for 32 lowercase hex characters.</summary>
    public static bool IsValid(string id) => id.Length == IdLength && id.All(char.IsAsciiHexDigitLower);

    private static string? Read(string path, Log log)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var id = File.ReadAllText(path).Trim();
            if (IsValid(id)) return id;
            log.Warning($"Device id file {path} is broken; making a new device id.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device id file {path} could not be read ({e.Message}); making a new device id.");
            return null;
        }
    }
}
