namespace DiceTrail.LoadTest;

/// <summary>The requests whose answer time is measured, each named by its request and answer.</summary>
public enum RequestKind
{
    /// <summary>DG_LOGIN_REQ → DG_LOGIN_ACK.</summary>
    Login,

    /// <summary>NG_SEARCHGAME_REQ → NG_SEARCHGAME_ACK.</summary>
    Search,

    /// <summary>NG_ENTER_REQ → NG_ENTER_ACK.</summary>
    Enter,

    /// <summary>DG_DICE_VALUES_REQ → DG_DICE_VALUES_NOTICE of the roller.</summary>
    Roll,

    /// <summary>DG_DICE_MOVE_REQ → DG_DICE_MOVE_NOTICE of the mover.</summary>
    Move,
}
