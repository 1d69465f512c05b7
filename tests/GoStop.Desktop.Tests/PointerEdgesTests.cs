using GoStop.Desktop;

namespace GoStop.Desktop.Tests;

public class PointerEdgesTests
{
    // One frame: button events since the last poll (d = down, u = up, at the frame's point),
    // then the polled button; expected edges as P (pressed), R (released), H (held), '-' none.
    // X, Y are window pixels in a 1280×900 window: 90-pixel bars above and below the canvas.
    public record Frame(string Events, bool Polled, string Expect, float X = 640, float Y = 450);

    public static TheoryData<string, Frame[]> Cases => new()
    {
        { "press held over frames", [new("d", true, "PH"), new("", true, "H"), new("", true, "H"), new("u", false, "R"), new("", false, "-")] },
        { "press and release within one frame", [new("du", false, "PH"), new("", false, "R"), new("", false, "-")] },
        { "two clicks within one frame", [new("dudu", false, "PH"), new("", false, "R"), new("", false, "PH"), new("", false, "R"), new("", false, "-")] },
        { "release outside the canvas", [new("d", true, "PH"), new("", true, "H", 1270, 450), new("u", false, "R", 1300, 450)] },
        { "press in the letterbox bars", [new("d", true, "H", 640, 5), new("u", false, "R", 640, 5)] },
        { "tap in the bars", [new("du", false, "H", 640, 5), new("", false, "R", 640, 5)] },
        // no event source: plain polling
        { "polling only", [new("", true, "PH"), new("", true, "H"), new("", false, "R"), new("", false, "-")] },
        // the poll sees the change before its event is queued: the late event is not a second edge
        { "poll ahead of events", [new("", true, "PH"), new("d", true, "H"), new("", false, "R"), new("u", false, "-")] },
        { "release event lost", [new("d", true, "PH"), new("", false, "R"), new("", false, "-")] },
        { "release then press again within one frame", [new("d", true, "PH"), new("ud", true, "R"), new("", true, "PH"), new("u", false, "R")] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_get_one_edge_each(string name, Frame[] frames)
    {
        var box = Letterbox.Fit(1280, 720, 1280, 900);
        var edges = new PointerEdges();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            foreach (char c in f.Events) edges.ButtonEvent(c == 'd', f.X, f.Y);
            var p = edges.Poll(f.Polled, f.X, f.Y, box, 1280, 720);
            string got = (p.Pressed ? "P" : "") + (p.Released ? "R" : "") + (p.Held ? "H" : "");
            Assert.True((got == "" ? "-" : got) == f.Expect, $"{name}, frame {i}: expected {f.Expect}, got {(got == "" ? "-" : got)}");
        }
    }

    [Fact]
    public void Tap_press_uses_the_event_point_not_the_polled_one()
    {
        var box = Letterbox.Fit(1280, 720, 1280, 720);
        var edges = new PointerEdges();
        edges.ButtonEvent(true, 640, 420);
        edges.ButtonEvent(false, 640, 420);
        // the mouse moved on before the poll
        var press = edges.Poll(false, 100, 100, box, 1280, 720);
        Assert.Equal((640f, 420f, true, true), (press.X, press.Y, press.InCanvas, press.Pressed));
        var release = edges.Poll(false, 100, 100, box, 1280, 720);
        Assert.Equal((640f, 420f, true), (release.X, release.Y, release.Released));
        var after = edges.Poll(false, 100, 100, box, 1280, 720);
        Assert.Equal((100f, 100f), (after.X, after.Y));
    }
}
