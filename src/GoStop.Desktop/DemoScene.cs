/*
 * Runs a demonstration screen that keeps its own state and redraws itself in full. Step takes one
 * frame of input, stores it in _in, and updates the hovered card, scroll offset, focus, turned
 * cards and mute state; Fill then turns that state into draw calls. Both read the same rectangles,
 * from CardRect and the static tuples, so changing one there moves a control's picture and its
 * touch area together.
 */
namespace GoStop.Desktop;

/// <summary>
/// Shown until the game's scenes are registered: the whole card sheet with a Korean title, and one
/// of each UI element (button, input field with Korean entry, scroll view, images, sound toggle).
/// </summary>
internal sealed class DemoScene : IFrameSource
{
    const float CardW = 58, CardH = 87, GridX = 40, GridY = 122, StepX = 64, StepY = 94;
    readonly AppServices _app;
    readonly SheetLayout _sheet;
    readonly bool[] _flipped;
    readonly TextFieldState _name = new() { CharacterLimit = 8 };
    readonly List<string> _tiers;
    FrameInput _in = new();
    bool _focused, _muted;
    string _greeting = "이름을 입력하고 확인을 누르세요.";
    float _scroll;
    int _hover = -1;

    static readonly string[] TierNames = ["초1", "초2", "초3", "초4", "초5", "초6", "중1", "중2", "중3", "고1", "고2", "고3", "대1", "대2", "대3", "대4", "석사", "박사"];

    public DemoScene(AppServices app)
    {
        _app = app;
        // Falls back to a fixed layout when the catalog has no entry for this sheet. _flipped
        // takes its length from the chosen layout, which keeps every hover index inside the array.
        _sheet = app.Assets.Sheets.TryGetValue("Image/allcard", out var s) ? s : new SheetLayout(120, 180, 8, 57);
        _flipped = new bool[_sheet.Frames];
        _tiers = app.Assets.PicturesUnder("Image/Tier").ToList();
        app.Audio.PlayLoop("background", "Sound/Background/nae", muted: false);
    }

    static (float X, float Y, float W, float H) CardRect(int i)
    {
        // The first 48 cards fill twelve columns of four, the rest one row on the right. Card 13
        // has month 3 and pos 1, so it sits at x 40 + 3 * 64 = 232, y 122 + 94 = 216; card 50 has
        // k = 2 and x = 944.
        if (i < 48)
        {
            int month = i / 4, pos = i % 4;
            return (GridX + month * StepX, GridY + pos * StepY, CardW, CardH);
        }
        int k = i - 48;
        return (860 + k * 42, 132, 38, 57);
    }

    /// <summary>
    /// Left and top edges count as inside, right and bottom do not: a card at x 40 that is 58 wide
    /// takes 40 up to, but not including, 98.
    /// </summary>
    static bool Inside(float px, float py, float x, float y, float w, float h) => px >= x && px < x + w && py >= y && py < y + h;

    static readonly (float X, float Y, float W, float H) Field = (860, 512, 250, 44), Ok = (1122, 512, 118, 44),
        Scroll = (860, 300, 380, 190), SoundBtn = (1196, 22, 52, 52);

    public void Step(FrameInput input)
    {
        _in = input;
        float px = input.PointerX, py = input.PointerY;
        _hover = -1;
        // With the pointer outside the canvas the loop body never runs, so _hover stays -1. The
        // test uses the card's normal size, not the grown one that Fill draws.
        for (int i = 0; i < _sheet.Frames && input.PointerInCanvas; i++)
        {
            var r = CardRect(i);
            if (Inside(px, py, r.X, r.Y, r.W, r.H)) _hover = i;
        }
        // The upper limit stops the list at its last row: 18 rows give 18 * 40 - 190 = 530, which
        // puts the last badge's bottom at 490, the lower edge of the box. A list shorter than the
        // box gets a limit of 0 and stays put.
        if (Inside(px, py, Scroll.X, Scroll.Y, Scroll.W, Scroll.H))
            _scroll = Math.Clamp(_scroll - input.Wheel * 0.4f, 0, Math.Max(0, _tiers.Count * 40 - Scroll.H));
        if (input.PointerPressed)
        {
            _focused = Inside(px, py, Field.X, Field.Y, Field.W, Field.H);
            if (_hover >= 0)
            {
                _flipped[_hover] = !_flipped[_hover];
                _app.Audio.PlayOneShot("Sound/Effect/card_to_card");
            }
            if (Inside(px, py, Ok.X, Ok.Y, Ok.W, Ok.H)) Greet();
            if (Inside(px, py, SoundBtn.X, SoundBtn.Y, SoundBtn.W, SoundBtn.H))
            {
                _muted = !_muted;
                _app.Audio.SetMuted("background", _muted);
            }
        }
        // Comes after the press handling, so a click that focuses the field lets it take this same
        // frame's input. Without focus Apply is not called and typing is ignored.
        if (_focused && _name.Apply(input)) Greet();
    }

