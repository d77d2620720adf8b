namespace DiceTrail.Protocol.Ids;

/// <summary>
/// Messages exchanged with the lobby and game servers over TCP. <c>_REQ</c>: client request,
/// <c>_ACK</c>: the server's answer, <c>_NOTICE</c>: unsolicited server message. The names are
/// also log text (the match log writes them), so they must not be renamed.
/// </summary>
public enum TCP_ID
{
    NG_ENTER_REQ = 1,
    NG_ENTER_ACK = 2,
    NG_ENTER_NOTICE = 3,
    NG_BROADCAST_REQ = 4,
    NG_BROADCAST_NOTICE = 5,
    NG_UNICAST_REQ = 6,
    NG_UNICAST_NOTICE = 7,
    NG_EXIT_REQ = 8,
    NG_EXIT_NOTICE = 9,
    NG_HOST_NOTICE = 10,
    NG_USERLIST_REQ = 11,
    NG_USERLIST_NOTICE = 12,
    NG_GAMESTART_REQ = 13,
    NG_GAMESTART_NOTICE = 14,
    NG_GAMEEND_REQ = 15,
    NG_GAMEEND_NOTICE = 16,
    NG_CHAT_REQ = 17,
    NG_CHAT_NOTICE = 18,

    DG_DICE_VALUES_REQ = 100,
    DG_DICE_VALUES_NOTICE = 101,
    DG_DICE_MOVE_REQ = 102,
    DG_DICE_MOVE_NOTICE = 103,
    DG_NEXT_PLAY_NOTICE = 104,
    DG_LOGIN_REQ = 105,
    DG_LOGIN_ACK = 106,
    DG_JOIN_REQ = 107,
    DG_JOIN_ACK = 108,
    DG_ITEM_BUY_REQ = 109,
    DG_ITEM_BUY_ACK = 110,
    DG_GOLD_MINING_REQ = 111,
    DG_GOLD_MINING_ACK = 112,
    DG_NICK_REGISTER_REQ = 113,
    DG_NICK_REGISTER_ACK = 114,
    NG_AIMODE_ONOFF_REQ = 115,
    NG_AIMODE_ONOFF_ACK = 116,
    NG_REENTER_REQ = 117,
    NG_REENTER_ACK = 118,
    DG_SOCIAL_LOGIN_REQ = 119,
    DG_SOCIAL_LOGIN_ACK = 120,
    DG_REGISTER_SOCIAL_REQ = 121,
    DG_REGISTER_SOCIAL_ACK = 122,

    // Provably fair dice: the commitment to a match's seed before its first roll, the seed after its end.
    DG_DICE_COMMIT_NOTICE = 150,
    DG_DICE_SEED_NOTICE = 151,

    NG_SEARCHGAME_REQ = 40000,
    NG_SEARCHGAME_ACK = 40001,

    DG_PRIVATE_CREATE_REQ = 41000,
    DG_PRIVATE_CREATE_ACK = 41001,
    DG_PRIVATE_JOIN_REQ = 41002,
    DG_PRIVATE_JOIN_ACK = 41003,
    DG_REMATCH_NOTICE = 41004,

    DG_WATCH_FIND_REQ = 42000,
    DG_WATCH_FIND_ACK = 42001,
    NG_WATCH_LIST_REQ = 42002,
    NG_WATCH_LIST_ACK = 42003,
    NG_WATCH_REQ = 42004,
    NG_WATCH_ACK = 42005,
    NG_WATCHERS_NOTICE = 42006,

    MT_TEST_REQ = 50000,
    MT_TEST_ACK = 50001,
    MT_TESTCLIENT_REQ = 50002,
    MT_TESTCLIENT_ACK = 50003,
}
