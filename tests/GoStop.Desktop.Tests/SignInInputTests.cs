/*
 * Feeds typed text, raw events and focus moves in by hand and checks what the game sees. TextEntry
 * gathers pre-edit text and characters, and Fill hands them to a FrameInput as Typed (finished
 * text) and Composing (still pending). The other tests read an SDL event from raw memory and move
 * the focus among InputFields built in an engine test scope.
 */
using System.Runtime.InteropServices;
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Desktop.Tests;

/// <summary>Typing into the sign-in pages: the input method's pre-edit, Tab between fields.</summary>
public class SignInInputTests
{
    [Fact]
    public void An_input_methods_pre_edit_is_shown_and_its_commit_typed()
    {
        var entry = new TextEntry();
        var input = new FrameInput();
        entry.OnPreedit("하");
        entry.Fill(input);
        Assert.Equal(("", "하"), (input.Typed, input.Composing));
        entry.OnPreedit("한");
        entry.Fill(input);
        Assert.Equal("한", input.Composing);
        // The method commits the syllable as text input and ends its pre-edit.
        entry.OnChar('한', default, false);
        // The commit and the empty pre-edit both come before one Fill; a pre-edit left standing
        // would put 한 in Typed and Composing at once.
        entry.OnPreedit("");
        entry.Fill(input);
        Assert.Equal(("한", ""), (input.Typed, input.Composing));
        // Raw letters without an input method still compose in the game.
        entry.OnChar('r', default, false);
        entry.OnChar('k', default, false);
        entry.Fill(input);
        Assert.Equal("가", input.Composing);
    }

    [Theory]
    [InlineData(0x302u, "한글", "한글")]
    [InlineData(0x302u, "", "")]
    [InlineData(0x303u, "한", null)]   // text input, not editing
    [InlineData(0x401u, "x", null)]
    public void Text_editing_events_are_read_from_the_sdl_layout(uint type, string text, string? expect)
    {
        IntPtr ev = Marshal.AllocHGlobal(56);
        try
        {
            // AllocHGlobal does not clear memory, and the zeros also give the copied text its
            // terminating NUL.
            for (int i = 0; i < 56; i++) Marshal.WriteByte(ev, i, 0);
            Marshal.WriteInt32(ev, 0, (int)type);
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            // The text follows three 4-byte fields (type, timestamp, window id), hence offset 12.
            Marshal.Copy(bytes, 0, ev + 12, bytes.Length);
            Assert.Equal(expect, SdlTextEditWatch.ReadEditing(ev));
        }
        finally { Marshal.FreeHGlobal(ev); }
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_usable_field_and_wraps()
    {
        using var scope = new EngineTestScope();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        InputField field(string name)
        {
            var go = new GameObject(name, canvas.transform);
            go.AddComponent<RectTransform>();
            return go.AddComponent<InputField>();
        }
        var id = field("Id");
        var hidden = field("Hidden");
        var pw = field("Pw");
        // The inactive field lies between the other two, so a focus move that ignored activity
        // would land on it instead of Pw.
        hidden.gameObject.SetActive(false);
        scope.Step();
        string? ended = null;
        id.onEndEdit.AddListener(v => ended = v);
        id.ActivateInputField();
        id.TypeText("abcd");
        InputField.FocusNext();
        Assert.Same(pw, InputField.focused);
        Assert.Equal("abcd", ended);
        InputField.FocusNext();
        Assert.Same(id, InputField.focused);
    }
}
