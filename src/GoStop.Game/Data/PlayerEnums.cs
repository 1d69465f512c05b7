namespace GoStop.Data;

// Profile enumerations stored in the local files and records by number.

public enum TIER
{
    CHO1 = 0, CHO2 = 1, CHO3 = 2, CHO4 = 3, CHO5 = 4, CHO6 = 5,
    JONG1 = 6, JONG2 = 7, JONG3 = 8,
    KO1 = 9, KO2 = 10, KO3 = 11,
    DE1 = 12, DE2 = 13, DE3 = 14, DE4 = 15,
    SEOKSA = 16, BACKSA = 17,
}

public enum PLAYER_RATING
{
    NOMAL = 0, VIP = 1, VVIP = 2,
}

public enum OLD
{
    NONE = 0, TEN = 1, TWENTY = 2, THIRTY = 3, FORTY = 4, FIFTY = 5, SIXTY = 6, SEVENTY = 7,
}

public enum GENDER
{
    NONE = 0, MALE = 1, FEMALE = 2,
}
