using DiceTrail.Engine.Hosting;

namespace DiceTrail.Engine.Services;

/// <summary>
/// A platform service that works inside the host's frames (it draws through scene objects or
/// times itself on the frame clock). The host binds it when the host is built.
/// </summary>
public interface IHostBoundService
{
    void Bind(EngineHost host);
}
