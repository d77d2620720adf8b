using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Lobby;

/// <summary>One entry of a scene's popup registry.</summary>
/// <param name="sPopupPanel">The popup's scene object; may be absent.</param>
/// <param name="bCheckBackKeyControl">True when the back key may close it (the lobby also closes it after a reconnection).</param>
public sealed record PopupObjectData(GameObject? sPopupPanel, bool bCheckBackKeyControl);