    void Greet()
    {
        _greeting = _name.Text.Length > 0 ? $"반갑습니다, <color=#FFD54A>{_name.Text}</color>님!" : "이름이 비어 있습니다.";
        _app.Audio.PlayOneShot("Sound/Effect/good");
    }

    public void Fill(DrawList d)
    {
        d.Sprite("Image/table", 640, 360, 1280, 720, layer: -10);
        d.Text("고스톱 화투 카드", 0, 14, 1280, 56, 44, 0xFFFFFFFF, TextAlign.Center);
        d.Text("<color=#FFD54A>48장</color>의 월별 카드와 <color=#FF9A8A>보너스</color> 카드 · 카드를 누르면 뒤집힙니다",
            0, 70, 1280, 28, 20, 0xE8F0E8FF, TextAlign.Center);
        for (int m = 0; m < 12; m++)
            d.Text($"{m + 1}월", GridX + m * StepX, GridY - 22, CardW, 20, 16, 0xFFFFFFFF, TextAlign.Center);
        for (int i = 0; i < _sheet.Frames; i++)
        {
            var r = CardRect(i);
            bool hover = i == _hover;
            float grow = hover ? 1.25f : 1f;
            // A hovered card is 58 * 1.25 = 72.5 wide, more than the 64 between columns, so order
            // 100 lifts it over its neighbours.
            if (_flipped[i])
                d.Sprite("Image/back", r.X + r.W / 2, r.Y + r.H / 2, r.W * grow, r.H * grow, layer: 1, order: hover ? 100 : 0);
            else
                d.Sprite("Image/allcard", r.X + r.W / 2, r.Y + r.H / 2, r.W * grow, r.H * grow, layer: 1, order: hover ? 100 : 0, src: _sheet.Frame(i));
        }
        // right column
        d.Text("보너스 카드", 860, 104, 380, 24, 18, 0xFFFFFFFF);
        d.Text("티어", 860, 272, 380, 24, 18, 0xFFFFFFFF);
        d.Rect(Scroll.X, Scroll.Y, Scroll.W, Scroll.H, 0x00000066);
        d.PushClip(Scroll.X, Scroll.Y, Scroll.W, Scroll.H);
        for (int t = 0; t < _tiers.Count; t++)
        {
            float y = Scroll.Y + 4 + t * 40 - _scroll;
            if (y < Scroll.Y - 40 || y > Scroll.Y + Scroll.H) continue;
            // The badge must be a UI item: as a world item it would be drawn beneath the dark box
            // and escape the clip.
            d.Sprite(_tiers[t], Scroll.X + 24, y + 18, 36, 36, ui: true);
            d.Text($"{(t < TierNames.Length ? TierNames[t] : "")}  <color=#B0C4B0>티어 {t}</color>", Scroll.X + 52, y, 300, 36, 18, 0xFFFFFFFF, valign: TextVAlign.Middle);
        }
        d.PopClip();
        d.Rect(Field.X, Field.Y, Field.W, Field.H, _focused ? 0xFFFFFFFFu : 0xE0E0E0FFu);
        d.Rect(Field.X, Field.Y + Field.H - 3, Field.W, 3, _focused ? 0x2E7D32FFu : 0x909090FFu);
        string shown = _name.Shown(_in);
        // The hint appears only while the field is empty and unfocused. Otherwise the text is
        // drawn with rich off, so typed angle brackets are not read as markup.
        if (shown.Length == 0 && !_focused)
            d.Text("닉네임", Field.X + 10, Field.Y, Field.W - 50, Field.H, 20, 0x808080FF, valign: TextVAlign.Middle);
        else
            d.Text(shown + (_focused ? "|" : ""), Field.X + 10, Field.Y, Field.W - 50, Field.H, 20, 0x202020FF, valign: TextVAlign.Middle, rich: false);
        d.Text(_in.KoreanMode ? "한" : "A", Field.X + Field.W - 36, Field.Y, 30, Field.H, 18, 0x2E7D32FF, TextAlign.Center, TextVAlign.Middle);
        bool okHover = Inside(_in.PointerX, _in.PointerY, Ok.X, Ok.Y, Ok.W, Ok.H);
        d.Rect(Ok.X, Ok.Y, Ok.W, Ok.H, okHover ? 0xD8323CFFu : 0xB3122AFFu);
        d.Text("확인", Ok.X, Ok.Y, Ok.W, Ok.H, 22, 0xFFFFFFFF, TextAlign.Center, TextVAlign.Middle);
        d.Text(_greeting, 860, 566, 380, 30, 20, 0xFFFFFFFF);
        d.Text("한/영 전환: Shift+Space 또는 오른쪽 Alt", 860, 600, 380, 24, 15, 0xC8D8C8FF);
        d.Sprite(_muted ? "Image/Soundm" : "Image/Sound", SoundBtn.X + SoundBtn.W / 2, SoundBtn.Y + SoundBtn.H / 2, SoundBtn.W, SoundBtn.H, ui: true);
        d.Sprite("Image/back", 1221, 236, 38, 57, layer: 1);
        d.Text("카드 뒷면", 1090, 226, 100, 24, 16, 0xFFFFFFFF, TextAlign.Right);
    }
}
