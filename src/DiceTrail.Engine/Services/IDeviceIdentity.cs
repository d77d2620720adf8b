namespace DiceTrail.Engine.Services;

/// <summary>The device's unique identifier: a random id made once per profile and kept in its data directory.</summary>
public interface IDeviceIdentity
{
    string DeviceUniqueIdentifier { get; }
}
