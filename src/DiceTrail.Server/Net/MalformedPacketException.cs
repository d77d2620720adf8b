namespace DiceTrail.Server.Net;

/// <summary>A message whose payload does not hold the fields its identifier requires.</summary>
public sealed class MalformedPacketException(string message) : Exception(message);
