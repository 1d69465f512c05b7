namespace GoStop.Rules;

/// <summary>Base of plain objects that live for the whole process: made on first use, never replaced.</summary>
public class CSingleton<T> where T : class, new()
{
    public static T? instance;

    public static T Instance => instance ??= new T();
}
