namespace DiceTrail.Client.Replay;

/// <summary>A whole replay read from its file: the header and the messages in the order they were taken.</summary>
public sealed record ReplayRecording(ReplayHeader Header, IReadOnlyList<ReplayMessage> Messages);
