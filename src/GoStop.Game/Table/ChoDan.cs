namespace GoStop.Table;

/// <summary>The grass-ribbon set.</summary>
public class ChoDan : RibbonSetEffect
{
}
