using GoStop.Engine;

namespace GoStop.Table;

/// <summary>The go/stop banner: two text layers that always carry the same words.</summary>
public class GostopEffect : MonoBehaviour
{
    public TextMesh? go;
    public TextMesh? back;

    public void Go(int go_count) => set_text(go_count + " 고!");

    public void Stop() => set_text("스톱!");

    private void set_text(string words)
    {
        if (go != null) go.text = words;
        if (back != null) back.text = words;
    }
}
