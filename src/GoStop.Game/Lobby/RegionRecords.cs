namespace GoStop.Lobby;

/// <summary>One province of the region page.</summary>
public sealed class Do(string do_code, string do_name)
{
    public string do_code = do_code;
    public string do_name = do_name;
}

/// <summary>One district of the region page.</summary>
public sealed class Gu(string gu_code, string gu_name)
{
    public string gu_code = gu_code;
    public string gu_name = gu_name;
}

/// <summary>One neighbourhood of the region page; the code holds decimal digits.</summary>
public sealed class Dong(string dong_code, string dong_name)
{
    public string dong_code = dong_code;
    public string dong_name = dong_name;
}
