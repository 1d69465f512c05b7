namespace GoStop.Desktop;

/// <summary>The text of a focused input field, edited by the frame's typed text.</summary>
internal sealed class TextFieldState
{
    public string Text = "";
    public int CharacterLimit; // 0 = none

    /// <summary>Applies typed text ('\b' deletes); returns true when Enter was pressed.</summary>
    public bool Apply(FrameInput input)
    {
        foreach (char ch in input.Typed)
        {
            if (ch == '\b')
            {
                if (Text.Length > 0) Text = Text[..^(char.IsLowSurrogate(Text[^1]) && Text.Length > 1 ? 2 : 1)];
            }
            else if (CharacterLimit == 0 || Text.Length < CharacterLimit) Text += ch;
        }
        return input.Enter;
    }

    /// <summary>What the field shows: the text with the syllable being composed.</summary>
    public string Shown(FrameInput input) => Text + input.Composing;
}
