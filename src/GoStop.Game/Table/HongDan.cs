namespace GoStop.Table;

/// <summary>The red-ribbon set.</summary>
public class HongDan : RibbonSetEffect
{
}
