namespace GoStop.Desktop;

/// <summary>The benchmark table: 60 cards from the one card sheet and 40 texts, moving a little each frame.</summary>
internal sealed class BenchScene : IFrameSource
{
    readonly SheetLayout _sheet;
    readonly (float X, float Y, float R, int Frame)[] _cards = new (float, float, float, int)[60];
    readonly string[] _texts = new string[40];
    float _t;

    public BenchScene(AppServices app)
    {
        _sheet = app.Assets.Sheets.TryGetValue("Image/allcard", out var s) ? s : new SheetLayout(120, 180, 8, 57);
        var rnd = new Random(1);
        for (int i = 0; i < _cards.Length; i++)
            _cards[i] = (60 + rnd.Next(1160), 60 + rnd.Next(600), (float)(rnd.NextDouble() - 0.5), i % _sheet.Frames);
        for (int i = 0; i < _texts.Length; i++)
            _texts[i] = i % 3 == 0 ? $"<color=#FFD54A>플레이어 {i}</color> 12만 3456냥" : $"고스톱 {i}점 · 피 {i % 10}장";
    }

    public void Step(FrameInput input) => _t += input.DeltaSeconds;

    public void Fill(DrawList d)
    {
        d.Sprite("Image/table", 640, 360, 1280, 720, layer: -10);
        for (int i = 0; i < _cards.Length; i++)
        {
            var c = _cards[i];
            float wobble = MathF.Sin(_t * 2 + i) * 4;
            d.Sprite("Image/allcard", c.X + wobble, c.Y, 60, 90, layer: 1, order: i, rotation: c.R, src: _sheet.Frame(c.Frame));
        }
        for (int i = 0; i < _texts.Length; i++)
            d.Text(_texts[i], 20 + i % 4 * 310, 20 + i / 4 * 68, 300, 30, 18 + i % 3 * 4, 0xFFFFFFFF);
    }
}
