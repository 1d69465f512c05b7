using System.Globalization;
using GoStop.Engine;

namespace GoStop.Desktop;

/// <summary>
/// A script that drives the window as a user would, one command per line ('#' starts a comment):
/// <c>press PATH</c> (a mouse click at the centre of the active object PATH, e.g.
/// "HomeManager/Home/Plays/AIPlay"; a segment "#N" is the N-th active child), <c>type TEXT</c> (typed into the focused field), <c>enter</c>,
/// <c>wait SECONDS</c>, <c>wait-for PATH [SECONDS]</c> (until PATH is active; default 10 s),
/// <c>screenshot FILE</c>. It runs at a fixed 1/60 s step; the app exits when it ends, with an error
/// when a command fails.
/// </summary>
internal sealed class StepScript
{
    public const float Step = 1f / 60;
    const float DefaultWaitFor = 10f;

    readonly List<(int line, string verb, string arg)> _commands = new();
    int _next;
    float _waited;
    int _pressFrame;
    (float x, float y) _pressAt;

    public string? Failure { get; private set; }
    public bool Done => _next >= _commands.Count || Failure != null;

    /// <summary>Set for the frame after the script asked for it; the window saves it after drawing.</summary>
    public string? ScreenshotRequest { get; private set; }

    public StepScript(IEnumerable<string> lines)
    {
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            string verb = space < 0 ? line : line[..space];
            string arg = space < 0 ? "" : line[(space + 1)..].Trim();
            if (verb is not ("press" or "type" or "enter" or "wait" or "wait-for" or "screenshot"))
                throw new ArgumentException($"step script line {n}: unknown command '{verb}'");
            if (verb is "wait" && !TryFloat(arg, out _)) throw new ArgumentException($"step script line {n}: wait takes seconds");
            if (verb is "press" or "wait-for" or "screenshot" or "type" && arg.Length == 0)
                throw new ArgumentException($"step script line {n}: {verb} needs an argument");
            _commands.Add((n, verb, arg));
        }
    }

    public static StepScript Load(string path) => new(File.ReadAllLines(path));

    /// <summary>Before the scene's step: the pointer and keys of this frame. Runs commands until one takes frames.</summary>
    public void Apply(FrameInput input)
    {
        ScreenshotRequest = null;
        if (_pressFrame > 0)
        {
            // the press, then its release a frame later at the same point
            input.PointerX = _pressAt.x;
            input.PointerY = _pressAt.y;
            input.PointerInCanvas = true;
            input.PointerHeld = _pressFrame == 1;
            input.PointerPressed = _pressFrame == 1;
            input.PointerReleased = _pressFrame == 2;
            _pressFrame = _pressFrame == 1 ? 2 : 0;
            if (_pressFrame == 0) _next++;
            return;
        }
        while (!Done)
        {
            var (line, verb, arg) = _commands[_next];
            switch (verb)
            {
                case "press":
                    var target = Find(arg);
                    var rect = target?.GetComponent<RectTransform>();
                    if (rect == null) { Fail(line, $"no active object '{arg}' with a rect"); return; }
                    var c = rect.GetCanvasRect().center;
                    // canvas y grows upwards; the window's pointer rows grow downwards
                    _pressAt = (c.x, GoStopGame.CanvasHeight - c.y);
                    _pressFrame = 1;
                    Apply(input);
                    return;
                case "type":
                    input.Typed += arg;
                    _next++;
                    return;
                case "enter":
                    input.Enter = true;
                    _next++;
                    return;
                case "wait":
                    TryFloat(arg, out float seconds);
                    if (_waited >= seconds - 1e-4f) { _waited = 0; _next++; continue; }
                    _waited += Step;
                    return;
                case "wait-for":
                    var parts = arg.Split(' ', 2);
                    float limit = parts.Length > 1 && TryFloat(parts[1], out float l) ? l : DefaultWaitFor;
                    if (Find(parts[0]) != null) { _waited = 0; _next++; continue; }
                    if (_waited >= limit) { Fail(line, $"'{parts[0]}' not shown after {limit} s"); return; }
                    _waited += Step;
                    return;
                case "screenshot":
                    ScreenshotRequest = arg;
                    _next++;
                    return;
            }
        }
    }

    /// <summary>
    /// The active object at a slash path from a root object; a segment "#N" is the N-th active
    /// child (from 0), for rows made at run time.
    /// </summary>
    internal static GameObject? Find(string path)
    {
        var parts = path.Split('/');
        var node = GameObject.Find(parts[0])?.transform;
        for (int i = 1; i < parts.Length && node != null; i++)
        {
            if (parts[i].StartsWith('#') && int.TryParse(parts[i][1..], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                node = node.Where(t => t.gameObject.activeSelf).Skip(n).FirstOrDefault();
            else
                node = node.Find(parts[i]);
        }
        return node != null && node.gameObject.activeInHierarchy ? node.gameObject : null;
    }

    void Fail(int line, string why)
    {
        Failure = $"step script line {line}: {why}";
        Console.Error.WriteLine(Failure);
    }

    static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}
