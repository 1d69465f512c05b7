using System.Reflection;
using System.Runtime.CompilerServices;
using GoStop.Data;

namespace GoStop.Game.Tests.Data;

/// <summary>The data tests share static state (the live managers, the wall clock), so they run one at a time.</summary>
[CollectionDefinition("Data", DisableParallelization = true)]
public sealed class DataCollection { }

/// <summary>A fresh data folder per test, deleted afterwards; restores the wall clock.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gostop-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder()
    {
        Directory.CreateDirectory(Path);
        DataManager.Instance = null;
        RecordManager.Instance = null;
    }

    public string File(string name) => Path + "/" + name;

    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        TimeStamp.Clock = SystemWallClock.Instance;
        DataManager.Instance = null;
        RecordManager.Instance = null;
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public static class DataTestSupport
{
    /// <summary>The golden file beside this source file.</summary>
    public static string GoldenPath(string name, [CallerFilePath] string here = "") =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(here)!, "Golden", name);

    /// <summary>Sets every public field to a value unique to its position, so a swapped or dropped member shows.</summary>
    public static T FillDistinct<T>(T target, int seed = 0)
    {
        int i = seed;
        foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            i++;
            var t = f.FieldType;
            object v = t == typeof(string) ? "t" + i
                : t == typeof(long) ? 1_000_000_000_000L + i
                : t == typeof(int) ? 1000 + i
                : t == typeof(byte) ? (object)(byte)(i % 250 + 1)
                : t == typeof(float) ? i + 0.1f
                : t.IsEnum ? Enum.ToObject(t, 1 + i % (Enum.GetValues(t).Length - 1))
                : t == typeof(List<string>) ? new List<string> { "k" + i, "", "키" + i }
                : throw new InvalidOperationException("no sample for " + t);
            f.SetValue(target, v);
        }
        return target;
    }

    /// <summary>Field-by-field equality of two records of one class (lists by content).</summary>
    public static void AssertSameFields<T>(T expected, T actual)
    {
        foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var e = f.GetValue(expected);
            var a = f.GetValue(actual);
            if (e is List<string> el) Assert.Equal(el, (List<string>?)a);
            else Assert.True(Equals(e, a), f.Name + ": expected " + e + ", got " + a);
        }
    }
}
