namespace GoStop.Rules;

/// <summary>Room-protocol message numbers; field 0 of every <see cref="RoomMessage"/>.</summary>
public enum PROTOCOL : ushort
{
    READY_TO_SERVER_START = 1,
    LOCAL_SERVER_STARTED = 2,
    READY_TO_START = 10,
    BEGIN_CARD_INFO = 11,
    DISTRIBUTED_ALL_CARDS = 12,
    SELECT_CARD_REQ = 13,
    SELECT_CARD_ACK = 14,
    CHOOSE_CARD = 15,
    FLIP_BOMB_CARD_REQ = 17,
    FLIP_DECK_CARD_REQ = 18,
    FLIP_DECK_CARD_ACK = 19,
    TURN_RESULT = 20,
    ASK_GO_OR_STOP = 21,
    ANSWER_GO_OR_STOP = 22,
    UPDATE_PLAYER_STATISTICS = 23,
    ASK_KOOKJIN_TO_PEE = 24,
    ANSWER_KOOKJIN_TO_PEE = 25,
    MOVE_KOOKJIN_TO_PEE = 26,
    GAME_RESULT = 27,
    START_BONUSPEE = 33,
    SELECT_BONUS_CARD_ACK = 44,
    FLIP_DECK_BONUS_CARD_REQ = 45,
    FLIP_DECK_BONUS_CARD_ACK = 46,
    FLIP_PLUS_BONUS_CARD_ACK = 55,
    FLIP_BOMB_BONUS_CARD_REQ = 56,
    FLIP_BOMB_BONUS_CARD_ACK = 57,
    BONUS_START = 77,
    SET_START_USER = 81,
    ON_SET_START_USER = 82,
    READY_TO_USER_SELET_START = 83,
    START_USER_SELET_START = 84,
    SET_START_USER_SELET_START = 85,
    SET_START_USER_CARD_REQ = 86,
    SET_START_USER_CARD_ACK = 87,
    SET_START_USER_TURN_END = 88,
    END_SET_START_USER = 89,
    END = 90,
    START_TURN = 98,
    BONUS_TURN = 99,
    TURN_END = 100,
}

/// <summary>The kind of a seat in the room of play against the computer.</summary>
public enum PLAYER_TYPE : byte
{
    HUMAN = 0,
    AI = 1,
}

/// <summary>The kind of a seat in the hosted online room.</summary>
public enum MULTI_PLAYER_TYPE : byte
{
    HOST = 0,
    GUEST = 1,
}

/// <summary>Message numbers that travel in the room-protocol form but are not <see cref="PROTOCOL"/> members.</summary>
public static class ProtocolCodes
{
    /// <summary>Room to both after every go-or-stop answer: seat, then the go count or <see cref="GO_STOP_NOTICE_STOP"/>.</summary>
    public const int GO_STOP_NOTICE = 101;

    /// <summary>The value of the second field of <see cref="GO_STOP_NOTICE"/> for a stop.</summary>
    public const int GO_STOP_NOTICE_STOP = 101;

    /// <summary>Table-to-table codes of online play; never reach a room.</summary>
    public const int LEAVE_RESERVED = 900;
    public const int LEAVE_RESERVATION_CANCELLED = 901;
    public const int APP_PAUSED = 990;
    public const int APP_RESUMED = 991;
    public const int PLAYER_LEFT = 999;

    /// <summary>A hidden card in <see cref="PROTOCOL.BEGIN_CARD_INFO"/>.</summary>
    public const int HIDDEN_CARD = 255;

    /// <summary>The winner field of <see cref="PROTOCOL.GAME_RESULT"/> for a game without a winner.</summary>
    public const byte NAGARI_WINNER = 255;
}
