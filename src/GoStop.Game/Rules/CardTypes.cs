namespace GoStop.Rules;

// Card and turn enumerations. Their member names travel in room messages, so they are never renamed.

public enum PAE_TYPE : byte
{
    PEE = 0,
    KWANG = 1,
    TEE = 2,
    YEOL = 3,
}

public enum CARD_STATUS : byte
{
    NONE = 0,
    GODORI = 1,
    TWO_PEE = 2,
    CHEONG_DAN = 3,
    HONG_DAN = 4,
    CHO_DAN = 5,
    KOOKJIN = 6,
    BONUS_PEE = 7,
}

public enum CARD_EVENT_TYPE : byte
{
    NONE = 0,
    KISS = 1,
    PPUK = 2,
    DDADAK = 3,
    BOMB = 4,
    CLEAN = 5,
    EAT_PPUK = 6,
    SELF_EAT_PPUK = 7,
    SHAKING = 8,
    START_PPUK = 9,
}

public enum PLAYER_SELECT_CARD_RESULT : byte
{
    COMPLETED = 0,
    CHOICE_ONE_CARD_FROM_PLAYER = 1,
    CHOICE_ONE_CARD_FROM_DECK = 2,
    BONUSCARD = 3,
    ERROR_INVALID_CARD = 4,
}

public enum TURN_RESULT_TYPE : byte
{
    RESULT_OF_NORMAL_CARD = 0,
    RESULT_OF_BOMB_CARD = 1,
}

/// <summary>Reward and shop items.</summary>
public enum ITEM
{
    MONEY = 0,
    KEY = 1,
    VIP_COUPON = 2,
    VVIP_COUPON = 3,
    GOLDEN_ELEPHANT = 4,
    SLIVER_ELEPHANT = 5,
    BRONZE_ELEPHANT = 6,
}
