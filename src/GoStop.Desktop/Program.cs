namespace GoStop.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("고스톱: 아직 창이 준비되지 않았습니다. (The window is not built yet.)");
        return 0;
    }
}
