using GoStop.Rules;

namespace GoStop.Table;

/// <summary>The program-wide draw-order counter: whatever moved last is drawn above the rest.</summary>
public class SpriteLayerManager : CSingleton<SpriteLayerManager>
{
    public int order;

    /// <summary>Each read hands out an order above every earlier one.</summary>
    public int Order => ++order;

    public void reset() => order = 0;
}
