namespace DiceTrail.Server.Lobby;

/// <summary>A game server as the lobby knows it: the name its reservations carry and where clients reach it.</summary>
public sealed record GameServerAddress(string Id, string Host, ushort Port);
