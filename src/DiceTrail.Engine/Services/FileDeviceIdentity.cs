using System.Security.Cryptography;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Engine.Services;

/// <summary>
/// The device's unique identifier: 32 lowercase hex characters from a cryptographic random source,
/// made on the profile's first run and kept in <see cref="FileName"/> in its data directory, so that
/// the same profile logs in as the same account. An id written in capitals is the same id. A file that
/// is broken or cannot be read is moved aside before a new id replaces it, so an identity that a
/// passing fault hid can still be recovered; one that cannot be moved aside is left where it is and
/// this run uses a new id without saving it.
/// </summary>
public sealed class FileDeviceIdentity : IDeviceIdentity
{
    /// <summary>The identity file's name in the data directory.</summary>
    public const string FileName = "device-id";

    private const int IdLength = 32;

    public FileDeviceIdentity(string dataDirectory, Log log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var (existing, problem) = Read(path);
        if (existing is not null)
        {
            DeviceUniqueIdentifier = existing;
            return;
        }
        DeviceUniqueIdentifier = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdLength / 2));
        if (problem is not null)
        {
            var aside = KeepAside(path);
            if (aside is null)
            {
                log.Warning($"Device id file {path} {problem} and could not be moved aside; it is left as it is and this run uses a new id.");
                return;
            }
            log.Warning($"Device id file {path} {problem}; it is kept as {aside} and a new device id is made.");
        }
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

    // The id read, or why there is none: null for both when the file does not exist yet.
    private static (string? Id, string? Problem) Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return (null, null);
            var id = File.ReadAllText(path).Trim().ToLowerInvariant();
            return IsValid(id) ? (id, null) : (null, "is broken");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"could not be read ({e.Message})");
        }
    }

    private static string? KeepAside(string path)
    {
        var aside = path + ".broken";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.broken-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
